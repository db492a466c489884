namespace Skyway.Game;

/// <summary>
/// On the root of every drivable car: what the car does when it drives into magnets,
/// checkpoints, the finish and bloom volumes. Also carries the car's speed readout and body
/// model for the intro and the car-change gates.
/// </summary>
public sealed class PickItemsController : Behaviour
{
    /// <summary>Seconds of game time a magnet pickup lasts.</summary>
    public const float MagnetSeconds = 10f;

    public SceneObject? TextKm;
    public GameManager? gm;
    public SceneObject? CarModel;

    private BoxCollider? _coinDetector;

    protected override void OnFirstRun()
    {
        gm = World.Services.Find<GameManager>();
        // Made with the car, not at the first pickup.
        _offMagnet ??= OffMagnet;
        _callStuntComplete ??= StuntComplete;
        _turnOffBloom ??= TurnOffBloom;
        var detector = CoinDetector();
        if (detector is not null) detector.Enabled = false;
        // The package's dashboard writes the speed into the car's own readout from now on.
        var dashboard = VehicleManager.Of(World).Dashboard;
        var readout = TextKm?.GetComponent<UiText>();
        if (dashboard is not null && readout is not null) dashboard.SpeedText = readout;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        switch (other.Tag)
        {
            case Tags.Magnet:
                gm?.Turn_ON_Magnectic_Effect();
                other.Object.SetActive(false);
                var detector = CoinDetector();
                if (detector is not null) detector.Enabled = true;
                // Each pickup runs its own ten seconds; none is cancelled, so the first one ends the magnet.
                RunLater(_offMagnet ??= OffMagnet, MagnetSeconds);
                break;
            case Tags.CheckPoint:
                gm?.pLAYsOUND();
                gm?.PositionSavedMsg?.SetActive(true);
                CheckPointController.instance?.new_checkpoint_is(other.Object);
                break;
            case Tags.Finish when Tag == Tags.Player:
                Log("GameOVER?");
                // Re-tagged so the finish cannot fire twice.
                other.Object.Tag = Tags.Untagged;
                RunLater(_callStuntComplete ??= StuntComplete, 0.1f);
                break;
            case Tags.Bloom:
                gm?.bloomSound?.Play();
                gm?.Bloom(true);
                break;
        }
    }

    // Made once: every coin, gate and volume the car leaves schedules it.
    private Action? _turnOffBloom;

    protected override void OnTriggerExited(Collider other) => RunLater(_turnOffBloom ??= TurnOffBloom, 0.5f);

    private Action? _offMagnet; // made once: a routine would be a new object at every pickup

    private void OffMagnet()
    {
        gm?.Turn_OFF_Magnectic_Effect();
        var detector = CoinDetector();
        if (detector is not null) detector.Enabled = false;
        Log("Time to turn off magt");
    }

    private Action? _callStuntComplete; // made once: scheduled again and again while driving

    public void StuntComplete() => gm?.StuntComplete();

    public void TurnOffBloom() => gm?.Bloom(false);

    private BoxCollider? CoinDetector()
    {
        if (_coinDetector is null || !_coinDetector.IsAttached || _coinDetector.Object.IsDestroyed)
            _coinDetector = World.FindWithTag(Tags.CoinDetector)?.GetComponent<BoxCollider>();
        return _coinDetector;
    }
}
