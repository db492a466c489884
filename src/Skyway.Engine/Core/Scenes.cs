namespace Skyway.Engine;

public sealed class Scene
{
    internal Scene(string name) => Name = name;
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public override string ToString() => Name;
}

/// <summary>A scene as Content registers it: optional preparation steps, then the build.</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    /// <summary>Creates the scene's objects; lifecycle calls wait until it returns.</summary>
    public required Action<World, Scene> Build { get; init; }
    /// <summary>Work done before activation (data loading, mesh generation), yielding progress 0–1.</summary>
    public Func<World, IEnumerable<float>>? Prepare { get; init; }
}

/// <summary>A background load: progress 0–0.9 while preparing, then waits for <see cref="AllowActivation"/>.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition def) => Definition = def;
    internal SceneDefinition Definition { get; }
    internal IEnumerator<float>? Preparation;
    internal bool Prepared;

    public string SceneName => Definition.Name;
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
}

public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneDefinition> _definitions = new();
    private SceneLoad? _pending;

    internal SceneManager(World world) => _world = world;

    public Scene? Active { get; private set; }
    /// <summary>The name of the scene the active one replaced, or null after the first load.</summary>
    public string? Previous { get; private set; }
    public IEnumerable<string> Registered => _definitions.Keys;
    public bool IsLoading => _pending is not null;

    /// <summary>
    /// While set, a load that is ready waits to take over (the game is suspended behind a
    /// full-screen advertisement); it goes on at the end of the first frame after it is cleared.
    /// </summary>
    public bool HoldActivation { get; set; }

    public event Action<Scene>? Loaded;
    public event Action<Scene>? Unloading;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public void Register(string name, Action<World, Scene> build) => Register(new SceneDefinition { Name = name, Build = build });

    public bool Has(string name) => _definitions.ContainsKey(name);

    /// <summary>Switches scenes at the end of the current frame.</summary>
    public SceneLoad Load(string name)
    {
        var load = new SceneLoad(Get(name));
        RunPreparation(load, all: true);
        _pending = load;
        return load;
    }

    /// <summary>Prepares over several frames; activates once prepared and allowed.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        var load = new SceneLoad(Get(name));
        _pending = load;
        return load;
    }

    /// <summary>Builds a scene at once, outside the frame loop (start-up, tests).</summary>
    public Scene LoadNow(string name)
    {
        _world.MakeCurrent();
        var load = new SceneLoad(Get(name));
        RunPreparation(load, all: true);
        _pending = null;
        return Activate(load);
    }

    internal void EndOfFrame()
    {
        var load = _pending;
        if (load is null) return;
        if (!load.Prepared) RunPreparation(load, all: false);
        if (!load.Prepared || !load.AllowActivation || HoldActivation) return;
        _pending = null;
        Activate(load);
    }

    private SceneDefinition Get(string name) =>
        _definitions.TryGetValue(name, out var d) ? d : throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

    private void RunPreparation(SceneLoad load, bool all)
    {
        if (load.Prepared) return;
        if (load.Definition.Prepare is null) { load.Prepared = true; load.Progress = 0.9f; return; }
        load.Preparation ??= load.Definition.Prepare(_world).GetEnumerator();
        do
        {
            if (!load.Preparation.MoveNext())
            {
                load.Prepared = true;
                load.Progress = 0.9f;
                load.Preparation.Dispose();
                return;
            }
            load.Progress = Math.Clamp(load.Preparation.Current, 0f, 1f) * 0.9f;
        } while (all);
    }

    private Scene Activate(SceneLoad load)
    {
        Previous = Active?.Name;
        if (Active is { } old)
        {
            Unloading?.Invoke(old);
            _world.UnloadSceneObjects(old);
            old.IsLoaded = false;
        }
        var scene = new Scene(load.Definition.Name);
        Active = scene;
        using (_world.HoldLifecycle())
        {
            load.Definition.Build(_world, scene);
            Wiring.Check(_world, scene);
        }
        scene.IsLoaded = true;
        load.Progress = 1f;
        load.IsDone = true;
        _world.Log.Line($"Scene '{scene.Name}' loaded.");
        Loaded?.Invoke(scene);
        return scene;
    }
}
