/*
 * Each enable switches the crowd object on, then copies scale, rotation and position from the
 * marker transform onto it.
 */
namespace Skyway.Game;

/// <summary>Puts the start crowd in its place whenever this is switched on.</summary>
public sealed class MultiplayerModeController : Behaviour
{
    public Transform? _startAudiance;
    public Transform? _startAudiancePos;
    public List<UiImage?> Avatar = new();

    protected override void OnEnabled()
    {
        if (_startAudiance is null) return;
        _startAudiance.Object.SetActive(true);
        // Without a marker the crowd still appears, keeping whatever transform it already had.
        if (_startAudiancePos is null) return;
        _startAudiance.LocalScale = _startAudiancePos.LocalScale;
        _startAudiance.Rotation = _startAudiancePos.Rotation;
        _startAudiance.Position = _startAudiancePos.Position;
    }
}
