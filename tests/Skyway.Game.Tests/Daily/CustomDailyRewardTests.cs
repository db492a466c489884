/*
 * Runs CustomDailyReward over thirty rewards and checks which days are stored as given, when the
 * panel opens and which tick marks show. Run builds the panel, the ticks and the calendar and
 * steps one frame. Called again, it restarts the script first, so the scene objects are new while
 * the stored start date and day flags remain. Tests move the clock between runs and read the flags
 * back through Given.
 */
using System.Globalization;
using Skyway.Engine;

namespace Skyway.Game.Tests.Daily;

/// <summary>The thirty-day calendar on the fixture's clock, restarted as the game would be.</summary>
public sealed class CustomDailyRewardTests : IDisposable
{
    /// <summary>
    /// Half an hour before midnight: 20 minutes later is still the same date, while 40 minutes
    /// later is 00:10 on the 25th.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 24, 23, 30, 0);
    private readonly Fixture _f = new();
    private SceneObject _panel = null!, _tick15 = null!, _tick30 = null!;

    public CustomDailyRewardTests() => _f.Script.Clock.Now = Start;

    public void Dispose() => _f.Dispose();

    /// <summary>Starts the menu's calendar (a fresh world on the same store after the first time).</summary>
    private CustomDailyReward Run(bool restart = true)
    {
        // The objects made below replace those of the earlier run, so assertions after a restart
        // look at the new panel and ticks.
        if (restart) _f.Script.Restart();
        _panel = _f.Create("DailyReward");
        // The panel and ticks begin hidden, so an active one after the frame was switched on by
        // the calendar.
        _panel.SetActive(false);
        _tick15 = _f.Create("Tick15");
        _tick30 = _f.Create("Tick30");
        _tick15.SetActive(false);
        _tick30.SetActive(false);
        var calendar = _f.Create("Calendar").AddComponent<CustomDailyReward>(c =>
        {
            c.rewards = Enumerable.Range(0, 30).Select(_ => new CustomReward { hasReward = true }).ToArray();
            c.DailyRewardsPanel = _panel;
            c.Tick15 = _tick15;
            c.Tick30 = _tick30;
        });
        _f.Step();
        return calendar;
    }

    /// <summary>
    /// Day indices are zero-based and come out in ascending order; the store is read afresh on each
    /// enumeration.
    /// </summary>
    private IEnumerable<int> Given() => Enumerable.Range(0, 30).Where(d => _f.World.Store.Get(StoredKeys.RewardGiven(d)) == 1);

    [Fact]
    public void The_first_start_stores_the_start_once_and_gives_day_0_once()
    {
        Run(restart: false);
        var stored = _f.World.Store.Get(StoredKeys.DateInitialized);
        Assert.Equal(Start, DateTime.Parse(stored, CultureInfo.InvariantCulture));
        Assert.True(_panel.ActiveSelf);
        Assert.Equal([0], Given());

        // 23:50 on the same date, so the second start must leave the panel closed and the stored
        // text unchanged.
        _f.Script.Clock.Advance(TimeSpan.FromMinutes(20));
        Run();
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(stored, _f.World.Store.Get(StoredKeys.DateInitialized));
    }

    [Theory]
    [InlineData(40, 1)] // 00:10 the next morning: a new calendar day, though not 24 hours
    [InlineData(60 * 24 * 3, 3)] // days 1 and 2 missed: they stay missed
    public void A_new_local_date_gives_that_day_only(int minutesLater, int day)
    {
        Run(restart: false);
        // For example, 4320 minutes lead to 23:30 on the 27th, which is day 3, and the given days
        // become 0 and 3.
        _f.Script.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        Run();
        Assert.True(_panel.ActiveSelf);
        Assert.Equal([0, day], Given());
    }

    [Theory]
    [InlineData(14, true, false)]
    [InlineData(29, false, true)]
    [InlineData(13, false, false)]
    public void The_fifteenth_and_thirtieth_days_mark_their_ticks(int day, bool tick15, bool tick30)
    {
        Run(restart: false);
        // Day 14 is the fifteenth day because counting starts at 0. Jumping straight to 29 leaves
        // the first tick hidden, since day 14 was not given.
        _f.Script.Clock.Advance(TimeSpan.FromDays(day));
        Run();
        Assert.Equal((tick15, tick30), (_tick15.ActiveSelf, _tick30.ActiveSelf));
        Run(); // a mark once earned stays shown
        Assert.Equal((tick15, tick30), (_tick15.ActiveSelf, _tick30.ActiveSelf));
    }

    [Fact]
    public void A_clock_set_back_before_the_start_gives_nothing_and_gives_no_day_twice_after()
    {
        Run(restart: false);
        _f.Script.Clock.Advance(TimeSpan.FromDays(1));
        Run();
        // One day forward and five back is 20 December, four days before the start. The later five
        // days forward land on day 1 again, which is already given.
        _f.Script.Clock.Advance(TimeSpan.FromDays(-5));
        Run();
        Assert.False(_panel.ActiveSelf);
        _f.Script.Clock.Advance(TimeSpan.FromDays(5));
        Run();
        Assert.False(_panel.ActiveSelf);
        Assert.Equal([0, 1], Given());
    }

    [Fact]
    public void Where_the_menu_shows_the_first_day_itself_the_calendar_only_stores_it()
    {
        _panel = _f.Create("DailyReward");
        _panel.SetActive(false);
        _f.Create("Calendar").AddComponent<CustomDailyReward>(c =>
        {
            c.rewards = [new() { hasReward = true }, new() { hasReward = true }];
            c.DailyRewardsPanel = _panel;
            c.FirstDayShownByMenu = true;
        });
        _f.Step();
        Assert.False(_panel.ActiveSelf);
        Assert.Equal([0], Given());
    }

    [Fact]
    public void An_unreadable_start_starts_the_calendar_again()
    {
        // Written before the first start, so the calendar meets text it cannot parse and must
        // store the clock's time in its place.
        _f.World.Store.Set(StoredKeys.DateInitialized, "not a date");
        Run(restart: false);
        Assert.Equal(Start, DateTime.Parse(_f.World.Store.Get(StoredKeys.DateInitialized), CultureInfo.InvariantCulture));
        Assert.True(_panel.ActiveSelf);
    }

    [Fact]
    public void The_debug_advance_moves_one_day_and_gives_it()
    {
        var calendar = Run(restart: false);
        // Day 0 is already given by Run; the two calls below then add days 1 and 2 without the
        // test moving the clock.
        calendar.debugMode = true;
        calendar.Advanced_One_Day();
        calendar.Advanced_One_Day();
        Assert.Equal([0, 1, 2], Given());
    }
}
