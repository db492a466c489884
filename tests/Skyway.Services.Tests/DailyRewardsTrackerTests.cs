/*
 * Tests a daily reward tracker with seven days of rewards, a clock set by hand and a store in
 * memory. Each test starts with an initialized tracker whose claim event fills a list, then moves
 * the clock and claims again through the two helpers. What counts is the calendar date of the last
 * claim: the next day of the list opens at the following midnight, however much later the player
 * returns. The same rule is checked with the clock set wrong, on nights when the clocks change and
 * with a second tracker on the same store.
 */
using Skyway.Engine;

namespace Skyway.Services.Tests;

public sealed class DailyRewardsTrackerTests : IDisposable
{
    /// <summary>
    /// The tracker is given its keys from outside, so a second tracker with the same keys and store
    /// finds the same claims.
    /// </summary>
    private static readonly StoredKey<int> LastDay = StoredKey.Int("LastDay");
    private static readonly StoredKey<string> LastClaim = StoredKey.String("LastClaim");
    /// <summary>
    /// Ten in the morning leaves 14 hours to midnight, the number that many tests below build on.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 24, 10, 0, 0);
    private readonly ManualClock _clock = new(Start);
    private readonly SettingsStore _store = SettingsStore.InMemory();
    private readonly DailyRewardsTracker _tracker;
    private readonly List<int> _claimed = new();

    public DailyRewardsTrackerTests()
    {
        var rewards = Enumerable.Range(1, 7).Select(d => new DailyRewardEntry("Coins", d * 100, "coin")).ToArray();
        _tracker = new DailyRewardsTracker(_store, _clock, rewards, LastDay, LastClaim);
        // Subscribed before Initialize, so no claim can go past the list.
        _tracker.onClaimPrize += _claimed.Add;
        _tracker.Initialize();
    }

    public void Dispose() => _store.Dispose();

    /// <summary>Claims whatever can be claimed; the day claimed or 0.</summary>
    private int Claim()
    {
        // A claim is recognised by the event adding to the list, so 0 means that ClaimPrize raised
        // none.
        var before = _claimed.Count;
        _tracker.ClaimPrize();
        return _claimed.Count > before ? _claimed[^1] : 0;
    }

    private int Available()
    {
        // Has to come first, so that the day read is the one for the clock's present time.
        _tracker.CheckRewards();
        return _tracker.availableReward;
    }

    [Fact]
    public void A_first_start_offers_day_1_and_a_second_claim_the_same_day_gives_nothing()
    {
        Assert.Equal(1, Available());
        Assert.Equal(1, Claim());
        Assert.Equal(0, Claim());
        _clock.Advance(TimeSpan.FromHours(13.9)); // 23:54, still the same date
        Assert.Equal(0, Claim());
        Assert.Equal([1], _claimed);
    }

    /// <summary>
    /// From 10:00 on 24 December, 14.01 hours end 36 seconds after midnight, and 38 hours end at
    /// 00:00 on the 26th, with the whole 25th left out.
    /// </summary>
    [Theory]
    [InlineData(14.01, 2)] // just past midnight
    [InlineData(38, 2)] // a day skipped: the next day of the list, not day 3
    [InlineData(24 * 30, 2)] // a month away (or a clock set a month forward): still only the next day
    public void After_day_1_the_next_date_offers_the_next_day_only(double hoursLater, int expected)
    {
        Claim();
        _clock.Advance(TimeSpan.FromHours(hoursLater));
        Assert.Equal(expected, Claim());
        Assert.Equal(0, Claim());
    }

