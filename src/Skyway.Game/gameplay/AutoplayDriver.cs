namespace Skyway.Game;

public enum AutoplayStyle { Off, ToTheFinish, OffTheEdge, OffTheEdgeThenFinish }

/// <summary>
/// Drives the gameplay scene's car without a player: the autopilot along the level's line to
/// the finish, or straight back off the start of the track (to see crashes, the revive offer
/// and the lost level), or off the edge until the revive offer comes and then, revived by its
/// video, on to the finish. The car is still held at the start line until "GO".
/// </summary>
public sealed class AutoplayDriver : Behaviour
{
    public AutoplayStyle Style = AutoplayStyle.ToTheFinish;
    /// <summary>The autopilot keeps to what keyboard hands can do.</summary>
    public bool Keyboard;
    private CarController? _driven;
    private bool _offered, _revived;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        var car = gm?.currentVehicle;
        if (Style == AutoplayStyle.OffTheEdgeThenFinish && !_revived && PlayerReviveController.instance?.RevivePanel is { } panel)
        {
            if (panel.ActiveSelf) _offered = true;
            else if (_offered)
            {
                // Revived from the offer: from here the autopilot drives.
                _revived = true;
                _driven = null;
            }
        }
        if (car is null || car == _driven || !car.IsAttached) return;
        if (Style == AutoplayStyle.OffTheEdge || (Style == AutoplayStyle.OffTheEdgeThenFinish && !_revived))
        {
            car.InputSource = new ReverseDriver();
        }
        else
        {
            var line = gm!.activeLevel?.GetComponent<TrackLine>();
            if (line is null) return;
            var pilot = car.Object.GetComponent<Autopilot>() ?? car.Object.AddComponent<Autopilot>(a => a.Track = line);
            Autopilot.Attach(pilot, car);
            if (Keyboard) KeyboardHands.Fit(pilot);
        }
        _driven = car;
        Log($"Autoplay: {Style}{(Keyboard ? " (keyboard)" : "")} with '{car.Object.Name}'.");
    }
}

/// <summary>Brake held from a standstill: the car reverses until it drops off the track.</summary>
public sealed class ReverseDriver : ICarInputSource
{
    public CarInput Read(World world) => new() { Brake = 1f };
}

/// <summary>
/// The autopilot's hands on the ads: it closes an interstitial a moment after its close button
/// shows, lets a rewarded video run to its end, and (when asked) takes the revive offer's video
/// as soon as one is ready.
/// </summary>
public sealed class AutoplayAdHands : Behaviour
{
    public const float CloseAfter = 0.5f;
    public bool TakeReviveVideo;

    private double _closeSeen = -1;

    public int InterstitialsClosed { get; private set; }
    public int VideosTaken { get; private set; }

    protected override void OnFrame()
    {
        if (World.Services.Find<AdScreen>() is { } screen && screen.CloseShown)
        {
            if (_closeSeen < 0) _closeSeen = Time.RealTime;
            else if (Time.RealTime - _closeSeen >= CloseAfter)
            {
                _closeSeen = -1;
                InterstitialsClosed++;
                screen.CloseButton!.Click();
            }
        }
        else _closeSeen = -1;

        if (!TakeReviveVideo || PlayerReviveController.instance?.RevivePanel is not { ActiveSelf: true }) return;
        if (World.FindObjectOfType<RewardedVideoForNetworkB>() is { myButton: { Interactable: true } button } && button.Object.ActiveInHierarchy)
        {
            VideosTaken++;
            button.Click();
        }
    }
}
