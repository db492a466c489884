using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game;

public enum AutoplayStyle { Off, ToTheFinish, OffTheEdge }

/// <summary>
/// Drives the gameplay scene's car without a player: the autopilot along the level's line to
/// the finish, or straight back off the start of the track (to see crashes, the revive offer
/// and the lost level). The car is still held at the start line until "GO".
/// </summary>
public sealed class AutoplayDriver : Behaviour
{
    public AutoplayStyle Style = AutoplayStyle.ToTheFinish;
    /// <summary>The autopilot keeps to what keyboard hands can do.</summary>
    public bool Keyboard;
    private CarController? _driven;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        var car = gm?.currentVehicle;
        if (car is null || car == _driven || !car.IsAttached) return;
        if (Style == AutoplayStyle.OffTheEdge)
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

