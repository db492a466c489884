namespace Skyway.Game;

/// <summary>Puts a camera on its marked spot each time this object is switched on.</summary>
public sealed class cameraposSetPOs : Behaviour
{
    public Transform? CamPos;
    public Transform? _cam;

    protected override void OnEnabled()
    {
        if (CamPos is not null && _cam is not null) _cam.SetPositionAndRotation(CamPos.Position, CamPos.Rotation);
    }
}
