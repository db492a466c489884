using Skyway.Engine;

namespace Skyway.Services.Tests;

public sealed class AdStandInTests : IDisposable
{
    /// <summary>
    /// Seconds, read by the networks through a delegate. Only Run moves it, so a test covers
    /// minutes without waiting.
    /// </summary>
    private double _now;
    private readonly Logger _log = new(null, console: false);
    private readonly HeldPresenter _presenter = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// A provider not given gets one second of latency and full fill, which is why so many tests
    /// run for 1.5 s before they expect an ad. No creatives are passed in.
    /// </summary>
    private AdNetworks Networks(ProviderBehaviour? a = null, ProviderBehaviour? b = null, ProviderBehaviour? m = null)
    {
        var n = new AdNetworks(new AdSettings
        {
            NetworkA = a ?? Fixed(1f),
            NetworkB = b ?? Fixed(1f),
            Mediation = m ?? Fixed(1f),
            MediationAppKey = "5f132059475cad68342a84957fb263f9",
        }, [], () => _now, _log) { Presenter = _presenter };
        return n;
    }

    /// <summary>
    /// Equal bounds leave the latency no range, so a test can tell when a load ends. The default
    /// expiry of an hour is far longer than the tests that keep it run for.
    /// </summary>
    private static ProviderBehaviour Fixed(float latency, float fill = 1f, bool fail = false, float expiry = 3600f) =>
        new() { LatencyMin = latency, LatencyMax = latency, Fill = fill, ForceFail = fail, ExpirySeconds = expiry };

