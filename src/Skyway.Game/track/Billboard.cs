namespace Skyway.Game;

/// <summary>
/// A flat prop that always faces the same way as the camera: the one its scene builder gives it,
/// or else whichever camera draws its world at the time (so it follows a switch of cameras).
/// </summary>
public sealed class Billboard : Behaviour
{
    public Transform? cam;

    // After the frame's updates, so the camera has already moved.
    protected override void OnLateFrame()
    {
        var facing = cam ?? World.MainCamera?.Transform;
        if (facing is not null) Transform.LookAt(Transform.Position + facing.Forward);
    }
}
