/*
 * Advances coroutine-like routines and runs delayed or repeating callbacks for the behaviours of
 * one world. Both sit in lists that Tick walks, routines first and operations second. Stopping or
 * cancelling only sets a flag on the entry, and Tick removes flagged entries once the walk over
 * that list has ended, so indices stay valid while callbacks start, schedule or cancel things. Due
 * times come from the world's scaled or unscaled clock, chosen per entry.
 */
namespace Skyway.Engine;

/// <summary>Timed routines and named operations of every behaviour in a world.</summary>
public sealed class Scheduler
{
    private struct Operation
    {
        public Behaviour Owner;
        // The operation's method name, looked up only when asked for (a cancel or a check by
        // name): the first look-up of a delegate's method makes objects, so scheduling does not.
        public string? Name;
        public Action Action;
        public double DueAt;
        public float Interval; // < 0: once
        public bool Cancelled;
        public bool KeptWhileInactive;
        public bool RealTime; // due on the unscaled clock: runs on while the game is frozen
    }

    private readonly World _world;
    // Room for a busy level from the start: a list that grows while the car drives is garbage.
    private readonly List<Routine> _routines = new(64);
    private readonly List<Operation> _operations = new(256);

    internal Scheduler(World world) => _world = world;

    public int RoutineCount => _routines.Count;
    /// <summary>
    /// Cancelled operations still count here until the next Tick sweeps them out.
    /// </summary>
    public int OperationCount => _operations.Count;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.Object.ActiveInHierarchy)
        {
            _world.Log.Line($"Routine not started: '{owner.Object.Name}' is inactive.");
            routine.IsDone = true;
            return routine;
        }
        // The first step runs at once, inside this call, so a body that ends without yielding
        // never enters the list.
        Advance(routine);
        if (!routine.IsDone) _routines.Add(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void Schedule(Behaviour owner, string? name, Action action, float delay, float interval, bool keptWhileInactive = false, bool realTime = false)
    {
        // A request from an inactive owner is dropped silently unless keptWhileInactive is set; a
        // destroyed owner's always is.
        if (owner.Object.IsDestroyed || (!keptWhileInactive && !owner.Object.ActiveInHierarchy)) return;
        _operations.Add(new Operation
        {
            Owner = owner, Name = name, Action = action,
            DueAt = (realTime ? _world.Time.RealTime : _world.Time.Time) + Math.Max(0f, delay), Interval = interval,
            KeptWhileInactive = keptWhileInactive, RealTime = realTime,
        });
    }

    /// <summary>
    /// A null name cancels every operation of the owner.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_operations);
        for (var i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && !span[i].Cancelled && (name is null || NameOf(ref span[i]) == name)) span[i].Cancelled = true;
    }

    internal bool IsScheduled(Behaviour owner, string name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_operations);
        for (var i = 0; i < span.Length; i++)
            if (!span[i].Cancelled && span[i].Owner == owner && NameOf(ref span[i]) == name) return true;
        return false;
    }

    /// <summary>
    /// Taken by ref so the looked-up name is stored in the list's own entry; on a copy the cache
    /// would be lost.
    /// </summary>
    private static string NameOf(ref Operation op) => op.Name ??= op.Action.Method.Name;

    /// <summary>Stops everything owned by behaviours of an object that went inactive or was destroyed.</summary>
    internal void OwnerGone(Behaviour owner)
    {
        StopAll(owner);
        // Inactive owners keep their KeptWhileInactive operations; destroyed or detached ones lose
        // those too.
        var gone = owner.Object.IsDestroyed || !owner.IsAttached;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_operations);
        for (var i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (gone || !span[i].KeptWhileInactive)) span[i].Cancelled = true;
    }

    internal void Tick()
    {
        // Index loops: steps may start new routines and schedule new operations.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !IsDue(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);

        var now = _world.Time.Time;
        var realNow = _world.Time.RealTime;
        // The count is fixed before the loop, so an operation scheduled by a callback waits for
        // the next Tick even with zero delay.
        var count = _operations.Count;
        for (var i = 0; i < count; i++)
        {
            var op = _operations[i];
            if (op.Cancelled || op.DueAt > (op.RealTime ? realNow : now)) continue;
            if (op.KeptWhileInactive && (op.Owner.Object.IsDestroyed || !op.Owner.IsAttached))
            {
                MarkCancelled(i); // destroyed while it waited inactive: nothing to come back to
                continue;
            }
            // Updated before the action runs, so a one-shot may schedule itself again under its
            // name, and a repeating one that throws is not retried at the same due time. The next
            // time builds on the due time, not on now: due at 1.0 with interval 0.5 and run at
            // 1.2, it is next due at 1.5. After a long frame it catches up one run per Tick.
            if (op.Interval < 0f) MarkCancelled(i);
            else SetDue(i, op.DueAt + op.Interval);
            var sites = _world.AllocationSites;
            var started = sites?.Open() ?? 0;
            try
            {
                op.Action();
            }
            catch (Exception e)
            {
                _world.Failed(op.Owner, $"Operation '{op.Name ?? op.Action.Method.Name}'", e);
            }
            finally { sites?.Close(started, op.Owner.GetType(), op.Action, _world.Time.FrameCount); }
        }
        _operations.RemoveAll(static o => o.Cancelled);
    }

    /// <summary>
    /// The list's indexer returns a copy of the struct, so writes go through a span, taken afresh
    /// on each call because a callback may have grown the list.
    /// </summary>
    private void MarkCancelled(int i) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_operations)[i].Cancelled = true;
    private void SetDue(int i, double due) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_operations)[i].DueAt = due;

    // A routine never resumes in the frame it yielded in, whatever it waits for.
    private bool IsDue(Routine r) => _world.Time.FrameCount >= r.ResumeFrame && r.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.ScaledSeconds => _world.Time.Time >= r.ResumeAt,
        _ => _world.Time.RealTime >= r.ResumeAt,
    };

    private void Advance(Routine r)
    {
        bool more;
        var sites = _world.AllocationSites;
        var started = sites?.Open() ?? 0;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.IsDone = true;
            _world.Failed(r.Owner, "A routine", e);
            more = false;
        }
        finally { sites?.Close(started, r.Owner.GetType(), r.Body.GetType(), _world.Time.FrameCount); }
        // IsDone may have been set during MoveNext, when a body stops itself; its last yielded
        // wait is then ignored.
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            return;
        }
        var w = r.Body.Current;
        r.Kind = w.Kind;
        // Yielding in frame 10 gives 11, so even a wait of zero seconds resumes no earlier than
        // the next frame.
        r.ResumeFrame = _world.Time.FrameCount + 1;
        switch (w.Kind)
        {
            case WaitKind.Frame:
                break;
            case WaitKind.ScaledSeconds:
                r.ResumeAt = _world.Time.Time + w.Seconds;
                break;
            default:
                r.ResumeAt = _world.Time.RealTime + w.Seconds;
                break;
        }
    }
}
