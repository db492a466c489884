namespace Skyway.Game;

/// <summary>Where reward controls get their rewarded video: shown, then the grant runs only if it was watched to the end.</summary>
public interface IRewardedVideo
{
    bool IsReady { get; }
    void Show(Action onWatched);
}

/// <summary>
/// The rewarded video until an ad network serves real ones: a short "video" panel whose bar runs
/// for <see cref="Seconds"/> of real time; closing it early gives nothing.
/// </summary>
public sealed class RewardedVideoStandIn : Behaviour, IRewardedVideo
{
    public float Seconds = 3f;
    public SceneObject? Panel;
    public UiImage? Progress;

    private Action? _onWatched;
    private double _started;

    public bool IsReady => _onWatched is null;

    public void Show(Action onWatched)
    {
        if (_onWatched is not null) return;
        _onWatched = onWatched;
        _started = Time.RealTime;
        if (Progress is not null) Progress.FillAmount = 0f;
        Panel?.SetActive(true);
    }

    /// <summary>The panel's close control: the video stops and nothing is granted.</summary>
    public void Close()
    {
        _onWatched = null;
        Panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_onWatched is null) return;
        var share = (float)((Time.RealTime - _started) / Math.Max(0.01f, Seconds));
        if (Progress is not null) Progress.FillAmount = Math.Clamp(share, 0f, 1f);
        if (share < 1f) return;
        var grant = _onWatched;
        Close();
        grant();
    }
}
