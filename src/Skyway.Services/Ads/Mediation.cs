/*
 * Serves interstitials and rewarded videos from two reusable slots, and banners from views that
 * make a new ad for each request. Init must succeed first; until then loads and banner requests
 * are ignored and full-screen shows fail. A full-screen show takes its slot's creative, marks the
 * format as up and hands a FullScreenAd to the hub. Events are queued through the hub's After
 * instead of being raised inside the call that caused them. The mark is lifted once the ad has
 * closed or the hub has refused it.
 */
namespace Skyway.Services;

/// <summary>
/// The ad mediation service's stand-in: one interstitial and one rewarded video at a time, shown
/// at numbered placements, and a banner. It loads only when asked (the game reloads after every
/// show); showing with nothing loaded, or at a placement it does not know, fails to show.
/// </summary>
public sealed class MediationStandIn
{
    /// <summary>The placements the service is set up with; 27 is its default.</summary>
    public static readonly IReadOnlySet<int> Placements = new HashSet<int> { 1, 2, 4, 5, 6, 27 };
    public const int DefaultPlacement = 27;

    private readonly AdNetworks _hub;
    private readonly Slot _interstitial;
    private readonly Slot _rewarded;

    internal MediationStandIn(AdNetworks hub)
    {
        _hub = hub;
        _interstitial = new Slot(this, AdFormat.Interstitial);
        _rewarded = new Slot(this, AdFormat.RewardedVideo);
    }

    public bool IsInitialized { get; private set; }

    public event Action<int>? InterstitialShown;
    /// <summary>
    /// Carries the reason as text, such as "nothing loaded" or "unknown placement 3", not the
    /// placement.
    /// </summary>
    public event Action<string>? InterstitialFailedToShow;
    public event Action? InterstitialClosed;
    public event Action<int>? RewardedVideoShown;
    public event Action<string>? RewardedVideoFailedToShow;
    /// <summary>A video was watched to the end at this placement.</summary>
    public event Action<int>? RewardedVideoCompleted;
    public event Action? RewardedVideoClosed;

    /// <summary>Starts the service with the game's app key (32 hexadecimal characters); a wrong key starts nothing.</summary>
    public bool Init(string appKey)
    {
        // Once started, a further call returns true without checking its key or loading again.
        if (IsInitialized) return true;
        if (!AdSettings.IsValidAppKey(appKey))
        {
            _hub.Log.Line($"Ad mediation: the app key {AdSettings.Masked(appKey)} is not 32 hexadecimal characters; mediation stays off.");
            return false;
        }
        // Set before the two loads, because both methods do nothing while it is false.
        IsInitialized = true;
        LoadInterstitial();
        LoadRewardedVideo();
        return true;
    }

    public void LoadInterstitial()
    {
        if (IsInitialized) _interstitial.Load();
    }

    public void LoadRewardedVideo()
    {
        if (IsInitialized) _rewarded.Load();
    }

    /// <summary>
    /// Applies the same conditions as Show, so an ad loaded while another of its format is on
    /// screen counts as available only after that one's close has been processed.
    /// </summary>
    public bool IsInterstitialAvailable(int placement) => IsInitialized && Placements.Contains(placement) && _interstitial.Loaded && !_up.Contains(AdFormat.Interstitial);
    public bool IsRewardedVideoAvailable(int placement) => IsInitialized && Placements.Contains(placement) && _rewarded.Loaded && !_up.Contains(AdFormat.RewardedVideo);

    // The formats on screen now: the next one can load meanwhile, but not show.
    private readonly HashSet<AdFormat> _up = new();

    public void ShowInterstitial(int placement) => Show(_interstitial, placement);
    public void ShowRewardedVideo(int placement) => Show(_rewarded, placement);

    /// <summary>A banner view: each <see cref="MediationBannerView.Show"/> loads one for a placement and puts it at the top.</summary>
    public MediationBannerView CreateBannerView() => new(this);

    internal Banner NewBanner(int placement) => new(_hub, placement);
    internal bool Started => IsInitialized;

