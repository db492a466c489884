using Skyway.Engine;

namespace Skyway.Services;

/// <summary>
/// The three local stand-in providers of one running game and the clock they share. Loads take
/// a latency, fill or fail, expire; every callback is run from <see cref="Tick"/>, which the
/// game calls once a frame on its main thread. Nothing leaves the machine.
/// </summary>
public sealed class AdNetworks
{
    private readonly Func<double> _now;
    private readonly Func<DateTime> _calendar;
    private readonly Action<AdEventRecord>? _record;
    private readonly Random _random;
    private readonly List<Timer> _timers = new();
    private readonly List<Timer> _due = new();

    /// <summary>A callback, or a step of an ad's own load (no closure: loads come and go all game long).</summary>
    private readonly record struct Timer(double At, long Seq, Action? Run, StandInAd? Ad, int Generation, StandInAd.Step Step)
    {
        public void Fire()
        {
            if (Ad is { } ad) ad.Timed(Step, Generation);
            else Run!();
        }
    }
    private long _seq;

    public AdNetworks(AdSettings settings, IReadOnlyList<AdCreative> creatives, Func<double> realTime, Logger log,
        Action<AdEventRecord>? record = null, Func<DateTime>? calendar = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Creatives = creatives.Count > 0 ? creatives : new[] { Fallback };
        _now = realTime;
        Log = log;
        _record = record;
        _calendar = calendar ?? (() => default);
        _random = new Random(settings.Seed);
        NetworkA = new NetworkAStandIn(this);
        NetworkB = new NetworkBStandIn(this);
        Mediation = new MediationStandIn(this);
    }

    private static readonly AdCreative Fallback = new("game", "Skyway", "Stunt driving above the clouds", "Skyway", "Play now", "star", new Color(56, 132, 250));

    public AdSettings Settings { get; }
    public IReadOnlyList<AdCreative> Creatives { get; }
    public Logger Log { get; }
    /// <summary>Draws the ads; the game sets it. Null: shows fail with "no ad surface".</summary>
    public IAdPresenter? Presenter { get; set; }

    public NetworkAStandIn NetworkA { get; }
    public NetworkBStandIn NetworkB { get; }
    public MediationStandIn Mediation { get; }

    /// <summary>Events recorded so far, oldest first (the latest few hundred).</summary>
    public List<AdEventRecord> Events { get; } = new(500); // full size at once: events come while the car drives

    public double Now => _now();

    /// <summary>Runs every callback that is due, in the order they were scheduled.</summary>
    public void Tick()
    {
        var now = Now;
        for (var guard = 0; guard < 16; guard++)
        {
            _due.Clear();
            foreach (var t in _timers)
                if (t.At <= now) _due.Add(t);
            if (_due.Count == 0) return;
            // By hand, not RemoveAll with a lambda: capturing `now` would allocate in every tick.
            var kept = 0;
            for (var i = 0; i < _timers.Count; i++)
                if (_timers[i].At > now) _timers[kept++] = _timers[i];
            _timers.RemoveRange(kept, _timers.Count - kept);
            _due.Sort(static (x, y) => x.At != y.At ? x.At.CompareTo(y.At) : x.Seq.CompareTo(y.Seq));
            // Index loop, no copy: a timer that runs only adds to _timers, never to _due.
            for (var i = 0; i < _due.Count; i++) _due[i].Fire();
        }
    }

    /// <summary>Runs <paramref name="action"/> from a later <see cref="Tick"/>, never from inside the call that asks.</summary>
    internal void After(double seconds, Action action) => _timers.Add(new Timer(Now + Math.Max(0, seconds), _seq++, action, null, 0, default));

    /// <summary>The same for a step of <paramref name="ad"/>'s load, for the load numbered <paramref name="generation"/>.</summary>
    internal void After(double seconds, StandInAd ad, int generation, StandInAd.Step step) =>
        _timers.Add(new Timer(Now + Math.Max(0, seconds), _seq++, null, ad, generation, step));

    // Each distinct line made once: the same few come back with every load and expiry.
    private readonly Dictionary<(AdProvider, AdFormat, string, string, string), string> _lines = new();

    internal bool IsPending => _timers.Count > 0;

    internal void Record(AdProvider provider, AdFormat format, string evt, string placement, string detail = "")
    {
        var e = new AdEventRecord(_calendar(), provider, format, evt, placement, detail);
        if (Events.Count >= 500) Events.RemoveRange(0, 250);
        Events.Add(e);
        Log.Line(LineOf(provider, format, evt, placement, detail));
        _record?.Invoke(e);
    }

    private string LineOf(AdProvider provider, AdFormat format, string evt, string placement, string detail)
    {
        var key = (provider, format, evt, placement, detail);
        if (!_lines.TryGetValue(key, out var line))
        {
            line = $"Ad {Name(provider)} {format.ToString().ToLowerInvariant()} {evt}" + (placement.Length > 0 ? $" ({placement})" : "") + (detail.Length > 0 ? ": " + detail : "");
            if (_lines.Count < 2048) _lines[key] = line;
        }
        return line;
    }

