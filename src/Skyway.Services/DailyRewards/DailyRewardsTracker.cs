using System.Globalization;
using Skyway.Engine;

namespace Skyway.Services;

/// <summary>One day of the daily rewards: what its card shows.</summary>
/// <param name="Unit">The reward's name ("Coins", or a named reward).</param>
/// <param name="Amount">How many; 0 for a named reward.</param>
/// <param name="Picture">Name of the icon the card shows.</param>
public sealed record DailyRewardEntry(string Unit, int Amount, string Picture);

/// <summary>
/// Knows which day of the daily rewards can be claimed and when the next one comes. One reward
/// a local calendar day, in list order, starting again after the last; a missed day is no loss,
/// the next claim is simply the next day of the list. The calendar clock is not trusted: only
/// whether today's date is after the date of the last claim counts, so a clock set back gives
/// nothing until it has caught up again (no longer than it was set back), and a clock set
/// forward gives one day's reward, never the days it skipped.
/// </summary>
public sealed class DailyRewardsTracker
{
    private const string DateFormat = "yyyy-MM-dd";

    private readonly SettingsStore _store;
    private readonly IClock _clock;
    private readonly IReadOnlyList<DailyRewardEntry> _rewards;
    private readonly StoredKey<int> LastRewardKey;
    private readonly StoredKey<string> LastClaimKey;

    /// <param name="lastDay">Where the last claimed day (1-based) is kept; 0 before the first claim or after a finished round.</param>
    /// <param name="lastClaim">Where the local date of the last claim is kept, "yyyy-MM-dd"; empty when never claimed.</param>
    public DailyRewardsTracker(SettingsStore store, IClock clock, IReadOnlyList<DailyRewardEntry> rewards, StoredKey<int> lastDay, StoredKey<string> lastClaim)
    {
        LastRewardKey = lastDay;
        LastClaimKey = lastClaim;
        _store = store;
        _clock = clock;
        _rewards = rewards;
        TickTime();
    }

    /// <summary>Added to the clock, for trying the calendar out.</summary>
    public TimeSpan DebugTime { get; set; }

    /// <summary>The tracker's time: the clock plus <see cref="DebugTime"/>, as of the last tick or check.</summary>
    public DateTime Now { get; private set; }

    /// <summary>The day that can be claimed now (1-based), 0 when none; set by <see cref="CheckRewards"/>.</summary>
    public int availableReward { get; private set; }

    /// <summary>The last day claimed (1-based), 0 when none in this round.</summary>
    public int lastReward => Math.Clamp(_store.Get(LastRewardKey), 0, _rewards.Count);

    /// <summary>The local date of the last claim, or null.</summary>
    public DateTime? LastClaimDate =>
        DateTime.TryParseExact(_store.Get(LastClaimKey), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    public int RewardCount => _rewards.Count;

    /// <summary>Raised by a claim with the day claimed.</summary>
    public event Action<int>? onClaimPrize;

    /// <summary>Raised by <see cref="Initialize"/>: an error flag and its message.</summary>
    public event Action<bool, string>? onInitialize;

    /// <summary>The reward of <paramref name="day"/> (1-based).</summary>
    public DailyRewardEntry GetReward(int day) => _rewards[day - 1];

    public void Initialize()
    {
        TickTime();
        if (_rewards.Count == 0) onInitialize?.Invoke(true, "No daily rewards are set up.");
        else
        {
            CheckRewards();
            onInitialize?.Invoke(false, "");
        }
    }

    /// <summary>Reads the clock again (once a frame while a countdown shows).</summary>
    public void TickTime() => Now = _clock.Now + DebugTime;

    /// <summary>Works out <see cref="availableReward"/>; a round that was finished starts again at day 1.</summary>
    public void CheckRewards()
    {
        TickTime();
        if (!ClaimableToday())
        {
            availableReward = 0;
            return;
        }
        if (lastReward >= _rewards.Count) _store.Set(LastRewardKey, 0);
        availableReward = _rewards.Count == 0 ? 0 : lastReward + 1;
    }

    /// <summary>Claims the day that can be claimed, if any, and raises <see cref="onClaimPrize"/>.</summary>
    public void ClaimPrize()
    {
        CheckRewards();
        if (availableReward == 0) return;
        var day = availableReward;
        _store.Set(LastRewardKey, day);
        _store.Set(LastClaimKey, Now.Date.ToString(DateFormat, CultureInfo.InvariantCulture));
        availableReward = 0;
        onClaimPrize?.Invoke(day);
    }

    /// <summary>Real time until the next reward can be claimed: to the local midnight after the last claim's date.</summary>
    public TimeSpan GetTimeDifference()
    {
        if (ClaimableToday() || LastClaimDate is not { } last) return TimeSpan.Zero;
        var left = LocalTime.Between(Now, last.AddDays(1), _clock.Zone);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>A waiting time as hours, minutes and seconds, "07:05:09"; a part-second counts as a whole one.</summary>
    public static string GetFormattedTime(TimeSpan t)
    {
        var total = (long)Math.Ceiling(Math.Max(0, t.TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", total / 3600, total / 60 % 60, total % 60);
    }

    /// <summary>Forgets every claim and the debug offset: the next claim is day 1 again.</summary>
    public void Reset()
    {
        _store.Set(LastRewardKey, 0);
        _store.Set(LastClaimKey, "");
        DebugTime = TimeSpan.Zero;
        TickTime();
        availableReward = 0;
    }

    private bool ClaimableToday() => LastClaimDate is not { } last || Now.Date > last;
}