    /// <summary>
    /// The clock moves before each tick, so a tick sees the new time. Adding up 0.05 is not exact
    /// in binary and may give one step more or less, so keep checks a little away from the moment
    /// they test. For zero seconds there is no tick.
    /// </summary>
    private void Run(AdNetworks n, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            _now += 0.05;
            n.Tick();
        }
    }

    /// <summary>
    /// One provider's events in the order of the shared list, so a test can compare a whole
    /// sequence.
    /// </summary>
    private static List<string> Events(AdNetworks n, AdProvider p) => n.Events.Where(e => e.Provider == p).Select(e => e.Event).ToList();

    [Fact]
    public void A_load_takes_its_latency_and_its_callbacks_come_only_from_a_tick()
    {
        var n = Networks(a: Fixed(1f));
        var ad = n.NetworkA.CreateInterstitial("unit");
        var loaded = 0;
        ad.OnAdLoaded += () => loaded++;
        ad.LoadAd();
        Assert.False(ad.IsLoaded());
        // Short of the one-second latency. The next run brings the total to about 1.1 s, and the
        // state and the callback have to change together.
        Run(n, 0.9);
        Assert.Equal((false, 0), (ad.IsLoaded(), loaded));
        Run(n, 0.2);
        Assert.Equal((true, 1), (ad.IsLoaded(), loaded));
        Assert.Equal(["requested", "loaded"], Events(n, AdProvider.NetworkA));
    }

    [Fact]
    public void A_banner_that_reloads_and_shows_each_creative_in_turn_makes_nothing_after_its_first_load()
    {
        // Eight different headlines, so that the creatives shown can be told apart by the detail
        // of their events.
        var creatives = Enumerable.Range(0, 8).Select(i => new AdCreative("car", "Headline " + i, "Body", "Skyway", "Play", "star", new Color(20, 40, 60))).ToArray();
        // Built by hand because the Networks helper passes no creatives.
        var n = new AdNetworks(new AdSettings
        {
            NetworkA = Fixed(0.5f, expiry: 2f), NetworkB = Fixed(1f), Mediation = Fixed(1f),
            MediationAppKey = "5f132059475cad68342a84957fb263f9",
        }, creatives, () => _now, _log) { Presenter = _presenter };
        var banner = n.NetworkA.CreateBanner("unit");
        void Cycles(int count)
        {
            for (var i = 0; i < count; i++)
            {
                banner.LoadAd();
                Run(n, 3); // shown half a second after, expired two seconds later
            }
        }
        // Fills the log up front, so that the growth of its list of recent lines is not measured
        // as an allocation of the banner.
        for (var i = 0; i < 6000; i++) _log.Line("warm");
        Cycles(1);
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result. The one cycle before it covers what the first load makes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycles(40);
        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 41 loads could show all eight creatives; the test is content with six different ones.
        Assert.True(n.Events.Where(e => e.Event == "shown").Select(e => e.Detail).Distinct().Count() >= 6, "the banner showed most of the creatives");
        Assert.Contains("Ad network A banner shown (unit): Headline 3", _log.Recent);
    }

    [Fact]
    public void Loads_that_expire_and_load_again_all_game_long_allocate_nothing_once_warm()
    {
        var n = Networks(a: Fixed(0.5f, expiry: 2f));
        var ad = n.NetworkA.CreateInterstitial("unit");
        var loads = 0;
        ad.OnAdLoaded += () => loads++;
        void Cycles(int count)
        {
            for (var i = 0; i < count; i++)
            {
                ad.LoadAd();
                Run(n, 3); // loaded after half a second, expired two seconds later
            }
        }
        // Warm until the log's recent lines and the event list have grown to their full size.
        for (var i = 0; i < 6000; i++) _log.Line("warm");
        Cycles(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycles(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One load for each of the 200 warming and 20 measured cycles. Without this count, a
        // banner or interstitial that stopped loading would pass as one that allocates nothing.
        Assert.Equal(220, loads);
        Assert.Equal(["requested", "loaded", "expired"], Events(n, AdProvider.NetworkA).TakeLast(3));
    }

    /// <summary>
    /// The second row has full fill, so its failure can only come from ForceFail, and the two
    /// messages tell the two causes apart.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "no fill")]
    [InlineData(1f, true, "network error")]
    public void A_load_that_does_not_fill_or_fails_says_why_and_nothing_is_loaded(float fill, bool fail, string message)
    {
        var n = Networks(a: Fixed(0.2f, fill, fail));
        var ad = n.NetworkA.CreateInterstitial("unit");
        string? said = null;
        ad.OnAdFailedToLoad += m => said = m;
        ad.LoadAd();
        Run(n, 0.5);
        Assert.Equal(message, said);
        Assert.False(ad.IsLoaded());
        // A show with nothing loaded must not reach the presenter, and it adds no event to the
        // list either.
        ad.Show();
        Assert.Empty(_presenter.Shown);
        Assert.Equal(["requested", "failed"], Events(n, AdProvider.NetworkA));
    }

    [Fact]
    public void A_loaded_ad_expires_and_then_cannot_be_shown()
    {
        var n = Networks(a: Fixed(0.1f, expiry: 2f));
        var ad = n.NetworkA.CreateInterstitial("unit");
        ad.LoadAd();
        // Loaded after about 0.1 s, so the ad is some 0.4 s old here. Two more seconds take it
        // past its expiry of 2 s.
        Run(n, 0.5);
        Assert.True(ad.IsLoaded());
        Run(n, 2f);
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.Empty(_presenter.Shown);
        Assert.Contains("expired", Events(n, AdProvider.NetworkA));
    }

    [Fact]
    public void An_interstitial_is_on_screen_at_once_is_used_up_and_reports_opening_and_closing_from_ticks()
    {
        var n = Networks();
        var ad = n.NetworkA.CreateInterstitial("unit");
        var calls = new List<string>();
        ad.OnAdOpening += () => calls.Add("opening");
        ad.OnAdClosed += () => calls.Add("closed");
        ad.LoadAd();
        Run(n, 1.5);
        ad.Show();
        // Show itself puts the ad up and uses up the load, while the opening callback waits for a
        // tick. That is why calls is still empty here.
        Assert.NotNull(_presenter.Up);
        Assert.Empty(calls);
        Assert.False(ad.IsLoaded(), "a shown ad is used up");
        // Lets the opening callback out before the ad is closed.
        Run(n, 0.1);
        _presenter.Up!.Finish(true);
        _presenter.Shown[^1].Finish(true); // a second close is ignored
        Run(n, 0.1);
        Assert.Equal(["opening", "closed"], calls);
    }

    [Fact]
    public void Without_a_surface_to_draw_on_a_show_fails_and_network_B_reports_it_finished_as_failed()
    {
        var n = Networks();
        // Only the surface is missing. The placement still loads and reports ready, so the failure
        // comes from Show and not from the load.
        n.Presenter = null;
        var results = new List<ShowResult>();
        var listener = new BListener(results);
        n.NetworkB.AddListener(listener);
        n.NetworkB.Initialize("1234", testMode: true);
        Run(n, 1.5);
        Assert.True(n.NetworkB.IsReady());
        n.NetworkB.Show();
        // The result reaches the listener from a tick, not from within Show.
        Run(n, 0.1);
        Assert.Equal([ShowResult.Failed], results);
    }

    /// <summary>
    /// The reward hangs on the value given to Finish: true gives Finished and one rewarded event,
    /// false gives Skipped and none.
    /// </summary>
    [Theory]
    [InlineData(true, ShowResult.Finished, 1)]
    [InlineData(false, ShowResult.Skipped, 0)]
    public void A_network_B_video_finishes_only_when_watched_to_the_end_and_the_placement_loads_again(bool watched, ShowResult result, int rewards)
    {
        var n = Networks();
        var results = new List<ShowResult>();
        n.NetworkB.AddListener(new BListener(results));
        n.NetworkB.Initialize("1234", testMode: true);
        Run(n, 1.5);
        n.NetworkB.Show(NetworkBStandIn.RewardedPlacement);
        Assert.False(n.NetworkB.IsReady(NetworkBStandIn.RewardedPlacement), "not ready while it is up");
        _presenter.Up!.Finish(watched);
        // Delivers the result and covers the one-second latency of the next load, which the
        // network starts by itself; the test never asks for it.
        Run(n, 1.5);
        Assert.Equal([result], results);
        Assert.Equal(rewards, n.Events.Count(e => e.Event == "rewarded"));
        Assert.True(n.NetworkB.IsReady(NetworkBStandIn.RewardedPlacement), "loaded again after the show");
    }

    [Fact]
    public void Network_B_placements_that_fail_expire_and_load_again_tell_their_listeners_without_allocating()
    {
        // Half fill gives both loads and failures, and the short expiry makes loaded placements
        // load again, so all three paths fall inside the measured minute.
        var n = Networks(b: Fixed(0.5f, fill: 0.5f, expiry: 2f));
        var counts = new CountingListener();
        n.NetworkB.AddListener(counts);
        var scenes = new BListener(new());
        n.NetworkB.AddListener(scenes);
        n.NetworkB.Initialize("1234", testMode: true);
        for (var i = 0; i < 6000; i++) _log.Line("warm");
        // An unmeasured minute, so that whatever is made once is made before the count starts.
        Run(n, 60);
        // The next scene's listener takes the last one's place (a load, not a driving frame).
        n.NetworkB.RemoveListener(scenes);
        n.NetworkB.AddListener(new BListener(new()));
        // Kept so that only what happens in the measured minute is compared below.
        var (readies, errors) = (counts.Readies, counts.Errors);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(n, 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Lower bounds and not exact counts, because half fill leaves open how many loads succeed.
        // They make sure that zero bytes does not simply mean that nothing happened.
        Assert.True(counts.Readies - readies >= 4 && counts.Errors - errors >= 2, $"loaded {counts.Readies - readies}, failed {counts.Errors - errors}");
        // Either placement may have been the last to fail, so both names are accepted.
        Assert.Matches("^placement '(video|rewardedVideo)' failed to load: no fill$", counts.LastError);
    }

    /// <summary>
    /// Keeps counters and a reference to the last message instead of lists, because a growing list
    /// would allocate inside the measured minute.
    /// </summary>
    private sealed class CountingListener : INetworkBListener
    {
        public int Readies, Errors;
        public string? LastError;
        public void OnNetworkBReady(string placementId) => Readies++;
        public void OnNetworkBDidStart(string placementId) { }
        public void OnNetworkBDidFinish(string placementId, ShowResult result) { }
        public void OnNetworkBDidError(string message) => (Errors, LastError) = (Errors + 1, message);
    }

    [Fact]
    public void Network_B_answers_not_ready_before_it_is_started_and_with_no_game_id_it_never_starts()
    {
        var n = Networks();
        var errors = new List<string>();
        n.NetworkB.AddListener(new BListener(new(), errors));
        Assert.False(n.NetworkB.IsReady());
        n.NetworkB.Initialize("", testMode: false);
        // Well past the one-second latency, so a placement that had begun to load would be ready
        // by now.
        Run(n, 3);
        Assert.False(n.NetworkB.IsReady());
        Assert.Contains(errors, e => e.Contains("no game id"));
    }

    /// <summary>
    /// 27 and 1 are placements the mediation knows, 3 is not. In that row an ad has had time to
    /// load all the same, so the placement alone makes the show fail.
    /// </summary>
    [Theory]
    [InlineData(27, true)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void Mediation_shows_only_at_its_placements_and_fails_to_show_with_nothing_loaded(int placement, bool known)
    {
        var n = Networks();
        Assert.True(n.Mediation.Init("5f132059475cad68342a84957fb263f9"));
        var failed = new List<string>();
        n.Mediation.InterstitialFailedToShow += failed.Add;
        // The test asks for no load: Init has already started the first one.
        Run(n, 1.5);
        n.Mediation.ShowInterstitial(placement);
        Run(n, 0.1);
        Assert.Equal(known ? 1 : 0, _presenter.Shown.Count);
        Assert.Equal(known ? 0 : 1, failed.Count);
        if (!known) return;
        _presenter.Up!.Finish(true);
        Run(n, 0.1);
        n.Mediation.ShowInterstitial(27); // used up: the game has to ask for the next one
        Run(n, 0.1);
        // The one failure comes from the second show, and the one ad in Shown is still the first.
        // Here, unlike with network B, no new ad is ready for the second show.
        Assert.Single(failed);
        Assert.Single(_presenter.Shown);
    }

    /// <summary>
    /// Two rows come close to a good key: one has 31 characters, the other has 32 but ends in z,
    /// which is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5f0c2a9e8d7b4c61a3e9f08b7d2c4e1")]
    [InlineData("5f0c2a9e8d7b4c61a3e9f08b7d2c4e1z")]
    public void Mediation_refuses_a_key_that_is_not_32_hex_characters_and_never_logs_it_whole(string key)
    {
        var n = Networks();
        Assert.False(n.Mediation.Init(key));
        // Longer than the latency, so a load started in spite of the refusal would show up as
        // available.
        Run(n, 2);
        Assert.False(n.Mediation.IsInterstitialAvailable(27));
        // Very short keys are left out, since so short a text can occur in any log line.
        if (key.Length > 8) Assert.DoesNotContain(_log.Recent, l => l.Contains(key));
    }

    [Fact]
    public void A_banner_goes_up_when_loaded_and_down_when_destroyed()
    {
        var n = Networks();
        var banner = n.NetworkA.CreateBanner("top");
        banner.LoadAd();
        Run(n, 1.5);
        // Loading is enough to put a banner up; unlike an interstitial it needs no Show.
        Assert.Same(banner, _presenter.Banner);
        // Never loaded, so Destroy also has to cope with a banner that is not on screen.
        var next = n.NetworkA.CreateBanner("top");
        banner.Destroy();
        next.Destroy();
        Assert.Null(_presenter.Banner);
    }

    /// <summary>
    /// Collects results, and errors only if it is given a list for them; without one the messages
    /// are dropped.
    /// </summary>
    private sealed class BListener(List<ShowResult> results, List<string>? errors = null) : INetworkBListener
    {
        public void OnNetworkBReady(string placementId) { }
        public void OnNetworkBDidStart(string placementId) { }
        public void OnNetworkBDidFinish(string placementId, ShowResult result) => results.Add(result);
        public void OnNetworkBDidError(string message) => errors?.Add(message);
    }
}

/// <summary>
/// The test framework makes a new instance for each test, so no test sees another's folder or list
/// of problems.
/// </summary>
public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// The system adds a unique ending to the prefix, so runs side by side do not share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("skyway-ads-").FullName;
    private readonly List<string> _problems = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Variables come from the dictionary and never from the real environment, so the machine's own
    /// settings cannot change a result. A name that is not in it gives null, as an unset variable
    /// would.
    /// </summary>
    private AdSettings Load(string? defaults, Dictionary<string, string>? env = null) =>
        AdSettings.Load(defaults, _folder, k => env is not null && env.TryGetValue(k, out var v) ? v : null, _problems.Add);

    [Fact]
    public void The_data_folder_file_overrides_the_shipped_defaults_field_by_field()
    {
        // Sets only the fill of networkB. The result of 0.25, 1 and 2 shows that nested objects
        // are merged too: the fill comes from here, both latencies from the defaults.
        File.WriteAllText(Path.Combine(_folder, AdSettings.FileName), """{ "networkB": { "fill": 0.25 }, "videoSeconds": 2 }""");
        var s = Load("""{ "mediationAppKey": "5f0c2a9e8d7b4c61a3e9f08b7d2c4e16", "networkB": { "fill": 0.7, "latencyMin": 1, "latencyMax": 2 } }""");
        Assert.Equal("5f132059475cad68342a84957fb263f9", s.MediationAppKey);
        Assert.Equal((0.25f, 1f, 2f), (s.NetworkB.Fill, s.NetworkB.LatencyMin, s.NetworkB.LatencyMax));
        Assert.Equal(2f, s.VideoSeconds);
        Assert.Empty(_problems);
    }

    /// <summary>
    /// A fill of -1 means that the row does not check the fill. The second row has a space after
    /// its comma, which must not hide the name behind it.
    /// </summary>
    [Theory]
    [InlineData("SKYWAY_ADS_FAIL", "all", true, true, true, -1f)]
    [InlineData("SKYWAY_ADS_FAIL", "a, mediation", true, false, true, -1f)]
    [InlineData("SKYWAY_ADS_FILL", "0", false, false, false, 0f)]
    public void Environment_variables_fail_or_fill_the_providers_named(string name, string value, bool a, bool b, bool m, float fill)
    {
        var s = Load(null, new() { [name] = value });
        Assert.Equal((a, b, m), (s.NetworkA.ForceFail, s.NetworkB.ForceFail, s.Mediation.ForceFail));
        if (fill >= 0) Assert.Equal((fill, fill, fill), (s.NetworkA.Fill, s.NetworkB.Fill, s.Mediation.Fill));
        Assert.Empty(_problems);
    }

    [Fact]
    public void A_fill_per_provider_and_a_latency_for_all()
    {
        // Mediation is not named in the fill and keeps its default. The single latency becomes
        // both minimum and maximum for all three providers.
        var s = Load(null, new() { ["SKYWAY_ADS_FILL"] = "a=1,b=0", ["SKYWAY_ADS_LATENCY"] = "0.1" });
        Assert.Equal((1f, 0f), (s.NetworkA.Fill, s.NetworkB.Fill));
        Assert.Equal(new AdSettings().Mediation.Fill, s.Mediation.Fill);
        Assert.All(new[] { s.NetworkA, s.NetworkB, s.Mediation }, p => Assert.Equal((0.1f, 0.1f), (p.LatencyMin, p.LatencyMax)));
    }

    /// <summary>
    /// The rows are a number out of range, a wrong type, an unknown name, JSON that is not an
    /// object and JSON cut off in the middle. Each has to leave a message in _problems and the
    /// defaults in place.
    /// </summary>
    [Theory]
    [InlineData("""{ "networkA": { "fill": 2 } }""", "between")]
    [InlineData("""{ "videoSeconds": "six" }""", "number")]
    [InlineData("""{ "adUnit": "x" }""", "not a setting")]
    [InlineData("""[1, 2]""", "one JSON object")]
    [InlineData("""{ "networkA": """, "not valid JSON")]
    public void A_wrong_value_is_reported_and_the_default_kept(string json, string said)
    {
        var s = Load(json);
        Assert.Equal(new AdSettings().NetworkA.Fill, s.NetworkA.Fill);
        Assert.Equal(new AdSettings().VideoSeconds, s.VideoSeconds);
        Assert.Contains(_problems, p => p.Contains(said));
    }

    [Fact]
    public void A_key_is_masked_to_its_first_four_characters()
    {
        var masked = AdSettings.Masked("5f132059475cad68342a84957fb263f9");
        Assert.StartsWith("5f0c", masked);
        // These are the eight characters straight after the four that may be shown.
        Assert.DoesNotContain("2a9e8d7b", masked);
    }
}
