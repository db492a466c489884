namespace Skyway.Game;

/// <summary>Where a rewarded video's showroom is set up: a car on a turntable with its own camera.</summary>
public interface IAdShowroom
{
    void Open(int car);
    void Close();
}

/// <summary>
/// Draws what the ad providers show, over every scene: the full-screen interstitial card with a
/// close button after a short delay, the rewarded "video" (the showroom around a car with a
/// countdown), and the banner strip at the top. While a full-screen ad is up the game is
/// suspended: its clock stopped, its sound off and a scene load held back, all handed back as
/// they were when it closes.
/// </summary>
public sealed class AdScreen : Behaviour, IAdPresenter
{
    /// <summary>Seconds the "reward earned" end card stays before a finished video closes by itself.</summary>
    public const float EndCardSeconds = 1.2f;

    public SceneObject? Interstitial;
    public UiText? InterstitialHeadline, InterstitialBody, InterstitialAdvertiser, InterstitialCta, InterstitialSource, CloseCountdown;
    public UiImage? InterstitialArt, InterstitialIcon;
    public UiButton? CloseButton;

    public SceneObject? Video;
    public UiText? VideoHeadline, VideoCountdown, VideoSource;
    public UiImage? VideoProgress;
    public UiButton? VideoSkip;
    public SceneObject? VideoEndCard;

    public SceneObject? Banner;
    public UiText? BannerHeadline, BannerCta;
    public UiImage? BannerIcon;

    public IAdShowroom? Showroom;
    /// <summary>The canvas this screen draws on; the others are hidden while a video plays.</summary>
    public UiCanvas? OwnCanvas;

    private FullScreenAd? _ad;
    private bool _captured;
    private float _timeScale, _volume;
    private double _shownAt;
    private double? _finishedAt;
    private object? _bannerOwner;
    private readonly List<UiCanvas> _hidden = new();

    public bool IsShowing => _ad is not null;
    public FullScreenAd? Current => _ad;
    public bool BannerShown => _bannerOwner is not null;
    public bool CloseShown => CloseButton?.Object.ActiveSelf == true && Interstitial?.ActiveSelf == true;

