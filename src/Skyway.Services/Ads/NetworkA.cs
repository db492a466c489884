namespace Skyway.Services;

/// <summary>Ad network A's stand-in: interstitials, top banners, native ads and one rewarded-video object.</summary>
public sealed class NetworkAStandIn
{
    private readonly AdNetworks _hub;

    internal NetworkAStandIn(AdNetworks hub)
    {
        _hub = hub;
        RewardedVideo = new NetworkARewardedVideoAd(hub);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the network; <paramref name="completed"/> runs from a later tick.</summary>
    public void Initialize(Action? completed = null) => _hub.After(0.1, () =>
    {
        IsInitialized = true;
        completed?.Invoke();
    });

    public NetworkAInterstitial CreateInterstitial(string unitId) => new(_hub, unitId);
    public NetworkABanner CreateBanner(string unitId) => new(_hub, unitId);
    public NetworkANativeLoader CreateNativeLoader(string unitId) => new(_hub, unitId);

    /// <summary>The network's one rewarded-video object.</summary>
    public NetworkARewardedVideoAd RewardedVideo { get; }
}

/// <summary>Network A's interstitial and banner: the same five callbacks.</summary>
public abstract class NetworkAScreenAd : StandInAd
{
    private protected NetworkAScreenAd(AdNetworks hub, AdFormat format, string unitId) : base(hub, AdProvider.NetworkA, format, unitId) { }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    /// <summary>Never raised by a tap here: nothing leaves the game.</summary>
    public event Action? OnAdLeavingApplication;

    public void LoadAd() => StartLoad();

    private protected override void LoadFailed(string message) => OnAdFailedToLoad?.Invoke(message);
    private protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    private protected void RaiseOpening() => OnAdOpening?.Invoke();
    private protected void RaiseClosed() => OnAdClosed?.Invoke();
    internal void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}

public sealed class NetworkAInterstitial : NetworkAScreenAd
{
    internal NetworkAInterstitial(AdNetworks hub, string unitId) : base(hub, AdFormat.Interstitial, unitId) { }

    public bool IsLoaded() => Loaded;

    /// <summary>Shows the loaded ad; without one nothing happens.</summary>
    public void Show()
    {
        var creative = TakeForShow();
        if (creative is null || IsDestroyed) return;
        // On screen at once (a scene load waits behind it); the callbacks come from the next tick.
        IsShowing = true;
        var ad = new FullScreenAd(Provider, Format, creative, Hub.Settings.CloseDelaySeconds, 0f, _ => Hub.After(0, Closed));
        if (!Hub.Present(ad))
        {
            IsShowing = false;
            Hub.Record(Provider, Format, "failed", Placement, "cannot show now");
            return;
        }
        Hub.Record(Provider, Format, "shown", Placement, creative.Headline);
        Hub.After(0, RaiseOpening);
    }

    private void Closed()
    {
        IsShowing = false;
        RaiseClosed();
    }

    private protected override void Loaded_() => RaiseLoaded();
}

/// <summary>A standard banner at the top of the screen: shown as soon as it has loaded, until destroyed or hidden.</summary>
public sealed class NetworkABanner : NetworkAScreenAd
{
    internal NetworkABanner(AdNetworks hub, string unitId) : base(hub, AdFormat.Banner, unitId) { }

    public bool IsVisible { get; private set; }


    public void Hide()
    {
        IsVisible = false;
        Hub.Presenter?.HideBanner(this);
    }

    public void Show()
    {
        if (IsDestroyed || Creative is null || Hub.Presenter is null) return;
        Hub.Presenter.ShowBanner(this, Provider, Creative);
        IsVisible = true;
    }

    public override void Destroy()
    {
        Hide();
        base.Destroy();
    }

    private protected override void Loaded_()
    {
        Show();
        if (IsVisible) Hub.Record(Provider, Format, "shown", Placement, Creative?.Headline ?? "");
        RaiseLoaded();
    }

    // A banner is not used up by being on screen; it stays until replaced.
    private protected override void Expired() => Hide();

