namespace Skyway.Engine;

/// <summary>
/// Game code attached to a scene object. Callback order within a frame: physics steps
/// (<see cref="OnPhysicsStep"/>, then trigger callbacks), <see cref="OnFirstRun"/>,
/// <see cref="OnFrame"/>, timed routines and named operations, <see cref="OnLateFrame"/>,
/// end-of-frame destruction (<see cref="OnDisabled"/>, <see cref="OnDestroyed"/>).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool Live; // OnEnabled has run and OnDisabled has not

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || !Created) return;
            if (value && Object.ActiveInHierarchy && !Live) { Live = true; OnEnabled(); }
            else if (!value && Live) { Live = false; OnDisabled(); }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public GameTime Time => World.Time;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstRun() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerExited(Collider other) { }
    protected virtual void OnDestroyed() { }
    protected internal virtual void OnAppPaused(bool paused) { }

    internal void InvokeCreated()
    {
        // The type's message table (a static field) is made now, not at its first message while driving.
        _ = Messages;
        OnCreated();
    }
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeFirstRun() => OnFirstRun();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeDestroyed() => OnDestroyed();

    internal override void ResetAfterCopy()
    {
        Created = Started = Live = false;
        _watches = null;
        _provided = null; // a copy provides itself, with its own list
        _providedTo = null;
    }

    /// <summary>A refreshed copy (see <see cref="TemplateRefresher"/>): its lifecycle runs again from the start, as a new copy's does.</summary>
    internal void ResetForReuse(bool enabled)
    {
        WithdrawAll();
        Created = Started = Live = false;
        _enabled = enabled;
    }

    internal override void Removed() => WithdrawAll();

    private void WithdrawAll()
    {
        if (_provided is { Count: > 0 } provided && _providedTo is { } services)
            foreach (var type in provided) services.Unregister(type, this);
        _provided?.Clear();
        if (_watches is null) return;
        foreach (var w in _watches) w.Dispose();
        _watches = null;
    }

    // ---- world services ---------------------------------------------------------------

    // The kinds this behaviour provides itself as; kept when it is withdrawn, so a pooled copy
    // providing itself again makes nothing.
    private List<Type>? _provided;
    private WorldServices? _providedTo;

    /// <summary>
    /// Makes this behaviour its world's <typeparamref name="T"/> (the scene-wide single instance)
    /// until it is destroyed; a later one of the same kind takes over.
    /// </summary>
    protected void Provide<T>(T self) where T : class
    {
        if (!ReferenceEquals(self, this)) throw new ArgumentException("A behaviour provides only itself.", nameof(self));
        var services = World.Services;
        services.Register(self);
        _providedTo = services;
        (_provided ??= new List<Type>(1)).Add(typeof(T));
    }

    // ---- stored values --------------------------------------------------------------

    private List<IDisposable>? _watches;

    /// <summary>Calls <paramref name="onChange"/> whenever <paramref name="key"/> changes in the store, until this behaviour is destroyed.</summary>
    protected void WatchStored<T>(StoredKey<T> key, Action<T> onChange) where T : notnull =>
        (_watches ??= new List<IDisposable>()).Add(Store.Watch(key, onChange));

    // ---- timed routines -------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs now, before this call returns.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Scheduler.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Scheduler.Stop(routine);
    }

    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    // ---- named operations -----------------------------------------------------------

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/> scaled seconds, under the operation's method name.</summary>
    public void RunLater(Action operation, float delay) => World.Scheduler.Schedule(this, null, operation, delay, -1f);

    /// <summary>
    /// Like <see cref="RunLater"/>, but <paramref name="delay"/> is in real seconds: it runs on while
    /// the game is slowed or frozen. A countdown that would otherwise be a routine, with nothing made.
    /// </summary>
    public void RunLaterRealTime(Action operation, float delay) =>
        World.Scheduler.Schedule(this, null, operation, delay, -1f, realTime: true);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds.</summary>
    public void RunRepeating(Action operation, float delay, float interval) =>
        World.Scheduler.Schedule(this, null, operation, delay, MathF.Max(interval, 0.0001f));

    /// <summary>
    /// Like <see cref="RunLater"/>, but kept when this object is deactivated (only destroying it
    /// drops the operation): for bringing an object back a while after it was switched off.
    /// </summary>
    public void RunLaterWhileInactive(Action operation, float delay) =>
        World.Scheduler.Schedule(this, null, operation, delay, -1f, keptWhileInactive: true);

    public void Cancel(string operationName) => World.Scheduler.Cancel(this, operationName);
    public void Cancel(Action operation) => Cancel(operation.Method.Name);
    public void CancelAll() => World.Scheduler.Cancel(this, null);
    public bool IsScheduled(string operationName) => World.Scheduler.IsScheduled(this, operationName);

    // ---- named messages ---------------------------------------------------------------

    /// <summary>The named messages this behaviour answers; a type lists them once in a static <see cref="MessageTable{T}"/>.</summary>
    protected virtual MessageTable? Messages => null;

    internal MessageTable? AnsweredMessages => Messages;

    // ---- conveniences ---------------------------------------------------------------

    protected void Log(string line) => World.Log.Line(line);
    protected SettingsStore Store => World.Store;
}