    protected override void OnCreated()
    {
        Provide(this);
        if (World.Services.Find<AdNetworks>() is { } n) n.Presenter = this;
        if (CloseButton is not null) CloseButton.Clicked += () => Close(false);
        if (VideoSkip is not null) VideoSkip.Clicked += () => Close(false);
        Interstitial?.SetActive(false);
        Video?.SetActive(false);
        Banner?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Find<AdNetworks>() is { } n && n.Presenter == this) n.Presenter = null;
        if (_ad is not null) Close(false);
    }

    public bool Present(FullScreenAd ad)
    {
        if (_ad is not null) return false;
        _ad = ad;
        _captured = false;
        _finishedAt = null;
        _shownAt = Time.RealTime;
        World.Scenes.HoldActivation = true;
        var c = ad.Creative;
        var source = "Ad · " + AdNetworks.Name(ad.Provider);
        if (ad.Format == AdFormat.RewardedVideo)
        {
            Set(VideoHeadline, c.Headline);
            Set(VideoSource, source + " · rewarded");
            Set(VideoCountdown, Seconds(ad.VideoSeconds));
            if (VideoProgress is not null) VideoProgress.FillAmount = 0f;
            VideoEndCard?.SetActive(false);
            VideoSkip?.Object.SetActive(true);
            Video?.SetActive(true);
            HideOtherCanvases();
            Showroom?.Open(c.Car);
        }
        else
        {
            Set(InterstitialHeadline, c.Headline);
            Set(InterstitialBody, c.Body);
            Set(InterstitialAdvertiser, c.Advertiser);
            Set(InterstitialCta, c.CallToAction);
            Set(InterstitialSource, source);
            if (InterstitialArt is not null) InterstitialArt.Color = c.Accent;
            if (InterstitialIcon is not null) InterstitialIcon.Sprite = c.Icon;
            CloseButton?.Object.SetActive(ad.CloseDelaySeconds <= 0f);
            Set(CloseCountdown, ad.CloseDelaySeconds > 0f ? Seconds(ad.CloseDelaySeconds) : "");
            Interstitial?.SetActive(true);
        }
        return true;
    }

    /// <summary>Where the banner strip goes in the scene now up: each scene keeps it clear of its own top controls.</summary>
    public void PlaceBanner(UiPlace place) => Banner?.GetComponent<UiRect>()?.Set(place);

    public void ShowBanner(object owner, AdProvider provider, AdCreative creative)
    {
        _bannerOwner = owner;
        Set(BannerHeadline, creative.Headline);
        Set(BannerCta, creative.CallToAction);
        if (BannerIcon is not null)
        {
            BannerIcon.Sprite = creative.Icon;
            BannerIcon.Color = creative.Accent;
        }
        Banner?.SetActive(true);
    }

    public void HideBanner(object owner)
    {
        if (!ReferenceEquals(owner, _bannerOwner)) return;
        _bannerOwner = null;
        Banner?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_ad is not { } ad) return;
        var shown = Time.RealTime - _shownAt;
        if (ad.Format == AdFormat.RewardedVideo)
        {
            if (_finishedAt is { } done)
            {
                if (Time.RealTime - done >= EndCardSeconds) Close(true);
                return;
            }
            var left = ad.VideoSeconds - shown;
            if (VideoProgress is not null) VideoProgress.FillAmount = Math.Clamp((float)(shown / Math.Max(0.01f, ad.VideoSeconds)), 0f, 1f);
            Set(VideoCountdown, Seconds(left));
            if (left > 0) return;
            _finishedAt = Time.RealTime;
            VideoSkip?.Object.SetActive(false);
            VideoEndCard?.SetActive(true);
        }
        else
        {
            // Esc closes the card as its close button would, once that button shows.
            if (CloseShown && World.Input.WentDown(Key.Escape))
            {
                Close(false);
                World.Input.Consume(Key.Escape); // not also back a panel or pause what the ad covered
                return;
            }
            var left = ad.CloseDelaySeconds - shown;
            if (left > 0) Set(CloseCountdown, Seconds(left));
            else if (CloseButton is not null && !CloseButton.Object.ActiveSelf)
            {
                Set(CloseCountdown, "");
                CloseButton.Object.SetActive(true);
            }
        }
    }

    // After everything of the frame has run: the moment that asked for the ad (a pause, a
    // break) has set the clock and sound it wants back, so those are what is kept.
    protected override void OnLateFrame()
    {
        if (_ad is null) return;
        if (!_captured)
        {
            _captured = true;
            _timeScale = Time.TimeScale;
            _volume = World.ListenerVolume;
        }
        else
        {
            // Something behind the ad asked for another clock or volume: that is what it gets back.
            if (Time.TimeScale != 0f) _timeScale = Time.TimeScale;
            if (World.ListenerVolume != 0f) _volume = World.ListenerVolume;
        }
        Time.TimeScale = 0f;
        World.ListenerVolume = 0f;
    }

    /// <summary>Closes the full-screen ad; <paramref name="watched"/> when it ran to its end.</summary>
    public void Close(bool watched)
    {
        if (_ad is not { } ad) return;
        _ad = null;
        Log($"Ad closed ({AdNetworks.Name(ad.Provider)}, {(watched ? "watched to the end" : "closed")}).");
        if (_captured)
        {
            Time.TimeScale = _timeScale;
            World.ListenerVolume = _volume;
        }
        World.Scenes.HoldActivation = false;
        Interstitial?.SetActive(false);
        Video?.SetActive(false);
        Showroom?.Close();
        foreach (var c in _hidden) c.Enabled = true;
        _hidden.Clear();
        ad.Finish(watched);
    }

    private void HideOtherCanvases()
    {
        foreach (var c in UiSystem.For(World).Canvases)
        {
            if (c == OwnCanvas || !c.Enabled) continue;
            c.Enabled = false;
            _hidden.Add(c);
        }
    }

    private static void Set(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    private static string Seconds(double s) => Math.Max(0, (int)Math.Ceiling(s)).ToString(CultureInfo.InvariantCulture);
}
