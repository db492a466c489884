namespace Skyway.Game;

/// <summary>The emoji a reminder can carry, in the order of <see cref="MyNotificationScript.SmiliesStr"/>.</summary>
public enum Simlies { smilie, WOW, ThumbsUp, Car, Robot, Medal, Snake, Bee, Bike, Gun, AirPlane, Heart, GiftBox }

/// <summary>One configured reminder.</summary>
public sealed class NotifParam
{
    /// <summary>Hours from scheduling to firing; also names the reminder's channel.</summary>
    public double hours;
    public string titleTxt = "";
    public string notificationTxt = "";
    public Simlies smily;
    public string[] str1 = [];
    public string[] str2 = [];
}

/// <summary>
/// Schedules the reminders: the configured ones once, the first time the player leaves the
/// game for something else (the window loses the focus or is minimised), and on request a
/// daily one with the game's name as its title.
/// </summary>
public sealed class MyNotificationScript : Behaviour
{
    public const string ChannelName = "Default Channel", ChannelDescription = "Generic notifications", DailyChannel = "channel_id";
    public const string LargeIcon = "icon_0";
    public static readonly TimeSpan RepeatInterval = new(24, 1, 0);

    public bool inTesting;
    public bool triggerCustomNotification;
    public NotifParam[] notification = [];
    public string repeatNotificationTxt = "";
    public bool repeat;
    public string GameName = "";
    public string[] SmiliesStr = [];
    /// <summary>The application's product name, given by the scene; <see cref="GameName"/> takes it when the script first runs.</summary>
    public string ProductName = "";
    /// <summary>The reminders service; set with the scene.</summary>
    public LocalNotifications? Notifications;

    /// <summary>The emoji of <see cref="Simlies"/>, one code point each.</summary>
    public static readonly string[] Emoji =
        [.. new[] { 0x1F600, 0x1F62E, 0x1F44D, 0x1F3CE, 0x1F916, 0x1F3C6, 0x1F40D, 0x1F41D, 0x1F3CD, 0x1F52B, 0x1F6E9, 0x1F60D, 0x1F381 }.Select(char.ConvertFromUtf32)];

    protected override void OnFirstRun()
    {
        SmiliesStr = [.. Emoji];
        GameName = ProductName;
    }

    protected override void OnAppPaused(bool paused)
    {
        if (!paused || !triggerCustomNotification || Store.Get(StoredKeys.IsFirstTime1) != 0) return;
        Store.Set(StoredKeys.IsFirstTime1, 1);
        foreach (var n in notification) TriggerNotifcation(n.titleTxt, n.notificationTxt, n.hours, false);
    }

    public void TriggerNotifcation(string title, string text, double hours, bool repeat)
    {
        var channel = hours.ToString(CultureInfo.InvariantCulture);
        Notifications?.RegisterChannel(new NotificationChannel(channel, ChannelName, NotificationImportance.High, ChannelDescription));
        var fire = World.Clock.Now + (inTesting ? TimeSpan.FromSeconds(15) : TimeSpan.FromHours(hours));
        Send(title, text, fire, repeat ? RepeatInterval : null, channel);
    }

    public void TriggerNotficationDaily()
    {
        Notifications?.RegisterChannel(new NotificationChannel(DailyChannel, ChannelName, NotificationImportance.High, ChannelDescription));
        var fire = World.Clock.Now + (inTesting ? TimeSpan.FromSeconds(10) : TimeSpan.FromHours(3));
        Send(GameName, repeatNotificationTxt, fire, RepeatInterval, DailyChannel);
    }

    /// <summary>Cancels every reminder of the game, scheduled or waiting to be shown (the behaviour's own scheduled operations stay).</summary>
    public new void CancelAll() => Notifications?.CancelAll();

    private void Send(string title, string text, DateTime fire, TimeSpan? every, string channel)
    {
        if (Notifications is null) return;
        Notifications.SendNotification(new LocalNotification(title, text, fire, every, LargeIcon, channel));
        Log("Reminder \"" + title + "\" at " + LocalNotifications.Describe(fire) + " on channel " + channel);
    }
}
