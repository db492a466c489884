namespace Skyway.Engine;

/// <summary>
/// One running game: its objects, clock, scheduler, scenes and services. Hosts (windowed or
/// headless) call <see cref="Step"/> once per frame and draw afterwards.
/// </summary>
public sealed class World : IDisposable
{
    // In creation order. Destroyed objects are only marked and dropped in one pass at the end of
    // the frame (or the next read), so unloading a big scene is not quadratic.
    private readonly List<SceneObject> _objects = new();
    private bool _objectsHaveDestroyed;
    private readonly List<Behaviour> _behaviours = new();
    private bool _behavioursHaveDestroyed; // the behaviour list is compacted only after a destruction
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = new();
    private double _physicsAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Logger(null, console: false);
        Store = options.Store ?? SettingsStore.InMemory();
        Clock = options.Clock ?? new SystemClock();
        Random = new GameRandom(options.Seed);
        RethrowErrors = options.RethrowErrors;
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Services = new WorldServices(this);
        _current = this;
        Notices = new Notices(this);
        Pool = new ObjectPool(this);
        // One notice each time saving stops working; the store retries on its own.
        Store.SaveProblemChanged += problem =>
        {
            if (problem is not null) Notices.Show($"progress can't be saved: {problem}");
        };
        if (Store.SaveProblem is { } already) Notices.Show($"progress can't be saved: {already}");
        // Built into every world, headless or not: tweens, animators, sound timing, particles.
        Systems.Add(new TweenSystem());
        Systems.Add(new AnimatorSystem());
        Systems.Add(new AudioSystem());
        Systems.Add(new ParticleSimulation());
    }

    public GameTime Time { get; } = new();
    /// <summary>Where the last frames' time went, phase by phase (the host adds input, drawing and present).</summary>
    public FrameProfiler Profiler { get; } = new();
    public Logger Log { get; }
    public SettingsStore Store { get; }
    public IClock Clock { get; }
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    /// <summary>Global listener volume 0..1 (pause and ad breaks silence everything with it).</summary>
    public float ListenerVolume { get; set; } = 1f;
    /// <summary>Scene-wide look: skybox, fog, light, graphics quality.</summary>
    public RenderSettings Render { get; } = new();
    public SceneManager Scenes { get; }
    /// <summary>This world's services by type: scene-wide single behaviours and shared plain objects.</summary>
    public WorldServices Services { get; }

    [ThreadStatic] private static World? _current;

    /// <summary>
    /// The world this thread last made, stepped or built a scene in. The static single-instance
    /// properties of the game resolve through it, so two worlds side by side never see each other's.
    /// </summary>
    public static World? Current => _current;

    /// <summary>Makes this the thread's <see cref="Current"/> world.</summary>
    public void MakeCurrent() => _current = this;
    /// <summary>Messages for the player that block nothing.</summary>
    public Notices Notices { get; }
    public Scheduler Scheduler { get; }
    /// <summary>Copies of templates kept for reuse (things spawned again and again while driving).</summary>
    public ObjectPool Pool { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Physics, audio, drawing and other systems hook in here.</summary>
    public List<IWorldSystem> Systems { get; } = new();

    /// <summary>Screen-space layers the windowed host draws after the 3D world, by their order.</summary>
    public List<IDrawLayer> DrawLayers { get; } = new();

    /// <summary>Renderers, cameras, sound sources and particles of this world, kept by the components themselves.</summary>
    internal SceneRegistry Registry { get; } = new();

    /// <summary>Wall-clock milliseconds the physics steps of the last frame took (debug overlay).</summary>
    public double PhysicsMilliseconds { get; private set; }
    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Tests want a failing behaviour to fail the test; the game logs and goes on.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Set by the host: false when nothing is drawn (tests, autopilot, benchmarks).</summary>
    public bool IsHeadless { get; set; } = true;

    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            DropDestroyedObjects();
            return _objects;
        }
    }

    /// <summary>Set when the game asks to quit; hosts end their loop after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>
    /// A picture of the next drawn frame is wanted at this path; the windowed host saves it and
    /// clears the request (headless nothing is drawn, so nothing clears it).
    /// </summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>The process exit code the game asks for when it quits.</summary>
    public int ExitCode { get; private set; }
    public int BehaviourCount => _behaviours.Count;

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in Systems)
            if (s is T t) return t;
        return null;
    }

    // ---- objects --------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var isTemplate = parent?.IsTemplate ?? false;
        var o = new SceneObject(this, name, isTemplate);
        o.Scene = parent?.Scene ?? Scenes.Active;
        if (!isTemplate) _objects.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        else o.RefreshActive();
        return o;
    }

    /// <summary>A template root: an inactive tree outside the scene, copied by <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var o = new SceneObject(this, name, isTemplate: true) { Scene = Scenes.Active };
        return o;
    }

    /// <summary>A template whose tree is built on first copy (levels built from their data files).</summary>
    public SceneObject CreateLazyTemplate(string name, Action<SceneObject> build)
    {
        var o = CreateTemplate(name);
        o.LazyBuild = build;
        return o;
    }

    /// <summary>
    /// Adds <paramref name="step"/> to what <paramref name="template"/> runs on its first copy (after
    /// any build already waiting there): work for templates that may never be copied, such as
    /// the cars of a line-up of which one is driven.
    /// </summary>
    public void OnFirstCopy(SceneObject template, Action<SceneObject> step)
    {
        if (!template.IsTemplate) throw new ArgumentException($"'{template.Name}' is not a template.", nameof(template));
        var before = template.LazyBuild;
        template.LazyBuild = before is null ? step : t =>
        {
            before(t);
            step(t);
        };
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(original, parent, (position, rotation));

    /// <summary>Deep copy: references inside the tree point at the copies, outside references stay.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Instantiate(original, parent, null);

    /// <summary>A copy made ahead (at load), its root switched off: none of its lifecycle runs until it is switched on.</summary>
    public SceneObject InstantiateSwitchedOff(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(original, parent, (position, rotation), null, switchedOff: true);

    private SceneObject Instantiate(SceneObject original, SceneObject? parent, (Vector3 Position, Quaternion Rotation)? pose,
        Dictionary<object, object>? map = null, bool switchedOff = false)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"'{original.Name}' was destroyed and cannot be copied.");
        using (Lifecycle.Hold())
        {
            if (original.LazyBuild is { } build)
            {
                original.LazyBuild = null;
                build(original);
            }
            var copy = TemplateCopier.Copy(this, original, parent, map, switchedOff);
            if (pose is { } p) copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            return copy;
        }
    }

    /// <summary>A copy whose pairing with the original (objects, transforms, components) is kept in <paramref name="map"/>.</summary>
    internal SceneObject InstantiateMapped(SceneObject original, Vector3 position, Quaternion rotation, Dictionary<object, object> map,
        bool switchedOff) =>
        Instantiate(original, null, (position, rotation), map, switchedOff);

    internal SceneObject NewObjectForCopy(string name, SceneObject? parent)
    {
        var o = new SceneObject(this, name, isTemplate: false) { Scene = parent?.Scene ?? Scenes.Active };
        o.SetActiveInHierarchyRaw(false);
        _objects.Add(o);
        return o;
    }

    /// <summary>Destroyed at the end of this frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.Time + delay)); return; }
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once; for scene unloads and tests.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        DestroyTree(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(obj.Transform.GetChild(i).Object);
        obj.MarkDestroyed();
        _objectsHaveDestroyed = true;
        _behavioursHaveDestroyed = true;
        foreach (var c in obj.RawComponents)
        {
            if (c is Behaviour b && b.Created) Guard(b, static x => x.InvokeDestroyed(), "OnDestroyed");
            c.Removed();
        }
    }

    private void DropDestroyedObjects()
    {
        if (!_objectsHaveDestroyed) return;
        _objectsHaveDestroyed = false;
        _objects.RemoveAll(static o => o.IsDestroyed); // keeps the order
    }

    internal void Register(Behaviour b)
    {
        if (b.Object.IsTemplate) return;
        _behaviours.Add(b);
    }

    // ---- finding --------------------------------------------------------------------

    /// <summary>First active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy)) o.GetComponents(list);
        return list;
    }

    // Lists lent out for a moment (nested calls each get their own), so frequent small jobs allocate nothing.
    // A few are there from the start, with room: a fresh world's first animation event or gate makes none.
    private const int ListsLent = 8, LentRoom = 32;
    private readonly Stack<List<SceneObject>> _objectLists = Lent<SceneObject>();

    internal List<SceneObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    private readonly Stack<List<Component>> _componentLists = Lent<Component>();

    private static Stack<List<T>> Lent<T>()
    {
        var lists = new Stack<List<T>>(ListsLent * 2);
        for (var i = 0; i < ListsLent; i++) lists.Push(new List<T>(LentRoom));
        return lists;
    }

    internal List<Component> RentComponentList() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    internal void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    // ---- the frame ------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds in the documented order.</summary>
    public void Step(float realDelta)
    {
        _current = this;
        var started = FrameProfiler.Start();
        Profiler.NextFrame(); // the frame before, its drawing included, is complete
        Time.BeginFrame(realDelta);

        StepPhysics();
        var physicsEnd = Profiler.End(FramePhase.Physics, started);

        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is null || !b.Live || b.Started) continue;
            b.Started = true;
            Guard(b, static x => x.InvokeFirstRun(), "FirstRun");
        }

        count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is not null && b.Live && b.Started) Guard(b, static x => x.InvokeFrame(), "Frame");
        }
        for (var i = 0; i < Systems.Count; i++) SystemStep(Systems[i], SystemPhase.Frame); // index loop: steps may add systems

        Scheduler.Tick();

        count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is not null && b.Live && b.Started) Guard(b, static x => x.InvokeLateFrame(), "LateFrame");
        }
        for (var i = 0; i < Systems.Count; i++) SystemStep(Systems[i], SystemPhase.LateFrame);

        var sites = AllocationSites;
        var ending = sites?.Open() ?? 0;
        try { EndOfFrame(); }
        finally { sites?.Close(ending, typeof(World), "EndOfFrame", Time.FrameCount); }
        Store.RetryIfDue(Time.RealTime);
        Input.ClearEdges();
        Profiler.End(FramePhase.Behaviours, physicsEnd);
    }

    private void StepPhysics()
    {
        for (var i = 0; i < Systems.Count; i++) SystemStep(Systems[i], SystemPhase.BeforePhysics);
        var scale = Time.TimeScale;
        if (scale <= 0f) { PhysicsStepsLastFrame = 0; PhysicsMilliseconds = 0; return; }
        // In slow motion the step shrinks with the time scale so motion stays smooth.
        var step = scale >= 1f ? Time.FixedDeltaTime : Time.FixedDeltaTime * Math.Max(scale, 0.05f);
        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_physicsAccumulator >= step && steps < 16)
        {
            _physicsAccumulator -= step;
            steps++;
            Time.PhysicsStep = step;
            Time.InPhysicsStep = true;
            var count = _behaviours.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b is not null && b.Live && b.Started) Guard(b, static x => x.InvokePhysicsStep(), "PhysicsStep");
            }
            for (var i = 0; i < Systems.Count; i++) SystemStep(Systems[i], SystemPhase.PhysicsStep, step);
            Time.InPhysicsStep = false;
        }
        if (steps == 16) _physicsAccumulator = 0; // fell behind: drop the backlog rather than spiral
        PhysicsStepsLastFrame = steps;
        PhysicsMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void EndOfFrame()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At > Time.Time) continue;
            var o = _delayedDestroys[i].Obj;
            _delayedDestroys.RemoveAt(i);
            Destroy(o);
        }
        if (_destroyQueue.Count > 0)
        {
            // Index loop: OnDestroyed may destroy more.
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        DropDestroyedObjects();
        if (_behavioursHaveDestroyed) CompactBehaviours();
        Scenes.EndOfFrame();
    }

    private void CompactBehaviours()
    {
        _behavioursHaveDestroyed = false;
        _behaviours.RemoveAll(static b => !b.IsAttached || b.Object.IsDestroyed); // keeps the order
    }

    /// <summary>The application went to the background or came back.</summary>
    public void SetAppPaused(bool paused)
    {
        // Going to the background may be the last the game sees of the player: save now.
        if (paused) Store.Flush();
        var call = paused ? (Action<Behaviour>)(static x => x.OnAppPaused(true)) : static x => x.OnAppPaused(false);
        foreach (var b in _behaviours.ToArray())
            if (b.Live) Guard(b, call, "OnAppPaused");
    }

    internal void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        var sites = AllocationSites;
        var started = sites?.Open() ?? 0;
        try
        {
            if (RethrowErrors) call(b);
            else
            {
                try { call(b); }
                catch (Exception e) { Log.Line($"{b.GetType().Name} on '{(b.IsAttached ? b.Object.Name : "?")}': {e}"); }
            }
        }
        finally { sites?.Close(started, b.GetType(), what, Time.FrameCount); }
    }

    /// <summary>The same with an argument, so a static lambda serves and nothing is captured.</summary>
    internal void Guard<T>(Behaviour b, T argument, Action<Behaviour, T> call, string what)
    {
        var sites = AllocationSites;
        var started = sites?.Open() ?? 0;
        try
        {
            if (RethrowErrors) call(b, argument);
            else
            {
                try { call(b, argument); }
                catch (Exception e) { Log.Line($"{b.GetType().Name} on '{(b.IsAttached ? b.Object.Name : "?")}': {e}"); }
            }
        }
        finally { sites?.Close(started, b.GetType(), what, Time.FrameCount); }
    }

    /// <summary>Counts allocation per behaviour callback, system step, routine and operation while set (the benches; null in the game).</summary>
    public AllocationSites? AllocationSites { get; set; }

    private enum SystemPhase { BeforePhysics, PhysicsStep, Frame, LateFrame }

    private void SystemStep(IWorldSystem system, SystemPhase step, float dt = 0)
    {
        var sites = AllocationSites;
        var started = sites?.Open() ?? 0;
        try
        {
            switch (step)
            {
                case SystemPhase.BeforePhysics: system.BeforePhysics(this); break;
                case SystemPhase.PhysicsStep: system.PhysicsStep(this, dt); break;
                case SystemPhase.Frame: system.Frame(this); break;
                default: system.LateFrame(this); break;
            }
        }
        finally { sites?.Close(started, system.GetType(), SystemSteps[(int)step], Time.FrameCount); }
    }

    private static readonly string[] SystemSteps = ["BeforePhysics", "PhysicsStep", "Frame", "LateFrame"];

    /// <summary>A behaviour's code failed outside a guarded callback: rethrown in tests, logged in the game.</summary>
    internal void Failed(Behaviour b, string what, Exception e)
    {
        if (RethrowErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        Log.Line($"{what} of {b.GetType().Name} on '{(b.IsAttached ? b.Object.Name : "?")}' failed: {e}");
    }

    // ---- scenes ---------------------------------------------------------------------

    internal void UnloadSceneObjects(Scene scene)
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Parent is null && o.Scene == scene && !o.SurvivesLoads) DestroyNow(o);
        // Survivors may still be queued for destruction (a load started mid-frame); keep those.
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        _delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        DropDestroyedObjects();
        Pool.DropDestroyed();
        for (var i = 0; i < Systems.Count; i++) Systems[i].SceneUnloaded(this, scene);
    }

    internal Lifecycle.Releaser HoldLifecycle() => Lifecycle.Hold();

    public void Dispose()
    {
        if (_current == this) _current = null;
        foreach (var s in Systems) (s as IDisposable)?.Dispose();
        Store.Dispose();
        Log.Dispose();
    }
}

public sealed class WorldOptions
{
    public Logger? Log { get; init; }
    public SettingsStore? Store { get; init; }
    public IClock? Clock { get; init; }
    public int Seed { get; init; } = 12345;
    public bool RethrowErrors { get; init; }
}

/// <summary>An engine system stepped by the world: physics, audio, particles, tweens.</summary>
public interface IWorldSystem
{
    /// <summary>Once per frame before its physics steps, also when none runs.</summary>
    void BeforePhysics(World world) { }
    void PhysicsStep(World world, float step) { }
    void Frame(World world) { }
    void LateFrame(World world) { }
    void SceneUnloaded(World world, Scene scene) { }
}
