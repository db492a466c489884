/*
 * Interstitials and rewarded videos from the mediation service follow one pattern: a show call
 * plays an ad if one is available and otherwise only starts a load, so the caller has to ask again
 * later. The service's shown and failed events come back to the handlers here, which request the
 * next ad. The banner view is created first, in OnCreated; registration and event subscription
 * follow in OnFirstRun, and OnDestroyed undoes the subscriptions.
 */
namespace Skyway.Game;

/// <summary>
/// A thin wrapper over the mediation service: interstitials by index, its banner, rewarded
/// videos, and a new load after every show or failed show.
/// </summary>
public sealed class AdsManager1 : Behaviour
{
    public static AdsManager1? Instance => World.Current?.Services.Find<AdsManager1>();

    public MediationBannerView? bannerView { get; private set; }
    /// <summary>The object that asked for the last mediation video (kept, not used further).</summary>
    public SceneObject? calling_obj { get; private set; }

    /// <summary>
    /// The service whose events were hooked, kept so that OnDestroyed detaches from that same
    /// object without looking it up again; null means nothing was hooked.
    /// </summary>
    private MediationStandIn? _subscribed;

    private MediationStandIn? Mediation => World.Services.Find<AdNetworks>()?.Mediation;

    /// <summary>The mediation placement of an interstitial index: 0→1, 1→2, 2→6, 3→5, 4→4; null otherwise.</summary>
    public static int? PlacementFor(int index) => index switch
    {
        0 => 1,
        1 => 2,
        2 => 6,
        3 => 5,
        4 => 4,
        _ => null,
    };

    protected override void OnCreated() => bannerView = Mediation?.CreateBannerView();

    protected override void OnFirstRun()
    {
        Provide(this);
        if (Mediation is not { } m) return;
        _subscribed = m;
        m.InterstitialShown += OnInterstitialShown;
        m.InterstitialFailedToShow += OnInterstitialFailed;
        m.RewardedVideoShown += OnRewardedShown;
        m.RewardedVideoFailedToShow += OnRewardedFailed;
        m.RewardedVideoCompleted += OnRewardedCompleted;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not { } m) return;
        m.InterstitialShown -= OnInterstitialShown;
        m.InterstitialFailedToShow -= OnInterstitialFailed;
        m.RewardedVideoShown -= OnRewardedShown;
        m.RewardedVideoFailedToShow -= OnRewardedFailed;
        m.RewardedVideoCompleted -= OnRewardedCompleted;
        bannerView?.Hide();
    }

    /// <summary>
    /// An unmapped index, such as 5, or an uninitialised service ends the call without even a load.
    /// Index 2 maps to placement 6, which is shown if available.
    /// </summary>
    public void ShowInterstitial(int index)
    {
        if (Mediation is not { IsInitialized: true } m || PlacementFor(index) is not { } placement) return;
        if (m.IsInterstitialAvailable(placement)) m.ShowInterstitial(placement);
        else m.LoadInterstitial();
    }

    public void ShowBanner() => bannerView?.Show(1);

    public void HideBanner() => bannerView?.Hide();

    public void ShowRewardVideo(SceneObject? obj)
    {
        // Recorded before the checks, so it changes even when no video is shown.
        calling_obj = obj;
        if (Mediation is not { IsInitialized: true } m) return;
        if (m.IsRewardedVideoAvailable(1)) m.ShowRewardedVideo(1);
        else m.LoadRewardedVideo();
    }

    private void OnInterstitialShown(int placement) => ReloadInterstitial();
    private void OnInterstitialFailed(string message) => ReloadInterstitial();
    private void OnRewardedShown(int placement) => ReloadVideo();
    private void OnRewardedFailed(string message) => ReloadVideo();
    /// <summary>
    /// Completion needs no reload, because the shown event has already requested the next video.
    /// </summary>
    private void OnRewardedCompleted(int placement) { }

    private void ReloadInterstitial()
    {
        if (Mediation is { } m) m.LoadInterstitial();
    }

    private void ReloadVideo()
    {
        if (Mediation is { } m) m.LoadRewardedVideo();
    }
}
