/*
 * Checks what MyNotificationScript schedules when the world is paused and what LocalNotifications
 * then holds. The constructor gives the script four reminders and steps a frame so it has started
 * before a test pauses the world. Script, service and tests share the fixture's clock, which no
 * test here moves, so expected fire times can be computed from Now after scheduling. No desktop
 * notifier is passed, and the tests read the service's lists directly.
 */
using Skyway.Engine;
using Skyway.Services;

namespace Skyway.Game.Tests.Daily;

/// <summary>The reminder script on the fixture's clock, over the reminders service with no desktop.</summary>
public sealed class NotificationTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly LocalNotifications _service;
    private readonly MyNotificationScript _script;

    public NotificationTests()
    {
        _service = new LocalNotifications(_f.World.Store, _f.Script.Clock, _f.World.Log, StoredKeys.ScheduledReminders, null);
        _script = _f.Create("Reminders").AddComponent<MyNotificationScript>(m =>
        {
            m.triggerCustomNotification = true;
            // Two reminders share 24 hours, so the tests can tell one entry per reminder from one
            // channel per hour value.
            m.notification = [Reminder(2, "A"), Reminder(24, "B"), Reminder(72, "C"), Reminder(24, "D")];
            m.repeatNotificationTxt = "Come back";
            m.ProductName = "Skyway";
            m.Notifications = _service;
        });
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private static NotifParam Reminder(double hours, string title) => new() { hours = hours, titleTxt = title, notificationTxt = title + " text" };

    private DateTime Now => _f.Script.Clock.Now;

    [Fact]
    public void The_first_trip_to_the_background_schedules_each_reminder_once_on_its_hours_channel()
    {
        _f.World.SetAppPaused(true);
        _f.World.SetAppPaused(false);
        // A second pause must add nothing; otherwise the list below would hold eight entries.
        _f.World.SetAppPaused(true);
        Assert.Equal(1, _f.World.Store.Get(StoredKeys.IsFirstTime1));
        Assert.Equal(["A", "B", "C", "D"], _service.Scheduled.Select(n => n.Title));
        Assert.Equal([Now.AddHours(2), Now.AddHours(24), Now.AddHours(72), Now.AddHours(24)], _service.Scheduled.Select(n => n.FireTime));
        Assert.Equal(["2", "24", "72", "24"], _service.Scheduled.Select(n => n.ChannelId));
        // Four reminders make three channels, since B and D share "24". Ordinal sorting makes the
        // comparison independent of creation order.
        Assert.Equal(["2", "24", "72"], _service.Channels.Select(c => c.Id).Order(StringComparer.Ordinal));
        Assert.All(_service.Channels, c => Assert.Equal(("Default Channel", NotificationImportance.High, "Generic notifications"), (c.Name, c.Importance, c.Description)));
        Assert.All(_service.Scheduled, n => Assert.Equal(("icon_0", (TimeSpan?)null), (n.LargeIcon, n.RepeatInterval)));
    }

    [Fact]
    public void With_the_reminders_off_nothing_is_scheduled_and_the_flag_stays_unset()
    {
        _script.triggerCustomNotification = false;
        _f.World.SetAppPaused(true);
        Assert.Empty(_service.Scheduled);
        // Has tells a missing flag from a stored 0, which reading the value might not.
        Assert.False(_f.World.Store.Has(StoredKeys.IsFirstTime1));
    }

    [Fact]
    public void In_testing_reminders_fire_after_seconds_and_the_daily_one_repeats_a_day_and_a_minute()
    {
        _script.inTesting = true;
        _f.World.SetAppPaused(true);
        // The 15 seconds apply to all four, whatever their hours.
        Assert.All(_service.Scheduled, n => Assert.Equal(Now.AddSeconds(15), n.FireTime));
        // Cleared so that the daily reminder is the only entry below.
        _service.CancelAll();

        _script.TriggerNotficationDaily();
        var daily = Assert.Single(_service.Scheduled);
        // TimeSpan(24, 1, 0) is 24 hours and 1 minute, the repeat interval; the first firing is 10
        // seconds away in testing.
        Assert.Equal(("Skyway", "Come back", Now.AddSeconds(10), (TimeSpan?)new TimeSpan(24, 1, 0), "channel_id"),
            (daily.Title, daily.Text, daily.FireTime, daily.RepeatInterval, daily.ChannelId));
        _script.inTesting = false;
        _script.TriggerNotficationDaily();
        // Outside testing the delay is three hours. The earlier daily entry is still listed, so
        // the new one is at index 1.
        Assert.Equal(Now.AddHours(3), _service.Scheduled[1].FireTime);
    }

    [Fact]
    public void Reminders_waiting_for_their_time_cost_a_frame_nothing()
    {
        _f.World.SetAppPaused(true);
        Assert.NotEmpty(_service.Scheduled);
        // Lets one-time allocations happen before the counting starts.
        for (var i = 0; i < 10; i++) _service.Update(); // warm
        // Counts this thread only, where Update runs. The clock stands still, so no reminder falls
        // due during the thousand calls.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) _service.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_emoji_are_the_thirteen_single_code_points()
    {
        Assert.Equal(13, _script.SmiliesStr.Length);
        // The enum values serve as indices into the array, so the two must keep the same order.
        Assert.Equal("\U0001F600", _script.SmiliesStr[(int)Simlies.smilie]);
        Assert.Equal("\U0001F3CE", _script.SmiliesStr[(int)Simlies.Car]);
        Assert.Equal("\U0001F381", _script.SmiliesStr[(int)Simlies.GiftBox]);
        Assert.All(_script.SmiliesStr, e => Assert.Equal(2, e.Length)); // one astral code point, no variation selector
        Assert.Equal("Skyway", _script.GameName);
    }
}
