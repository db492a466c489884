using Skyway.Services;

namespace Skyway.Content;

/// <summary>
/// The reminders: the service that keeps them in the store and hands them to the desktop, the
/// script that schedules them, and the card that shows in the game those the desktop did not.
/// One of each per run, kept across scene loads.
/// </summary>
public static class Reminders
{
    public const string ProductName = "Skyway";
    public const string NoBusLine = "No session bus for desktop notifications; reminders show in the game.";

    /// <summary>The reminders set once, the first time the player leaves the game for something else.</summary>
    public static NotifParam[] Configured() =>
    [
        new() { hours = 2, titleTxt = "Your car is still warm", notificationTxt = "The ramps are waiting. One more jump?", smily = Simlies.Car },
        new() { hours = 24, titleTxt = "Your daily reward is ready", notificationTxt = "Claim today's reward in the garage menu.", smily = Simlies.GiftBox },
        new() { hours = 72, titleTxt = "The sky misses you", notificationTxt = "New records are there to be set. Come back and fly!", smily = Simlies.Medal },
    ];

    public const string DailyText = "Today's reward is waiting. Come back and claim it!";

    /// <summary>Makes the world's reminders service; without a session bus the log says so once and they show in the game.</summary>
    public static LocalNotifications Service(World world, IDesktopNotifier? desktop = null, bool lookForBus = true)
    {
        if (world.Services.Find<LocalNotifications>() is { } made) return made;
        if (desktop is null && lookForBus)
        {
            desktop = DbusNotifier.ForSession(ProductName);
            if (desktop is null) world.Log.Line(NoBusLine);
        }
        var service = new LocalNotifications(world.Store, world.Clock, world.Log, StoredKeys.ScheduledReminders, desktop);
        world.Services.Register(service);
        return service;
    }

    /// <summary>The scheduling script and the in-game card, made once and kept across loads.</summary>
    public static MyNotificationScript Ensure(World world)
    {
        if (world.FindObjectOfType<MyNotificationScript>() is { } existing) return existing;
        var service = Service(world);
        var canvas = Ui.Canvas(world, "ReminderCanvas", sortOrder: 60);
        canvas.GetComponent<UiCanvas>()!.FitInside = true;
        canvas.SurviveLoads();
        var card = canvas.Panel("Reminder", UiPlace.Top(0, 96, 760, 118), new Color(18, 30, 62, 245), 24);
        card.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.FromTop; a.Distance = 200f; a.Duration = 0.35f; });
        card.Icon("Bell", "gift", UiPlace.Left(22, 0, 64, 64), UiTheme.Primary);
        var title = card.Text("Title", "", UiPlace.Fill(104, 16, 90, 60), UiTheme.Body, align: TextAlign.Left, bold: true);
        title.ShrinkToFit = true;
        var body = card.Text("Body", "", UiPlace.Fill(104, 58, 90, 16), UiTheme.Small, UiTheme.TextMuted, TextAlign.Left);
        body.ShrinkToFit = true;
        ReminderBanner banner = null!;
        card.IconButton("Dismiss", "close", UiPlace.Right(20, 0, 52, 52), () => banner.Dismiss(), UiTheme.GhostButton);
        banner = canvas.AddComponent<ReminderBanner>(r => { r.Card = card; r.Title = title; r.Body = body; r.Notifications = service; });
        return canvas.AddComponent<MyNotificationScript>(m =>
        {
            m.triggerCustomNotification = true;
            m.notification = Configured();
            m.repeatNotificationTxt = DailyText;
            m.ProductName = ProductName;
            m.Notifications = service;
        });
    }
}
