namespace Skyway.Game;

/// <summary>
/// The start line: the keyboard and pad reach the car whatever the on-screen controls show, so
/// the car is held while the intro counts down and let go at "GO", when the level clock starts.
/// The clock stops when an outcome starts: the finish crossed, or the level won or lost.
/// </summary>
public sealed class LevelStartSignal : Behaviour
{
    public IntroGameStarting_Script? intro;
    public Timer? timer;

    /// <summary>The intro has ended and the car was let go.</summary>
    public bool Started { get; private set; }

    protected override void OnFrame()
    {
        if (Started)
        {
            if (timer is { stop: false } && (GameManager.instance?.LevelFinished == true || UIManager.instance?.is_race_end == true))
                timer.stop = true;
            return;
        }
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
