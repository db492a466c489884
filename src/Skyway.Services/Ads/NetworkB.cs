namespace Skyway.Services;

/// <summary>What network B tells the game about its placements.</summary>
public interface INetworkBListener
{
    void OnNetworkBReady(string placementId);
    void OnNetworkBDidStart(string placementId);
    void OnNetworkBDidFinish(string placementId, ShowResult result);
    void OnNetworkBDidError(string message);
}

/// <summary>
/// Network B's stand-in: video interstitials and rewarded videos by placement. Like the real kind
/// it keeps each placement loaded on its own after initialisation, after every show and, a
/// while later, after a failed load.
/// </summary>
public sealed class NetworkBStandIn
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";
    /// <summary>Seconds before a failed placement is tried again.</summary>
    public const float RetrySeconds = 20f;

    private readonly AdNetworks _hub;
    private readonly List<INetworkBListener> _listeners = new();
    private readonly Dictionary<string, Placement> _placements = new();

    internal NetworkBStandIn(AdNetworks hub) => _hub = hub;

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    public void AddListener(INetworkBListener listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _called = _listeners.ToArray();
    }

    public void RemoveListener(INetworkBListener listener)
    {
        if (_listeners.Remove(listener)) _called = _listeners.ToArray();
    }

    // The listeners as a call goes round them, made when they change (a scene's load), not at
    // the next call: a listener may add or remove one while called, and loads come back all
    // game long, while the car drives.
    private INetworkBListener[] _called = [];

    /// <summary>Starts the network once; later calls do nothing. An empty game id is an error and nothing loads.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _hub.After(0, () => Each(l => l.OnNetworkBDidError("initialisation failed: no game id")));
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var id in new[] { DefaultPlacement, RewardedPlacement }) Get(id).Load();
    }

    public bool IsReady(string? placementId = null) =>
        IsInitialized && _placements.TryGetValue(placementId ?? DefaultPlacement, out var p) && p.Loaded && !p.IsShowing;

    /// <summary>Shows a placement; one that is not ready finishes at once as failed.</summary>
    public void Show(string? placementId = null)
    {
        var id = placementId ?? DefaultPlacement;
        if (!IsReady(id))
        {
            _hub.After(0, () =>
            {
                Each(l => l.OnNetworkBDidError($"placement '{id}' is not ready"));
                Each(l => l.OnNetworkBDidFinish(id, ShowResult.Failed));
            });
            return;
        }
        Get(id).Show();
    }

    private Placement Get(string id)
    {
        if (!_placements.TryGetValue(id, out var p)) _placements[id] = p = new Placement(this, id);
        return p;
    }

    private void Each(Action<INetworkBListener> call)
    {
        foreach (var l in _called) call(l);
    }

    /// <summary>The same with an argument, so a static lambda serves and nothing is captured.</summary>
    private void Each<T>(T argument, Action<INetworkBListener, T> call)
    {
        foreach (var l in _called) call(l, argument);
    }

    private sealed class Placement : StandInAd
    {
        private readonly NetworkBStandIn _network;

        public Placement(NetworkBStandIn network, string id)
            : base(network._hub, AdProvider.NetworkB, id == RewardedPlacement ? AdFormat.RewardedVideo : AdFormat.Interstitial, id)
        {
            _network = network;
            _load = Load;
            _failedLines = new MessageLines($"placement '{id}' failed to load: ", capacity: 16);
        }

        // Made once: a load fails or expires and starts again all game long, often while driving.
        private readonly Action _load;
        private readonly MessageLines _failedLines;

        public void Load() => StartLoad();

        public void Show()
        {
            var creative = TakeForShow();
            if (creative is null) return;
            IsShowing = true;
            var hub = Hub;
            var rewarded = Format == AdFormat.RewardedVideo;
            var ad = new FullScreenAd(Provider, Format, creative, hub.Settings.CloseDelaySeconds, hub.Settings.VideoSeconds,
                watched => hub.After(0, () => Finished(watched, rewarded)));
            if (!hub.Present(ad))
            {
                IsShowing = false;
                hub.Record(Provider, Format, "failed", Placement, "cannot show now");
                hub.After(0, () => _network.Each(l => l.OnNetworkBDidFinish(Placement, ShowResult.Failed)));
                Load();
                return;
            }
            hub.Record(Provider, Format, "shown", Placement, creative.Headline);
            hub.After(0, () => _network.Each(l => l.OnNetworkBDidStart(Placement)));
        }

        private void Finished(bool watched, bool rewarded)
        {
            IsShowing = false;
            if (watched && rewarded) Hub.Record(Provider, Format, "rewarded", Placement);
            _network.Each(l => l.OnNetworkBDidFinish(Placement, watched ? ShowResult.Finished : ShowResult.Skipped));
            Load();
        }

        private protected override void LoadFailed(string message)
        {
            _network.Each(_failedLines.Of(message), static (l, text) => l.OnNetworkBDidError(text));
            Hub.After(RetrySeconds, _load);
        }

        private protected override void Loaded_() => _network.Each(Placement, static (l, id) => l.OnNetworkBReady(id));

        private protected override void Expired() => Load();
    }
}
