namespace Skyway.Engine;

/// <summary>
/// Runs when-created and when-enabled callbacks. While held (scene building, template copies,
/// set-up lambdas) the calls wait, so a behaviour sees its fields filled when it is created.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _pending = new();
    private int _holds;

    public Lifecycle(World world) => _world = world;

    public Releaser Hold()
    {
        _holds++;
        return new Releaser(this);
    }

    public readonly struct Releaser(Lifecycle owner) : IDisposable
    {
        public void Dispose() => owner.Release();
    }

    private void Release()
    {
        if (--_holds > 0) return;
        // Take the batch out first: a callback that copies a template holds and releases again,
        // and those copies must be brought up inside that call, not mixed into this batch.
        while (_pending.Count > 0)
        {
            // Batch lists are kept for the next release: bringing a pooled copy up makes nothing.
            var batch = _batches.Count > 0 ? _batches.Pop() : new List<Behaviour>();
            batch.AddRange(_pending);
            _pending.Clear();
            try
            {
                foreach (var b in batch) Bring(b);
            }
            finally
            {
                batch.Clear();
                _batches.Push(batch);
            }
        }
    }

    private readonly Stack<List<Behaviour>> _batches = new();

    public void Activated(Behaviour b)
    {
        if (_holds > 0) { _pending.Add(b); return; }
        Bring(b);
    }

    public void Deactivated(Behaviour b)
    {
        _world.Scheduler.OwnerGone(b);
        if (!b.Live) return;
        b.Live = false;
        _world.Guard(b, static x => x.InvokeDisabled(), "OnDisabled");
    }

    private void Bring(Behaviour b)
    {
        if (!b.IsAttached || b.Object.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        if (!b.Created)
        {
            b.Created = true;
            _world.Guard(b, static x => x.InvokeCreated(), "OnCreated");
            if (!b.Object.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.Live)
        {
            b.Live = true;
            _world.Guard(b, static x => x.InvokeEnabled(), "OnEnabled");
        }
    }
}