    internal void RaiseUnused()
    {
        RaiseOpening();
        RaiseClosed();
        RaiseLeaving();
    }
}

/// <summary>A loaded native ad: the parts the game lays out itself, and the views it registers for them.</summary>
public sealed class NetworkANativeAd
{
    private readonly AdNetworks _hub;
    private readonly string _unit;
    private bool _impression;

    internal NetworkANativeAd(AdNetworks hub, string unit, AdCreative creative)
    {
        _hub = hub;
        _unit = unit;
        Creative = creative;
    }

    public AdCreative Creative { get; }
    public string GetHeadlineText() => Creative.Headline;
    public string GetCallToActionText() => Creative.CallToAction;
    public string GetAdvertiserText() => Creative.Advertiser;
    public string GetBodyText() => Creative.Body;
    /// <summary>The icon's sprite name.</summary>
    public string GetIconTexture() => Creative.Icon;
    public string GetAdChoicesLogoTexture() => "play";

    public bool RegisterIconImageGameObject(object view) => Register(view);
    public bool RegisterAdChoicesLogoGameObject(object view) => Register(view);
    public bool RegisterHeadlineTextGameObject(object view) => Register(view);
    public bool RegisterCallToActionGameObject(object view) => Register(view);
    public bool RegisterAdvertiserTextGameObject(object view) => Register(view);

    /// <summary>The first view registered counts as the ad's impression.</summary>
    private bool Register(object view)
    {
        if (view is null) return false;
        if (_impression) return true;
        _impression = true;
        _hub.Record(AdProvider.NetworkA, AdFormat.Native, "shown", _unit, Creative.Headline);
        return true;
    }
}

public sealed class NetworkANativeLoader : StandInAd
{
    internal NetworkANativeLoader(AdNetworks hub, string unitId) : base(hub, AdProvider.NetworkA, AdFormat.Native, unitId) { }

    public event Action<NetworkANativeAd>? OnNativeAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd() => StartLoad();

    private protected override void LoadFailed(string message) => OnAdFailedToLoad?.Invoke(message);

    private protected override void Loaded_()
    {
        var creative = TakeForShow();
        if (creative is not null) OnNativeAdLoaded?.Invoke(new NetworkANativeAd(Hub, Placement, creative));
    }
}

/// <summary>A reward as network A reports it.</summary>
public readonly record struct NetworkAReward(string Type, double Amount);

/// <summary>Network A's rewarded video: loaded for a unit, shown once, rewarded when watched to the end.</summary>
public sealed class NetworkARewardedVideoAd : StandInAd
{
    internal NetworkARewardedVideoAd(AdNetworks hub) : base(hub, AdProvider.NetworkA, AdFormat.RewardedVideo, "") { }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<NetworkAReward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(string unitId)
    {
        if (IsLoading || IsShowing) return;
        Placement = unitId;
        StartLoad();
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        var creative = TakeForShow();
        if (creative is null) return;
        IsShowing = true;
        var ad = new FullScreenAd(Provider, Format, creative, Hub.Settings.CloseDelaySeconds, Hub.Settings.VideoSeconds,
            watched => Hub.After(0, () => Closed(watched)));
        if (!Hub.Present(ad))
        {
            IsShowing = false;
            Hub.Record(Provider, Format, "failed", Placement, "cannot show now");
            return;
        }
        Hub.Record(Provider, Format, "shown", Placement, creative.Headline);
        Hub.After(0, () =>
        {
            OnAdOpening?.Invoke();
            OnAdStarted?.Invoke();
        });
    }

    private void Closed(bool watched)
    {
        IsShowing = false;
        if (watched)
        {
            Hub.Record(Provider, Format, "rewarded", Placement);
            OnAdRewarded?.Invoke(new NetworkAReward("coins", 10));
        }
        OnAdClosed?.Invoke();
    }

    private protected override void LoadFailed(string message) => OnAdFailedToLoad?.Invoke(message);
    private protected override void Loaded_() => OnAdLoaded?.Invoke();
    internal void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}
