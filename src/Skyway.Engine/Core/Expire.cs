
namespace Skyway.Engine;

/// <summary>
/// Removes its object a while after it is switched on (dropped crates): a copy from the
/// world's <see cref="ObjectPool"/> goes back to it, any other object is destroyed.
/// </summary>
public sealed class Expire : Behaviour
{
    public float Seconds = 10f;
    private Action? _go;

    // Made with the behaviour (copies get theirs bound to themselves), not at the first drop while driving.
    public Expire() => _go = Go;

    protected override void OnEnabled() => RunLater(_go ??= Go, Seconds);

    private void Go()
    {
        if (!World.Pool.Return(Object)) World.Destroy(Object);
    }
}
