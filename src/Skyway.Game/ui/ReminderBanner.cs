namespace Skyway.Game;

/// <summary>
/// Shows the reminders that are to be seen in the game (those due while it was closed, or all of
/// them without a desktop notification service): a card with the title and text, one after the
/// other, each for a few seconds of the player actually looking.
/// </summary>
public sealed class ReminderBanner : Behaviour
{
    public const float ShowSeconds = 6f;

    [Wired] public SceneObject? Card;
    [Wired] public UiText? Title;
    [Wired] public UiText? Body;
    public LocalNotifications? Notifications;

    private float _left;
    private bool _away;

    /// <summary>The reminder on show, or null.</summary>
    public LocalNotification? Showing { get; private set; }

    protected override void OnFirstRun() => Card?.SetActive(false);

    protected override void OnAppPaused(bool paused) => _away = paused;

    protected override void OnFrame()
    {
        Notifications?.Update();
        if (_away) return;
        if (Showing is not null)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left > 0f) return;
            Showing = null;
            Card?.SetActive(false);
        }
        if (Notifications?.TakeInGame() is not { } next) return;
        Showing = next;
        _left = ShowSeconds;
        if (Title is not null) Title.Text = next.Title;
        if (Body is not null) Body.Text = next.Text;
        Card?.SetActive(true);
        Card?.GetComponent<UiAnimation>()?.PlayIn();
    }

    /// <summary>The card's close button.</summary>
    public void Dismiss() => _left = 0f;
}
