using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Skyway.Services;

/// <summary>
/// Desktop notifications through the session bus's org.freedesktop.Notifications service. The
/// call goes out on the library's own I/O, never blocking a frame; a notification the service
/// did not take is handed back to be shown in the game.
/// </summary>
public sealed class DbusNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string _appName;
    private readonly DBusConnection _connection;
    private readonly ConcurrentQueue<string> _log = new();
    private Task? _connected;
    private int _failures;

    private DbusNotifier(string address, string appName)
    {
        _appName = appName;
        _connection = new DBusConnection(address);
    }

    /// <summary>A notifier on the session bus at <paramref name="address"/> (the session's own when null); null when there is no session bus.</summary>
    public static DbusNotifier? ForSession(string appName, string? address = null)
    {
        address ??= DBusAddress.Session;
        return string.IsNullOrWhiteSpace(address) ? null : new DbusNotifier(address, appName);
    }

    public string? TakeLogLine() => _log.TryDequeue(out var line) ? line : null;

    public void Show(LocalNotification notification, Action<LocalNotification> failed) => _ = Send(notification, failed);

    private async Task Send(LocalNotification n, Action<LocalNotification> failed)
    {
        try
        {
            await (_connected ??= _connection.ConnectAsync().AsTask()).ConfigureAwait(false);
            await _connection.CallMethodAsync(Notify(n), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            // Said once: a desktop without the service would otherwise log every reminder.
            if (Interlocked.Increment(ref _failures) == 1)
                _log.Enqueue("Desktop notifications are not available (" + e.Message.ReplaceLineEndings(" ") + "); reminders show in the game.");
            failed(n);
        }
    }

    private MessageBuffer Notify(LocalNotification n)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(_appName);
        writer.WriteUInt32(0); // a new notification, replacing none
        writer.WriteString(""); // no icon file ships with the game
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString("x-skyway.reminder." + n.ChannelId);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1); // the desktop decides how long it shows
        return writer.CreateMessage();
    }

    public void Dispose() => _connection.Dispose();
}
