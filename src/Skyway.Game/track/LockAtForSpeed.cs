namespace Skyway.Game;

/// <summary>Reports whether its camera reference was set up.</summary>
public sealed class LockAtForSpeed : Behaviour
{
    public SceneObject? Cam;

    protected override void OnFirstRun() => Log(Cam is not null ? "Cam Available" : "Cam not Available");
}
