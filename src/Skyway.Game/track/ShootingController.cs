namespace Skyway.Game;

/// <summary>The data of a shooting countdown; it only fills its time when it first runs.</summary>
public sealed class ShootingController : Behaviour
{
    public GameManager? gm;
    public bool startTimer;
    public float TimeRatio;
    public float TotalTime;
    public float TimeLeft;
    public UiImage? FillBar;

    protected override void OnFirstRun() => TimeLeft = TotalTime;
}
