/*
 * Checks when reminders fire, where they are shown and what survives a restart. A reminder is sent
 * to the service, the clock is advanced by hand, and Update hands over what is due: to the desktop
 * notifier if that works, otherwise to a queue the game empties. Services built on the same
 * in-memory store and key share the stored list, so creating another one plays the part of the
 * next start.
 */
using Skyway.Engine;

namespace Skyway.Services.Tests;

public sealed class LocalNotificationsTests : IDisposable
{
    private static readonly StoredKey<string> Key = StoredKey.String("Reminders");
    private static readonly DateTime Start = new(2026, 12, 24, 18, 0, 0);
    private readonly ManualClock _clock = new(Start);
    private readonly SettingsStore _store = SettingsStore.InMemory();
    private readonly Logger _log = new(null, console: false);

    public void Dispose()
    {
        _store.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Either records the reminder or reports failure before Show returns, so the fallback can be
    /// checked right after Update.
    /// </summary>
    private sealed class FakeDesktop(bool works) : IDesktopNotifier
    {
        public readonly List<LocalNotification> Shown = new();
        public void Show(LocalNotification n, Action<LocalNotification> failed)
        {
            if (works) Shown.Add(n);
            else failed(n);
        }
        public string? TakeLogLine() => null;
    }

    private LocalNotifications Service(IDesktopNotifier? desktop) => new(_store, _clock, _log, Key, desktop);

    private static LocalNotification At(DateTime fire, string title = "Come back", TimeSpan? every = null) => new(title, "The ramps wait", fire, every, "icon_0", "2");

    /// <summary>
    /// Takes until null comes back, which empties the queue: a second call on the same service
    /// finds only what arrived since.
    /// </summary>
    private static List<string> InGame(LocalNotifications n)
    {
        var titles = new List<string>();
        while (n.TakeInGame() is { } x) titles.Add(x.Title);
        return titles;
    }

    [Theory]
    [InlineData(true, 1, 0)] // the desktop takes it
    [InlineData(false, 0, 1)] // the desktop refused it: the game shows it
    public void A_reminder_due_while_the_game_runs_goes_to_the_desktop_or_else_the_game(bool desktopWorks, int onDesktop, int inGame)
    {
        var desktop = new FakeDesktop(desktopWorks);
        var service = Service(desktop);
        service.SendNotification(At(Start.AddHours(2)));
        // 1.99 h is just short of the 2 h fire time, and 0.02 h more passes it. The second Update
        // after that proves the reminder is not delivered twice.
        _clock.Advance(TimeSpan.FromHours(1.99));
        service.Update();
        Assert.Empty(desktop.Shown);
        _clock.Advance(TimeSpan.FromHours(0.02));
        service.Update();
        service.Update();
        Assert.Equal(onDesktop, desktop.Shown.Count);
        Assert.Equal(inGame, InGame(service).Count);
        Assert.Empty(service.Scheduled);
    }

    [Fact]
    public void Without_a_desktop_service_due_reminders_show_in_the_game()
    {
        var service = Service(null);
        service.SendNotification(At(Start.AddSeconds(15)));
        // The clock stands exactly on the fire time, so being due includes equality.
        _clock.Advance(TimeSpan.FromSeconds(15));
        service.Update();
        Assert.Equal(["Come back"], InGame(service));
    }

    [Fact]
    public void Reminders_due_while_the_game_was_closed_show_once_at_the_next_start_and_a_repeating_one_comes_back()
    {
        var service = Service(new FakeDesktop(true));
        service.SendNotification(At(Start.AddHours(2), "once"));
        service.SendNotification(At(Start.AddHours(3), "daily", new TimeSpan(24, 1, 0)));
        service.SendNotification(At(Start.AddDays(5), "later"));

        _clock.Advance(TimeSpan.FromDays(3)); // closed for three days
        var next = Service(new FakeDesktop(true));
        // No Update is called: the constructor itself queues what came due, and in the game even
        // though the desktop works.
        Assert.Equal(["once", "daily"], InGame(next));
        Assert.Equal(["daily", "later"], next.Scheduled.Select(n => n.Title));
        // "daily" was due at 3 h, 27 h 1 min and 51 h 2 min, all within the 72 h away, yet shows
        // once. Its next time keeps the original rhythm: 3 h plus three periods is 75 h 3 min.
        Assert.Equal(Start.AddHours(3) + 3 * new TimeSpan(24, 1, 0), next.Scheduled[0].FireTime);

        // With the clock unchanged, a third start shows nothing, so the second one must have
        // stored its progress.
        var third = Service(new FakeDesktop(true));
        Assert.Empty(InGame(third));
    }

    [Fact]
    public void Cancel_all_drops_the_scheduled_and_the_waiting_ones()
    {
        var service = Service(null);
        // One reminder is already overdue and one still lies ahead, so both the waiting queue and
        // the schedule have something to drop. The new service at the end shows that the stored
        // list is cleared too.
        service.SendNotification(At(Start.AddHours(-1)));
        service.SendNotification(At(Start.AddHours(1)));
        service.Update();
        service.CancelAll();
        Assert.Empty(InGame(service));
        Assert.Empty(Service(null).Scheduled);
    }

    [Fact]
    public void An_unreadable_stored_list_is_dropped_with_a_line()
    {
        _store.Set(Key, "{not json");
        Assert.Empty(Service(null).Scheduled);
        Assert.Contains(_log.Recent, l => l.StartsWith("The stored reminders are unreadable", StringComparison.Ordinal));
    }
}
