using Skyway.Engine;

namespace Skyway.Game;

/// <summary>
/// The start line: the keyboard and pad reach the car whatever the on-screen controls show, so
/// the car is held while the intro counts down and let go at "GO", when the level clock starts.
/// </summary>
public sealed class LevelStartSignal : Behaviour
{
    public IntroGameStarting_Script? intro;
    public Timer? timer;

    /// <summary>The intro has ended and the car was let go.</summary>
    public bool Started { get; private set; }

    protected override void OnFrame()
    {
        if (Started) return;
        var car = GameManager.instance?.currentVehicle;
        if (intro is not null && intro.Object.ActiveSelf)
        {
            if (car is not null) car.Controllable = false;
            return;
        }
        Started = true;
        if (car is not null) car.Controllable = true;
        timer?.StartTimer();
    }
}
