using Skyway.Engine;

namespace Skyway.Game;

/// <summary>A flat prop that always faces the same way as the camera named "Camera".</summary>
public sealed class Billboard : Behaviour
{
    public const string CameraName = "Camera";

    public Transform? cam;

    protected override void OnFirstRun() => cam = World.Find(CameraName)?.GetComponent<Camera>()?.Transform;

    // After the frame's updates, so the camera has already moved.
    protected override void OnLateFrame()
    {
        if (cam is not null) Transform.LookAt(Transform.Position + cam.Forward);
    }
}
