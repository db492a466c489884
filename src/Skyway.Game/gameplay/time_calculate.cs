namespace Skyway.Game;

/// <summary>The time-trial countdown: the run is lost when it passes zero; the time left gives the result time.</summary>
public sealed class time_calculate : Behaviour
{
    /// <summary>Copy of the last text shown in the running game; kept for anyone who wants the figure after the level.</summary>
    public static string total_time => World.Current?.Services.Find<LastLapTime>()?.Text ?? "";

    private sealed class LastLapTime
    {
        public string Text = "";
    }

    public float lapTimeCounter;
    public UiText? currentLapTime_Text;

    private bool _ranOut;
    // The text shown, made again only when the whole seconds change.
    private (int Minutes, int Seconds) _shownTime = (-1, -1);
    private string _shownText = "";

    protected override void OnFrame()
    {
        // The clock freezes as soon as any outcome has started.
        if (UIManager.instance is { is_race_end: true } || _ranOut) return;
        lapTimeCounter -= Time.DeltaTime;
        if (lapTimeCounter < 0f)
        {
            _ranOut = true;
            Outcome.Lose(1f, hideControls: true);
        }
        // On the frame it runs out the remainder is a hair below zero; show 00:00, not -1:59.
        var time = UIManager.CutTime(MathF.Max(lapTimeCounter, 0f));
        if (time != _shownTime)
        {
            _shownTime = time;
            _shownText = UIManager.FormatTime(time);
        }
        if (currentLapTime_Text is not null) currentLapTime_Text.Text = _shownText;
        World.Services.GetOrAdd(static _ => new LastLapTime()).Text = _shownText;
    }

    /// <summary>Whole minutes and the whole seconds left over, two digits each: 125.7 gives 02:05.</summary>
    public static string FormatTime(float seconds) => UIManager.FormatTime(seconds);
}
