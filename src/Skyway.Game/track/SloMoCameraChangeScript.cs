namespace Skyway.Game;

/// <summary>
/// A slow-motion volume: the car driving in switches to the slow-motion camera and clicks the
/// dashboard's slow-motion button; 0.7 s of game time later the car camera comes back and the
/// button is clicked again.
/// </summary>
public sealed class SloMoCameraChangeScript : Behaviour
{
    public const string IgnoreTag = Tags.Slomo;
    /// <summary>Game seconds of slow motion: 3.5 real seconds at time scale 0.2.</summary>
    public const float SlowSeconds = 0.7f;

    public SceneObject? CarCam;
    public SceneObject? SloMoCam;
    public DashboardButton? DIS;

    private int _pending;

    protected override void OnFirstRun()
    {
        DIS = GetComponent<DashboardButton>();
        _callSloMoFalse ??= SloMoFalse; // made with the level, not when the car first passes
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || CompareTag(IgnoreTag)) return;
        SloMoCam?.SetActive(true);
        CarCam?.SetActive(false);
        DIS?.Click();
        _pending++;
        RunLater(_callSloMoFalse ??= SloMoFalse, SlowSeconds);
    }

    protected override void OnDisabled()
    {
        // A deactivated volume loses its pending calls; the game must not stay slowed down.
        Cancel(nameof(SloMoFalse));
        while (_pending > 0) SloMoFalse();
    }

    private Action? _callSloMoFalse; // made once: scheduled again and again while driving

    public void SloMoFalse()
    {
        if (_pending > 0) _pending--;
        CarCam?.SetActive(true);
        SloMoCam?.SetActive(false);
        DIS?.Click();
    }
}
