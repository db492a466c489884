using Skyway.Services;

namespace Orvex_Plugin.GameManager;

/// <summary>
/// Process-wide facade through which scenes report progress. Only analytics does real work;
/// the advertising and store-link hooks stay so their callers keep calling them at their moments.
/// </summary>
public sealed class Orvex_GameManager
{
    private static Orvex_GameManager? _instance;

    private Orvex_GameManager() { }

    /// <summary>Created on first use and kept for the rest of the process (it is in no scene).</summary>
    public static Orvex_GameManager Instance => _instance ??= new Orvex_GameManager();

    /// <summary>Where progression events go; the host sets it at start-up. Without one they are dropped.</summary>
    public static IAnalytics? AnalyticsService { get; set; }

    public void ProgressionEventStart(string text) => AnalyticsService?.ProgressionEvent(ProgressionStatus.Start, text);

    public void ProgressionEventEnd(string text) => AnalyticsService?.ProgressionEvent(ProgressionStatus.Complete, text);

    public void showInterstitial(int placement) { }
    public void showBanner(int placement) { }
    public void HideBanner() { }
    public void showMoreFunURL() { }
    public void showRateUsURL() { }
}
