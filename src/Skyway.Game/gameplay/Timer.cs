namespace Skyway.Game;

/// <summary>A count-up clock of the level, shown as mm:ss. It starts stopped; a scene event starts it.</summary>
public sealed class Timer : Behaviour
{
    public float TimeNow;
    public bool stop = true;
    public UiText? timerText;
    public float minutes;
    public float seconds;
    public string minuteText = "";
    public string secondsText = "";

    // Kept with the scene data; the clock does not use them.
    public float timeLeft;
    public float totalTime;
    public bool callOnce = true;

    // The texts shown, made again only when the whole minutes or seconds change.
    private float _shownMinutes = float.NaN, _shownSeconds = float.NaN;
    private string _shownMinuteText = "", _shownSecondsText = "", _shownText = "";

    public void StartTimer() => stop = false;

    public void TotalTimeSpendOnGamePlay() { }

    protected override void OnFrame()
    {
        if (stop) return;
        TimeNow += Time.DeltaTime;
        minutes = MathF.Floor(TimeNow / 60f);
        seconds = MathF.Min(MathF.Floor(TimeNow % 60f), 59f);
        if (minutes < 0f)
        {
            minutes = 0f;
            seconds = 0f;
            stop = true;
            Outcome.Lose(0f, hideControls: false);
        }
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            (_shownMinutes, _shownSeconds) = (minutes, seconds);
            _shownMinuteText = TwoDigits(minutes);
            _shownSecondsText = TwoDigits(seconds);
            var index = (int)minutes * 60 + (int)seconds;
            _shownText = index < ClockTexts.Length ? ClockTexts[index] : _shownMinuteText + ":" + _shownSecondsText;
        }
        minuteText = _shownMinuteText;
        secondsText = _shownSecondsText;
        if (timerText is not null) timerText.Text = _shownText;
    }

    private static string TwoDigits(float value) =>
        value is >= 0f and < 100f ? Digits[(int)value] : ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The texts the clock shows, made once: a driving frame makes no text.
    private static readonly string[] Digits = Enumerable.Range(0, 100).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    // Up to 99:59: free mode has no end, and an hour or more of it is a session.
    private static readonly string[] ClockTexts = Enumerable.Range(0, 100 * 60).Select(i => Digits[i / 60 % 100] + ":" + Digits[i % 60]).ToArray();
}
