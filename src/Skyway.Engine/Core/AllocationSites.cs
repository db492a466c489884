namespace Skyway.Engine;

/// <summary>
/// Where a world's thread allocates, for the benches: set <see cref="World.AllocationSites"/> and
/// every behaviour callback, system step, routine step and operation counts the bytes it
/// allocated itself (what a site inside it allocated is that site's). Off (null) in the game;
/// only its owner's thread may run the world while it is on.
/// </summary>
public sealed class AllocationSites
{
    /// <summary>One place code runs from: the owner's type and what ran (a callback, a routine's type, an operation's method).</summary>
    public sealed class Site(Type owner, string what)
    {
        public Type Owner { get; } = owner;
        public string What { get; } = what;
        public long Bytes { get; internal set; }
        public int Allocating { get; internal set; }
        public long Max { get; internal set; }
        /// <summary>The first frame (<see cref="GameTime.FrameCount"/>) it allocated in.</summary>
        public long FirstFrame { get; internal set; } = -1;
        public override string ToString() => $"{Owner.Name}.{What}";

        internal long PendingBytes, PendingMax;
        internal int PendingCount;
        internal long PendingFrame = -1;

        internal void Count(long bytes, long max, int times, long frame)
        {
            Bytes += bytes;
            Allocating += times;
            Max = Math.Max(Max, max);
            if (FirstFrame < 0) FirstFrame = frame;
        }
    }

    private readonly List<Site> _pending = new();

    /// <summary>
    /// Counted bytes wait for <see cref="Commit"/> (the frame turned out to be one that is measured)
    /// or <see cref="Discard"/> (it did not): a windowed bench knows only after the frame.
    /// </summary>
    public bool Deferred { get; set; }

    public void Commit()
    {
        foreach (var s in _pending) s.Count(s.PendingBytes, s.PendingMax, s.PendingCount, s.PendingFrame);
        Discard();
    }

    public void Discard()
    {
        foreach (var s in _pending) (s.PendingBytes, s.PendingMax, s.PendingCount, s.PendingFrame) = (0, 0, 0, -1);
        _pending.Clear();
    }

    private readonly Dictionary<(Type, object), Site> _sites = new();
    // Bytes the sites open inside each open site took, by depth: theirs, not the outer one's.
    private readonly long[] _inner = new long[256];
    private int _depth;

    /// <summary>Counting now (the benches turn it off outside driving frames); sites still nest when off.</summary>
    public bool Counting { get; set; } = true;

    public IEnumerable<Site> Sites => _sites.Values;

    /// <summary>What keeping the list took (a new site's entry), counted in no site.</summary>
    public long Overhead { get; private set; }

    public void Clear() => _sites.Clear();

    public long Open()
    {
        if (_depth < _inner.Length) _inner[_depth] = 0;
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the site opened at <paramref name="started"/>; <paramref name="what"/> is a string or a delegate (named only when it allocated).</summary>
    public void Close(long started, Type owner, object what, long frame)
    {
        var end = GC.GetAllocatedBytesForCurrentThread();
        _depth--;
        var inner = _depth < _inner.Length ? _inner[_depth] : 0;
        var own = end - started - inner;
        if (own > 0 && Counting)
        {
            if (!_sites.TryGetValue((owner, what), out var site))
            {
                _sites[(owner, what)] = site = new Site(owner, what switch
                {
                    string s => s,
                    Delegate d => d.Method.Name,
                    Type t => t.Name,
                    _ => what.GetType().Name,
                });
                Overhead += GC.GetAllocatedBytesForCurrentThread() - end;
            }
            if (Deferred)
            {
                if (site.PendingBytes == 0) _pending.Add(site);
                site.PendingBytes += own;
                site.PendingCount++;
                site.PendingMax = Math.Max(site.PendingMax, own);
                site.PendingFrame = site.PendingFrame < 0 ? frame : site.PendingFrame;
            }
            else site.Count(own, own, 1, frame);
        }
        // What this site took, and the counting itself, is not the outer site's own.
        if (_depth > 0 && _depth - 1 < _inner.Length) _inner[_depth - 1] += GC.GetAllocatedBytesForCurrentThread() - started;
    }
}
