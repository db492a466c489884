namespace Orvex_Plugin.GameManager;

/// <summary>
/// The facade through which scenes report progress, one per running game, made on first use
/// and kept across scene loads (it is in no scene). Only analytics does real work; the
/// advertising and store-link hooks stay so their callers keep calling them at their moments.
/// </summary>
public sealed class Orvex_GameManager
{
    /// <summary>Outside any running game events go nowhere.</summary>
    private static readonly Orvex_GameManager Unattached = new();

    private IAnalytics? _analytics;

    private Orvex_GameManager() { }

    public static Orvex_GameManager For(World world) => world.Services.GetOrAdd(static _ => new Orvex_GameManager());

    /// <summary>The facade of the game being run.</summary>
    public static Orvex_GameManager Instance => World.Current is { } world ? For(world) : Unattached;

    /// <summary>Where the running game's progression events go; the host sets it at start-up. Without one they are dropped.</summary>
    public static IAnalytics? AnalyticsService
    {
        get => Instance._analytics;
        set => Instance.Analytics = value;
    }

    public IAnalytics? Analytics
    {
        get => _analytics;
        set { if (this != Unattached) _analytics = value; }
    }

    public void ProgressionEventStart(string text) => _analytics?.ProgressionEvent(ProgressionStatus.Start, text);

    public void ProgressionEventEnd(string text) => _analytics?.ProgressionEvent(ProgressionStatus.Complete, text);

    public void showInterstitial(int placement) { }
    public void showBanner(int placement) { }
    public void HideBanner() { }
    public void showMoreFunURL() { }
    public void showRateUsURL() { }
}
