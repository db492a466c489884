/*
 * Tests two clocks: time_calculate, which counts down and ends a time trial, and Timer, which
 * counts up. Each class builds its clock in the constructor and releases its world in Dispose;
 * xUnit makes a new instance for each test case, so no clock state leaks. Game time moves when a
 * test calls Step or Run, and the checks then read the counter, the text or the rig's outcome
 * flags.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

public sealed class TimeTrialCountdownTests : IDisposable
{
    private readonly GameplayRig _r = new(mode: 4);
    private readonly time_calculate _clock;

    public TimeTrialCountdownTests()
    {
        var manager = _r.F.Create("TimeManager");
        // The manager stays inactive until the text, the UI link and the limit are in place, so
        // the clock does not come alive half wired.
        manager.SetActive(false);
        _clock = manager.AddComponent<time_calculate>(t => t.currentLapTime_Text = _r.F.Create("LapText").AddComponent<UiText>());
        _r.Gm.time_manager = manager;
        _r.Ui.timer_script = _clock;
        // What the time-trial level setup does with a 30 s limit.
        _r.Gm.levelStats!.time_of_level = 30f;
        manager.SetActive(true);
        // Written after activation, so the tests start from 30 whatever the component does to its
        // counter as it wakes.
        _clock.lapTimeCounter = _r.Gm.levelStats.time_of_level;
    }

    public void Dispose() => _r.Dispose();

    private string Shown => _clock.currentLapTime_Text!.Text;

    [Fact]
    public void It_cuts_whole_seconds_and_ends_the_run_once_when_it_passes_zero()
    {
        // One step leaves a little under 30 s, and cutting the fraction gives 29; rounding would
        // still show 00:30.
        _r.F.Step();
        Assert.Equal("00:29", Shown);
        Assert.Equal("00:29", time_calculate.total_time);
        _r.F.Run(29.9f);
        Assert.False(_r.Ui.is_race_end);
        Assert.True(_r.Pedals.ActiveSelf);
        Assert.True(_r.EngineSound.ActiveSelf);
        _r.F.Run(0.2f);
        // The outcome starts at once: controls hidden, the car silenced, the clock frozen.
        Assert.True(_r.Ui.is_race_end);
        Assert.False(_r.Pedals.ActiveSelf);
        Assert.False(_r.EngineSound.ActiveSelf);
        Assert.Equal("00:00", Shown);
        Assert.False(_r.Lost);
        // The loss is not shown when the clock runs out but within about a second of it; the 5 s
        // after that prove that a spent clock starts no second outcome.
        _r.F.Run(1.05f);
        Assert.True(_r.Lost);
        _r.F.Run(5f);
        Assert.Equal(1, _r.OutcomesShown);
    }

    [Fact]
    public void Pausing_freezes_it_and_resuming_goes_on_from_the_same_time()
    {
        _r.F.Run(10f);
        var left = _clock.lapTimeCounter;
        _r.Ui.Pause();
        Assert.False(_r.EngineSound.ActiveSelf);
        // Twice the whole limit, so a clock that ignored the pause would have ended the run.
        _r.F.Run(60f);
        Assert.Equal(left, _clock.lapTimeCounter);
        Assert.False(_r.Ui.is_race_end);
        _r.Ui.Resume();
        Assert.True(_r.EngineSound.ActiveSelf);
        _r.F.Run(1f);
        Assert.Equal(left - 1f, _clock.lapTimeCounter, 3);
    }

    [Fact]
    public void It_stops_as_soon_as_any_outcome_has_started()
    {
        _r.F.Run(5f);
        _r.Ui.make_level_failed();
        var left = _clock.lapTimeCounter;
        // About 25 s were left, so 40 s would take a running clock past zero and start a second
        // loss.
        _r.F.Run(40f);
        Assert.Equal(left, _clock.lapTimeCounter);
        Assert.Equal(1, _r.OutcomesShown);
        Assert.True(_r.Pedals.ActiveSelf); // this loss did not come from the clock
    }

    /// <summary>
    /// There is no hours field: 3600 s gives 60 minutes and 0 seconds, and 59.99 is cut to 59,
    /// never rounded up to a minute.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(47.5f, "00:47")]
    [InlineData(0f, "00:00")]
    public void FormatTime_shows_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, time_calculate.FormatTime(seconds));
}

public sealed class CountUpTimerTests : IDisposable
{
    [Fact]
    public void An_hour_into_a_free_run_the_clock_still_makes_no_text()
    {
        _timer.TimeNow = 3600f;
        _timer.StartTimer();
        // The warm-up second lets first-use allocations happen before the byte count is read. The
        // measured 5.5 s cross several changes of the shown second, so updating the text is
        // covered too, and end at 3606.5 s, or 60:06.
        _f.Run(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Run(5.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("60:06", _timer.timerText!.Text);
    }

    private readonly Fixture _f = new();
    private readonly Timer _timer;

    /// <summary>
    /// Field initialisers run before the constructor body, so _f already exists here.
    /// </summary>
    public CountUpTimerTests() =>
        _timer = _f.Create("GameManager").AddComponent<Timer>(t => t.timerText = _f.Create("Text").AddComponent<UiText>());

    public void Dispose() => _f.Dispose();

    [Fact]
    public void It_starts_stopped_and_runs_after_StartTimer()
    {
        _f.Run(5f);
        Assert.Equal(0f, _timer.TimeNow);
        _timer.StartTimer();
        _f.Run(2.1f);
        Assert.Equal(2.1f, _timer.TimeNow, 3);
        Assert.Equal("00:02", _timer.timerText!.Text);
    }

    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(60.0f, "01:00")]
    [InlineData(754.2f, "12:34")]
    [InlineData(1514.2f, "25:14")]
    [InlineData(5999.5f, "99:59")]
    [InlineData(6003.5f, "100:03")]
    public void It_shows_two_digit_minutes_and_seconds(float elapsed, string text)
    {
        _timer.TimeNow = elapsed;
        _timer.StartTimer();
        // A step of zero length refreshes the text without moving the time, so the input is shown
        // exactly: 1514.2 s is 25 × 60 + 14.2, giving 25:14. Above 99 minutes the text grows to
        // three digits.
        _f.Step(dt: 0f);
        Assert.Equal(text, _timer.timerText!.Text);
    }
}
