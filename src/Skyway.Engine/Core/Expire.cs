
namespace Skyway.Engine;

/// <summary>Removes its object a while after it first runs (dropped crates).</summary>
public sealed class Expire : Behaviour
{
    public float Seconds = 10f;

    protected override void OnFirstRun() => World.Destroy(Object, Seconds);
}
