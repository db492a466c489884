/*
 * Sends a due reminder through a real D-Bus daemon and checks what arrives at the other end.
 * PrivateSessionBus starts the daemon, takes the notifier's service name on it and queues the
 * texts of each Notify call. The test points a DbusNotifier at that bus, pauses the world so the
 * reminder is scheduled, moves the clock to its time and steps a frame. It then waits on the
 * queue, since the message travels through another process. NeedsDbusFact skips the test where no
 * daemon is found.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Skyway.Engine;
using Skyway.Services;
using Tmds.DBus.Protocol;

namespace Skyway.Game.Tests.Daily;

/// <summary>A private session bus with a small notification service on it, for the length of a test.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly DBusConnection _receiver;
    /// <summary>
    /// Filled by the D-Bus handler and emptied by the test; a blocking collection lets the test
    /// wait with a time limit.
    /// </summary>
    public readonly BlockingCollection<(string App, string Title, string Body)> Received = new();

    private PrivateSessionBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
        _receiver = new DBusConnection(address);
        _receiver.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        // The handler is in place before the name is requested, so a caller that finds the service
        // by name also finds something to answer it.
        _receiver.AddMethodHandler(new NotificationService(this));
        _receiver.RequestNameAsync(DbusNotifier.Service).Wait(TimeSpan.FromSeconds(20));
    }

    public string Address { get; }

    /// <summary>Starts the bus, or gives the reason it cannot start here.</summary>
    public static PrivateSessionBus? Start(out string reason)
    {
        reason = "";
        var exe = NeedsDbusFactAttribute.Daemon;
        if (exe is null)
        {
            reason = "dbus-daemon is not installed";
            return null;
        }
        // --nofork keeps the daemon in this child process, so Kill reaches it; --print-address=1
        // writes the bus address to the redirected standard output.
        var daemon = Process.Start(new ProcessStartInfo(exe, "--session --nofork --print-address=1")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        // Blocks until the daemon prints its address. A null line means the output closed, and the
        // error output then gives the reason.
        var line = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            reason = "dbus-daemon did not start: " + daemon.StandardError.ReadToEnd();
            daemon.Kill();
            return null;
        }
        return new PrivateSessionBus(daemon, line.Trim());
    }

    public void Dispose()
    {
        // The connection goes first, while the daemon it talks to is still running.
        _receiver.Dispose();
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
    }

    private sealed class NotificationService(PrivateSessionBus bus) : IPathMethodHandler
    {
        public string Path => DbusNotifier.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // Other interfaces and methods get an error reply and put nothing in the queue.
            if (context.Request.InterfaceAsString != DbusNotifier.Service || context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // A message body can only be read in order, so the number and the string between the
            // app name and the title are read and dropped.
            var reader = context.Request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var title = reader.ReadString();
            var body = reader.ReadString();
            // The signature "u" promises one unsigned integer, which must match the single value
            // written.
            using (var writer = context.CreateReplyWriter("u"))
            {
                writer.WriteUInt32(1);
                context.Reply(writer.CreateMessage());
            }
            bus.Received.Add((app, title, body));
            return default;
        }
    }
}

/// <summary>Skipped, saying why, where no dbus-daemon is installed.</summary>
public sealed class NeedsDbusFactAttribute : FactAttribute
{
    /// <summary>
    /// Looked up once per run; the first path that exists wins, and null means none does.
    /// </summary>
    public static readonly string? Daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public NeedsDbusFactAttribute()
    {
        if (Daemon is null) Skip = "dbus-daemon is not installed (.ci/run installs the dbus package)";
    }
}

public sealed class DesktopNotificationTests
{
    [NeedsDbusFact]
    public void A_reminder_that_falls_due_while_the_game_runs_arrives_at_the_desktop_notification_service()
    {
        using var bus = PrivateSessionBus.Start(out var reason);
        Assert.True(bus is not null, reason);
        using var f = new Fixture();
        // Disposed in reverse order of declaration: the notifier first, then the fixture, and the
        // bus last.
        using var desktop = DbusNotifier.ForSession("Skyway", bus.Address)!;
        var service = new LocalNotifications(f.World.Store, f.Script.Clock, f.World.Log, StoredKeys.ScheduledReminders, desktop);
        var ui = f.Create("Banner");
        ui.AddComponent<ReminderBanner>(b => b.Notifications = service);
        f.Create("Reminders").AddComponent<MyNotificationScript>(m =>
        {
            // Makes the reminder due 15 seconds after scheduling instead of after its 24 hours.
            m.inTesting = true;
            m.triggerCustomNotification = true;
            m.notification = [new() { hours = 24, titleTxt = "Your daily reward is ready", notificationTxt = "Claim it in the menu." }];
            m.Notifications = service;
        });
        f.Step();
        // Pausing is what schedules the reminder, so it must come before the clock moves.
        f.World.SetAppPaused(true); // the window lost the focus
        f.Script.Clock.Advance(TimeSpan.FromSeconds(15));
        f.Step();

        Assert.True(bus.Received.TryTake(out var got, TimeSpan.FromSeconds(20)), "no notification arrived");
        Assert.Equal(("Skyway", "Your daily reward is ready", "Claim it in the menu."), got);
        f.Step();
        // A reminder handed to the desktop must not also wait to be shown in the game.
        Assert.Null(service.TakeInGame());
    }
}
