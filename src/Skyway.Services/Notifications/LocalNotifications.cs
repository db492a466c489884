using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Skyway.Engine;

namespace Skyway.Services;

public enum NotificationImportance { Low, Default, High }

/// <summary>A group of notifications the player could silence together.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

/// <summary>A reminder: what it says, when it fires (local wall time) and how often it comes back.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval, string LargeIcon, string ChannelId);

/// <summary>Shows notifications on the desktop, without holding up the frame.</summary>
public interface IDesktopNotifier
{
    /// <summary>Hands <paramref name="notification"/> over; <paramref name="failed"/> is called (from any thread) when that did not work.</summary>
    void Show(LocalNotification notification, Action<LocalNotification> failed);

    /// <summary>A line for the game's log, written by the notifier since the last call; null when none.</summary>
    string? TakeLogLine();
}

/// <summary>
/// The game's reminders. They are kept in the store until they fire, so they outlive the game:
/// while it runs a reminder that falls due goes to the desktop's notification service, and one
/// that fell due while the game was closed is shown once, in the game, at the next start (a
/// repeating one then comes back at its next time after now). Without a desktop service every
/// reminder is shown in the game.
/// </summary>
public sealed class LocalNotifications
{
    private readonly SettingsStore _store;
    private readonly IClock _clock;
    private readonly Logger _log;
    private readonly IDesktopNotifier? _desktop;
    private readonly StoredKey<string> _key;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<LocalNotification> _scheduled;
    private readonly Queue<LocalNotification> _inGame = new();
    private readonly ConcurrentQueue<LocalNotification> _failed = new();

    /// <param name="key">Where the scheduled reminders are kept between runs.</param>
    /// <param name="desktop">The desktop's notification service; null shows everything in the game.</param>
    public LocalNotifications(SettingsStore store, IClock clock, Logger log, StoredKey<string> key, IDesktopNotifier? desktop)
    {
        _store = store;
        _clock = clock;
        _log = log;
        _key = key;
        _desktop = desktop;
        _scheduled = Read();
        // Due while the game was closed: once, in the game.
        foreach (var n in TakeDue()) _inGame.Enqueue(n);
    }

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;
    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public void SendNotification(LocalNotification notification)
    {
        _scheduled.Add(notification);
        Save();
    }

    /// <summary>Cancels every scheduled reminder and those waiting to be shown in the game.</summary>
    public void CancelAll()
    {
        _scheduled.Clear();
        _inGame.Clear();
        while (_failed.TryDequeue(out _)) { }
        Save();
    }

    /// <summary>Once a frame: hands the reminders now due to the desktop (or the game).</summary>
    public void Update()
    {
        while (_desktop?.TakeLogLine() is { } line) _log.Line(line);
        while (_failed.TryDequeue(out var f)) _inGame.Enqueue(f);
        if (!AnyDue()) return;
        foreach (var n in TakeDue())
        {
            if (_desktop is null) _inGame.Enqueue(n);
            else _desktop.Show(n, _failed.Enqueue);
        }
    }

    // By hand, not TrueForAll with a lambda: it would capture this and allocate every frame.
    private bool AnyDue()
    {
        if (_scheduled.Count == 0) return false;
        var now = _clock.Now;
        foreach (var n in _scheduled)
            if (n.FireTime <= now) return true;
        return false;
    }

    /// <summary>The next reminder to show in the game, or null.</summary>
    public LocalNotification? TakeInGame() => _inGame.TryDequeue(out var n) ? n : null;

    private List<LocalNotification> TakeDue()
    {
        var now = _clock.Now;
        var due = new List<LocalNotification>();
        for (var i = 0; i < _scheduled.Count; i++)
        {
            var n = _scheduled[i];
            if (n.FireTime > now) continue;
            due.Add(n);
            if (n.RepeatInterval is { } every && every > TimeSpan.Zero)
            {
                // The next time after now: missed repeats are not shown one by one.
                var skips = (long)((now - n.FireTime).Ticks / every.Ticks) + 1;
                _scheduled[i] = n with { FireTime = n.FireTime + TimeSpan.FromTicks(every.Ticks * skips) };
            }
            else _scheduled[i] = null!;
        }
        if (due.Count == 0) return due;
        _scheduled.RemoveAll(n => n is null);
        Save();
        return due;
    }

    private sealed record Stored(string Title, string Text, long Fire, long Repeat, string Icon, string Channel);

    private List<LocalNotification> Read()
    {
        var text = _store.Get(_key);
        if (text.Length == 0) return new();
        try
        {
            return (JsonSerializer.Deserialize<List<Stored>>(text) ?? new())
                .Where(s => s.Fire >= DateTime.MinValue.Ticks && s.Fire <= DateTime.MaxValue.Ticks && s.Repeat >= 0 && s.Repeat <= TimeSpan.FromDays(366).Ticks)
                .Select(s => new LocalNotification(s.Title ?? "", s.Text ?? "", new DateTime(s.Fire), s.Repeat > 0 ? TimeSpan.FromTicks(s.Repeat) : null, s.Icon ?? "", s.Channel ?? ""))
                .ToList();
        }
        catch (JsonException e)
        {
            _log.Line("The stored reminders are unreadable and are dropped: " + SettingsStore.OneLine(e.Message));
            return new();
        }
    }

    private void Save() => _store.Set(_key, _scheduled.Count == 0 ? "" : JsonSerializer.Serialize(_scheduled.Select(n =>
        new Stored(n.Title, n.Text, n.FireTime.Ticks, n.RepeatInterval?.Ticks ?? 0, n.LargeIcon, n.ChannelId))));

    /// <summary>A fire time as the log shows it.</summary>
    public static string Describe(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