    private void Show(Slot slot, int placement)
    {
        var rewarded = slot.Format == AdFormat.RewardedVideo;
        var reason = !IsInitialized ? "mediation is not started" : !Placements.Contains(placement) ? $"unknown placement {placement}" : null;
        // Take runs only when the show may go ahead, so a refused call leaves the loaded ad in its
        // slot: placement 3 is not in the set, fails as "unknown placement 3" and uses nothing up.
        var creative = reason is null && !_up.Contains(slot.Format) ? slot.Take() : null;
        if (creative is null)
        {
            // Also the answer while an ad of this format is still up, even if the next one has
            // loaded.
            reason ??= "nothing loaded";
            _hub.After(0, () =>
            {
                _hub.Record(AdProvider.Mediation, slot.Format, "failed", placement.ToString(System.Globalization.CultureInfo.InvariantCulture), reason);
                if (rewarded) RewardedVideoFailedToShow?.Invoke(reason);
                else InterstitialFailedToShow?.Invoke(reason);
            });
            return;
        }
        // Marked before Present, so code running inside that call already finds the format taken;
        // the refusal branch has to undo it.
        _up.Add(slot.Format);
        var name = placement.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ad = new FullScreenAd(AdProvider.Mediation, slot.Format, creative, _hub.Settings.CloseDelaySeconds, _hub.Settings.VideoSeconds,
            watched => _hub.After(0, () =>
            {
                // Cleared before the events, so a handler can show an already loaded ad straight
                // away.
                _up.Remove(slot.Format);
                if (rewarded)
                {
                    // A video watched to the end raises completed and then closed; one closed
                    // early raises closed alone.
                    if (watched)
                    {
                        _hub.Record(AdProvider.Mediation, slot.Format, "rewarded", name);
                        RewardedVideoCompleted?.Invoke(placement);
                    }
                    RewardedVideoClosed?.Invoke();
                }
                else InterstitialClosed?.Invoke();
            }));
        if (!_hub.Present(ad))
        {
            _up.Remove(slot.Format);
            _hub.Record(AdProvider.Mediation, slot.Format, "failed", name, "cannot show now");
            _hub.After(0, () =>
            {
                if (rewarded) RewardedVideoFailedToShow?.Invoke("cannot show now");
                else InterstitialFailedToShow?.Invoke("cannot show now");
            });
            return;
        }
        _hub.Record(AdProvider.Mediation, slot.Format, "shown", name, creative.Headline);
        _hub.After(0, () =>
        {
            if (rewarded) RewardedVideoShown?.Invoke(placement);
            else InterstitialShown?.Invoke(placement);
        });
    }

    /// <summary>
    /// Opens the base class's load and take steps to the outer class. Both load hooks are empty:
    /// the game learns the outcome by asking for availability, and nothing here retries a failed
    /// load.
    /// </summary>
    private sealed class Slot : StandInAd
    {
        public Slot(MediationStandIn m, AdFormat format) : base(m._hub, AdProvider.Mediation, format, "mediation") { }
        public void Load() => StartLoad();
        public AdCreative? Take() => TakeForShow();
        private protected override void LoadFailed(string message) { }
        private protected override void Loaded_() { }
    }

    internal sealed class Banner : StandInAd
    {
        public Banner(AdNetworks hub, int placement)
            : base(hub, AdProvider.Mediation, AdFormat.Banner, placement.ToString(System.Globalization.CultureInfo.InvariantCulture)) { }

        public void Load() => StartLoad();

        public override void Destroy()
        {
            // The presenter ignores this unless this banner is the one shown, so another owner's
            // strip stays up.
            Hub.Presenter?.HideBanner(this);
            base.Destroy();
        }

        private protected override void LoadFailed(string message) { }

        private protected override void Loaded_()
        {
            // Without a presenter the load ends here, with nothing shown or recorded.
            if (Hub.Presenter is null || Creative is null) return;
            Hub.Presenter.ShowBanner(this, Provider, Creative);
            Hub.Record(Provider, Format, "shown", Placement, Creative.Headline);
        }

        private protected override void Expired() => Hub.Presenter?.HideBanner(this);
    }
}

/// <summary>
/// Holds at most one banner and replaces it on each accepted Show, because the placement is given
/// to a banner when it is made.
/// </summary>
public sealed class MediationBannerView
{
    private readonly MediationStandIn _mediation;
    private StandInAd? _current;

    internal MediationBannerView(MediationStandIn mediation) => _mediation = mediation;

    /// <summary>
    /// True from an accepted Show until Hide, whatever came of the load, since it tests only that a
    /// banner is held.
    /// </summary>
    public bool IsShown => _current is not null;

    public void Show(int placement)
    {
        if (!_mediation.Started) return;
        // The old banner goes before the new one starts loading, so its strip does not stay up
        // during the load.
        Hide();
        var banner = _mediation.NewBanner(placement);
        _current = banner;
        banner.Load();
    }

    public void Hide()
    {
        _current?.Destroy();
        _current = null;
    }
}