    [Fact]
    public void After_day_7_the_round_starts_again_at_day_1_with_no_day_left_claimed()
    {
        for (var d = 1; d <= 7; d++)
        {
            Assert.Equal(d, Claim());
            _clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal(1, Available());
        // Looked at after Available, whose CheckRewards starts the new round. With 0 no day counts
        // as claimed.
        Assert.Equal(0, _tracker.lastReward);
        Assert.Equal(1, Claim());
    }

    [Fact]
    public void A_clock_set_back_gives_nothing_twice_and_locks_out_no_longer_than_it_went_back()
    {
        Claim(); // 24 Dec 10:00, the next claim at midnight: 14 h away
        var setBack = TimeSpan.FromDays(3) + TimeSpan.FromHours(5);
        _clock.Advance(-setBack);
        Assert.Equal(0, Claim());
        // The target stays the midnight after the claim, so the wait grows by exactly the time set
        // back: 14 + 77 = 91 hours.
        Assert.Equal(TimeSpan.FromHours(14) + setBack, _tracker.GetTimeDifference());

        // Put right again, it is the same day as the claim: still nothing, the same 14 h wait.
        _clock.Advance(setBack);
        Assert.Equal(0, Claim());
        Assert.Equal(TimeSpan.FromHours(14), _tracker.GetTimeDifference());
        // Ends exactly at 00:00, which already counts as the new day.
        _clock.Advance(TimeSpan.FromHours(14));
        Assert.Equal(2, Claim());
    }

    [Fact]
    public void A_clock_set_forward_and_back_again_gives_one_day_and_waits_out_the_jump()
    {
        Claim();
        _clock.Advance(TimeSpan.FromDays(5));
        // Claimed on 29 December, so the next day opens at midnight before the 30th. Set back to
        // 10:00 on the 25th, that is 4 days and 14 hours away.
        Assert.Equal(2, Claim());
        _clock.Advance(TimeSpan.FromDays(-4)); // the real next day
        Assert.Equal(0, Claim());
        Assert.Equal(TimeSpan.FromDays(4) + TimeSpan.FromHours(14), _tracker.GetTimeDifference());
    }

    /// <summary>
    /// At 23:59:59.5 half a second is left and the countdown shows 00:00:01, so part of a second is
    /// rounded up.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, "14:00:00")]
    [InlineData(23, 59, 59.5, "00:00:01")]
    [InlineData(0, 0, 1, "23:59:59")]
    public void The_countdown_runs_to_the_midnight_after_the_claim(int hour, int minute, double second, string expected)
    {
        _clock.Now = Start.Date + new TimeSpan(hour, minute, 0) + TimeSpan.FromSeconds(second);
        Claim();
        _tracker.TickTime();
        Assert.Equal(expected, DailyRewardsTracker.GetFormattedTime(_tracker.GetTimeDifference()));
    }

    [Fact]
    public void Before_any_claim_or_once_the_day_has_come_there_is_nothing_to_wait_for()
    {
        Assert.Equal(TimeSpan.Zero, _tracker.GetTimeDifference());
        Claim();
        // Exactly midnight: the wait is zero, not negative.
        _clock.Advance(TimeSpan.FromHours(14));
        _tracker.TickTime();
        Assert.Equal(TimeSpan.Zero, _tracker.GetTimeDifference());
    }

    /// <summary>A zone one hour east with summer time from the last Sunday of March to the last of October.</summary>
    private static TimeZoneInfo SummerTimeZone()
    {
        // Week 5 stands for the last one in the month. The start at 2:00 is in standard time and
        // the end at 3:00 in summer time, as the platform reads such rules.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("Test/Summer", TimeSpan.FromHours(1), "Test", "Test", "Test Summer", [rule]);
    }

    /// <summary>
    /// By the clock, 00:30 to midnight is 23.5 hours. The first two dates are the Sundays of the
    /// change, which take away or add an hour; the third is an ordinary day.
    /// </summary>
    [Theory]
    [InlineData(3, 29, "22:30:00")] // clocks go forward that night: an hour shorter
    [InlineData(10, 25, "24:30:00")] // clocks go back: an hour longer
    [InlineData(10, 26, "23:30:00")]
    public void On_a_night_the_clocks_change_the_countdown_is_real_time(int month, int day, string expected)
    {
        _clock.Zone = SummerTimeZone();
        _clock.Now = new DateTime(2026, month, day, 0, 30, 0);
        Claim();
        Assert.Equal(expected, DailyRewardsTracker.GetFormattedTime(_tracker.GetTimeDifference()));
        // The changed length moves only the countdown. The claim itself still goes by date:
        // nothing at 23:59, day 2 at 00:00.
        _clock.Now = new DateTime(2026, month, day, 23, 59, 0);
        Assert.Equal(0, Claim());
        _clock.Now = new DateTime(2026, month, day + 1, 0, 0, 0);
        Assert.Equal(2, Claim());
    }

    [Fact]
    public void Claims_are_kept_in_the_store_and_reset_forgets_them()
    {
        Claim();
        // Never initialized and with its own short list, so the day claimed can only come from the
        // store, through CheckRewards.
        var again = new DailyRewardsTracker(_store, _clock, [new("Coins", 1, "coin"), new("Coins", 2, "coin")], LastDay, LastClaim);
        again.CheckRewards();
        Assert.Equal(0, again.availableReward);
        Assert.Equal(1, again.lastReward);
        again.Reset();
        again.CheckRewards();
        // Still the same date, so day 1 is open again only because Reset removed the earlier
        // claim.
        Assert.Equal(1, again.availableReward);
    }
}
