namespace Skyway.Game;

/// <summary>
/// Network A's interstitial, banner and native-ad handling and the start of networks A and B.
/// The first manager created while none is registered serves the interstitial and banner for
/// every scene; the pause and end screens each carry one more for their own native-ad panel.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The registered manager of the world being run.</summary>
    public static AdsManager? _Instance => World.Current?.Services.Find<AdsManager>();

    public string gameId = "";
    public bool testMode;
    /// <summary>Network A units; empty ones use the configured units.</summary>
    public string adUnitId = "", adUnitIdBanner = "", nativeAdUnitId = "";

    public NetworkAInterstitial? interstitial { get; private set; }
    public NetworkABanner? bannerView { get; private set; }
    public NetworkANativeLoader? adLoader { get; private set; }
    public NetworkANativeAd? nativeAd { get; private set; }
    public bool nativeAdsLoaded;

    public SceneObject? adNativePanel;
    public UiImage? adIcon, adChoices;
    public UiText? adHeadline, adCallToAction, adAdvertiser;

    /// <summary>Times a native ad was asked for.</summary>
    public int NativeAdRequests { get; private set; }
    /// <summary>Set once the ad networks were started (at the splash).</summary>
    public bool IsInitialized { get; private set; }
    public int InterstitialRequests { get; private set; }

    private AdNetworks? Networks => World.Services.Find<AdNetworks>();

    protected override void OnCreated()
    {
        if (World.Services.Find<AdsManager>() is null) Provide(this);
        adNativePanel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        interstitial?.Destroy();
        bannerView?.Destroy();
        adLoader?.Destroy();
    }

    public void InitializeAds()
    {
        IsInitialized = true;
        if (Networks is not { } n) return;
        n.NetworkB.Initialize(Configured(gameId, n.Settings.NetworkBGameId), testMode);
        n.NetworkA.Initialize();
    }

    public void RequestForInterstitial() => RequestInterstitial();

    /// <summary>A new network A interstitial replaces the current one and starts loading.</summary>
    public void RequestInterstitial()
    {
        InterstitialRequests++;
        if (Networks is not { } n) return;
        interstitial = Renewed(interstitial, () => n.NetworkA.CreateInterstitial(Configured(adUnitId, n.Settings.NetworkAInterstitialUnit)));
        interstitial.LoadAd();
    }

    // Network A's screen ads are replaced alike: the old one goes first, the new one is listened to.
    private T Renewed<T>(T? old, Func<T> create) where T : NetworkAScreenAd
    {
        old?.Destroy();
        var ad = create();
        Listen(ad);
        return ad;
    }

    private void Listen(NetworkAScreenAd ad)
    {
        ad.OnAdLoaded += HandleAdLoaded;
        ad.OnAdFailedToLoad += HandleFailedToReceiveAd;
        ad.OnAdOpening += HandleAdOpened;
        ad.OnAdClosed += HandleAdClosed;
        ad.OnAdLeavingApplication += HandleAdLeavingApplication;
    }

    public bool NetworkAInterstitialLoaded => interstitial?.IsLoaded() == true;

    public bool NetworkBReady => Networks?.NetworkB.IsReady() == true;

    /// <summary>Network A's interstitial, if loaded.</summary>
    public void NetworkAInterstitial()
    {
        if (interstitial is null || !interstitial.IsLoaded()) return;
        interstitial.Show();
        Log("Interstitial shown: network A");
    }

    /// <summary>Network B's interstitial at its default placement, if ready.</summary>
    public void NetworkBInterstitial()
    {
        if (Networks is not { } n || !n.NetworkB.IsReady()) return;
        n.NetworkB.Show();
        Log("Interstitial shown: network B");
    }

    public void PauseAds()
    {
        if (NetworkAInterstitialLoaded) NetworkAInterstitial();
        else NetworkBInterstitial();
    }

    public void WinAds()
    {
        if (NetworkBReady) NetworkBInterstitial();
        else if (Networks is { } n && AdsManager1.PlacementFor(0) is { } placement && n.Mediation.IsInterstitialAvailable(placement))
            n.Mediation.ShowInterstitial(placement);
    }

    public void LoseAds()
    {
        if (NetworkBReady) NetworkBInterstitial();
        else NetworkAInterstitial();
    }

    public void ShowInterstitialAd()
    {
        if (NetworkBReady) NetworkBInterstitial();
        else NetworkAInterstitial();
    }

    /// <summary>A standard banner at the top of the screen, replacing the current one.</summary>
    public void RequestBanner()
    {
        if (Networks is not { } n) return;
        bannerView = Renewed(bannerView, () => n.NetworkA.CreateBanner(Configured(adUnitIdBanner, n.Settings.NetworkABannerUnit)));
        bannerView.LoadAd();
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void DestroyInterstitialAd()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    // ---- native ads -------------------------------------------------------------------

    public void ShowNativeAd() => RequestNativeAd();

    public void RequestNativeAd()
    {
        NativeAdRequests++;
        Log("nativeCalling");
        if (Networks is not { } n) return;
        adLoader?.Destroy();
        var loader = n.NetworkA.CreateNativeLoader(Configured(nativeAdUnitId, n.Settings.NetworkANativeUnit));
        loader.OnNativeAdLoaded += HandleNativeAdLoaded;
        loader.OnAdFailedToLoad += HandleNativeAdFailedToLoad;
        adLoader = loader;
        loader.LoadAd();
    }

    private void HandleNativeAdLoaded(NetworkANativeAd ad)
    {
        Log("Unified Native ad loaded.");
        nativeAd = ad;
        nativeAdsLoaded = true;
    }

    private void HandleNativeAdFailedToLoad(string message) => Log(_nativeFailed.Of(message));
    private readonly MessageLines _nativeFailed = new("Native ad failed to load: ");

    protected override void OnFrame()
    {
        if (!nativeAdsLoaded || nativeAd is not { } ad) return;
        Log("trueNative");
        nativeAdsLoaded = false;
        if (adIcon is not null)
        {
            adIcon.Sprite = ad.GetIconTexture();
            // The icon sits on the ad's colour.
            if (adIcon.Object.Parent?.GetComponent<UiImage>() is { } back) back.Color = ad.Creative.Accent;
        }
        if (adChoices is not null) adChoices.Sprite = ad.GetAdChoicesLogoTexture();
        if (adHeadline is not null) adHeadline.Text = ad.GetHeadlineText();
        if (adCallToAction is not null) adCallToAction.Text = ad.GetCallToActionText();
        if (adAdvertiser is not null) adAdvertiser.Text = ad.GetAdvertiserText();
        if (adIcon is not null) ad.RegisterIconImageGameObject(adIcon.Object);
        if (adChoices is not null) ad.RegisterAdChoicesLogoGameObject(adChoices.Object);
        if (adHeadline is not null) ad.RegisterHeadlineTextGameObject(adHeadline.Object);
        if (adCallToAction is not null) ad.RegisterCallToActionGameObject(adCallToAction.Object);
        if (adAdvertiser is not null) ad.RegisterAdvertiserTextGameObject(adAdvertiser.Object);
        adNativePanel?.SetActive(true);
    }

    // ---- network A's log handlers -----------------------------------------------------

    private void HandleAdLoaded() => Log("HandleAdLoaded event received");
    private void HandleFailedToReceiveAd(string message) => Log(_failed.Of(message));
    private readonly MessageLines _failed = new("HandleFailedToReceiveAd event received with message: ");
    private void HandleAdOpened() => Log("HandleAdOpened event received");
    private void HandleAdClosed() => Log("HandleAdClosed event received");
    private void HandleAdLeavingApplication() => Log("HandleAdLeavingApplication event received");

    private static string Configured(string field, string configured) => field.Length > 0 ? field : configured;
}