    /// <summary>
    /// Makes the log lines an ad of <paramref name="placement"/> can write, at its first load: it
    /// loads, expires and shows again all game long, often while the car drives.
    /// </summary>
    internal void PrepareLines(AdProvider provider, AdFormat format, string placement)
    {
        foreach (var evt in (string[])["requested", "loaded", "expired", "rewarded"]) LineOf(provider, format, evt, placement, "");
        foreach (var why in (string[])["no fill", "network error", "cannot show now"]) LineOf(provider, format, "failed", placement, why);
        LineOf(provider, format, "shown", placement, "");
        foreach (var c in Creatives) LineOf(provider, format, "shown", placement, c.Headline);
    }

    /// <summary>What one load request comes back with, drawn from the provider's behaviour.</summary>
    internal (float Latency, AdCreative? Creative, string? Error) DrawLoad(AdProvider provider)
    {
        var b = Settings.For(provider);
        var latency = b.LatencyMin + (float)_random.NextDouble() * (b.LatencyMax - b.LatencyMin);
        var filled = _random.NextDouble() < b.Fill;
        var creative = Creatives[_random.Next(Creatives.Count)];
        if (b.ForceFail) return (latency, null, "network error");
        return filled ? (latency, creative, null) : (latency, null, "no fill");
    }

    /// <summary>Hands a full-screen ad to the presenter; false (and nothing shown) when there is none or it is busy.</summary>
    internal bool Present(FullScreenAd ad) => Presenter is { } p && p.Present(ad);

    public static string Name(AdProvider p) => p switch
    {
        AdProvider.NetworkA => "network A",
        AdProvider.NetworkB => "network B",
        _ => "mediation",
    };
}

/// <summary>One loadable ad of a stand-in: empty, loading, loaded (until it expires), showing.</summary>
public abstract class StandInAd(AdNetworks hub, AdProvider provider, AdFormat format, string placement)
{
    private protected readonly AdNetworks Hub = hub;
    private int _generation;
    private double _expiresAt;

    public AdProvider Provider { get; } = provider;
    public AdFormat Format { get; } = format;
    public string Placement { get; private protected set; } = placement;
    public bool IsLoading { get; private set; }
    public bool IsShowing { get; private protected set; }
    public bool IsDestroyed { get; private set; }
    public AdCreative? Creative { get; private set; }

    /// <summary>An ad is here and has not expired.</summary>
    public bool Loaded
    {
        get
        {
            if (Creative is null) return false;
            if (Hub.Now < _expiresAt) return true;
            Expire();
            return false;
        }
    }

    /// <summary>The timed steps of a load.</summary>
    internal enum Step : byte { Arrive, Expire }

    // What the load in flight comes back with (one at a time: a newer load numbers itself past it).
    private AdCreative? _arriving;
    private string? _linesFor;
    private string? _arrivingError;

    private protected void StartLoad()
    {
        if (IsDestroyed || IsLoading || IsShowing) return;
        if (Creative is not null && Hub.Now < _expiresAt) return;
        Creative = null;
        IsLoading = true;
        if (!ReferenceEquals(_linesFor, Placement))
        {
            _linesFor = Placement;
            Hub.PrepareLines(Provider, Format, Placement);
        }
        var generation = ++_generation;
        Hub.Record(Provider, Format, "requested", Placement);
        var (latency, creative, error) = Hub.DrawLoad(Provider);
        (_arriving, _arrivingError) = (creative, error);
        Hub.After(latency, this, generation, Step.Arrive);
    }

    internal void Timed(Step step, int generation)
    {
        if (step == Step.Expire)
        {
            if (generation == _generation && Creative is not null && !IsShowing) Expire();
            return;
        }
        if (generation != _generation || IsDestroyed) return;
        IsLoading = false;
        var (creative, error) = (_arriving, _arrivingError);
        (_arriving, _arrivingError) = (null, null);
        if (creative is null)
        {
            Hub.Record(Provider, Format, "failed", Placement, error ?? "");
            LoadFailed(error ?? "no fill");
            return;
        }
        Creative = creative;
        _expiresAt = Hub.Now + Hub.Settings.For(Provider).ExpirySeconds;
        Hub.Record(Provider, Format, "loaded", Placement);
        Hub.After(Hub.Settings.For(Provider).ExpirySeconds, this, generation, Step.Expire);
        Loaded_();
    }

    private void Expire()
    {
        if (Creative is null) return;
        Creative = null;
        _generation++;
        Hub.Record(Provider, Format, "expired", Placement);
        Expired();
    }

    /// <summary>Takes the loaded creative for a show (it is used up).</summary>
    private protected AdCreative? TakeForShow()
    {
        if (!Loaded) return null;
        var c = Creative;
        Creative = null;
        _generation++;
        return c;
    }

    public virtual void Destroy()
    {
        IsDestroyed = true;
        IsLoading = false;
        Creative = null;
        _generation++;
    }

    private protected abstract void LoadFailed(string message);
    private protected abstract void Loaded_();
    private protected virtual void Expired() { }
}
