namespace Skyway.Game;

/// <summary>Lets its object stand alone in the scene, where it already is.</summary>
public sealed class remove_parent : Behaviour
{
    protected override void OnFirstRun() => Transform.SetParent(null, keepWorldPose: true);
}
