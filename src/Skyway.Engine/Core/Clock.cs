namespace Skyway.Engine;

/// <summary>Calendar time for behaviours (daily rewards, reminders); tests set it.</summary>
public interface IClock
{
    /// <summary>Local wall-clock time in <see cref="Zone"/>.</summary>
    DateTime Now { get; }

    /// <summary>The time zone <see cref="Now"/> is read in: where midnight falls and when clocks change.</summary>
    TimeZoneInfo Zone => TimeZoneInfo.Local;
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Moves between a clock's local wall time and real (UTC) time.</summary>
public static class LocalTime
{
    /// <summary>
    /// The real instant of a local wall time. A time skipped by a clock change (02:30 on the night
    /// clocks go forward) is read as the first valid time after it; a repeated one as standard time.
    /// </summary>
    public static DateTime ToUtc(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        for (var i = 0; i < 24 * 60 && zone.IsInvalidTime(local); i++) local = local.AddMinutes(1);
        return TimeZoneInfo.ConvertTimeToUtc(local, zone);
    }

    /// <summary>Real time between two local wall times (a day with a clock change is 23 or 25 hours long).</summary>
    public static TimeSpan Between(DateTime from, DateTime to, TimeZoneInfo zone) => ToUtc(to, zone) - ToUtc(from, zone);
}
