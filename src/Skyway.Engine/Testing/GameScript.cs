using System.Runtime.CompilerServices;

namespace Skyway.Engine.Testing;

/// <summary>
/// Lets a test read as a script: build or load a scene, press keys, advance fixed 1/60 s
/// frames until something holds, then assert. Each script owns a fresh data folder with its
/// own store, a manual calendar clock and a world that rethrows behaviour errors.
/// </summary>
public sealed class GameScript : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public static readonly DateTime DefaultStart = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly Action<World, string>? _register;
    private readonly int _seed;
    private readonly bool _ownsFolder;

    /// <param name="register">Registers scenes (or builds objects) on each new world; gets the data folder.</param>
    /// <param name="dataFolder">An existing folder to use instead of a fresh temporary one (kept on dispose).</param>
    public GameScript(Action<World, string>? register = null, int seed = 12345, string? dataFolder = null, DateTime? start = null)
    {
        _register = register;
        _seed = seed;
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "skyway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = new ManualClock(start ?? DefaultStart);
        World = NewWorld();
    }

    public string DataFolder { get; }
    public ManualClock Clock { get; }
    public World World { get; private set; }
    public SettingsStore Store => World.Store;
    public Logger Log => World.Log;
    public InputState Input => World.Input;

    private World NewWorld()
    {
        var log = new Logger(null, console: false);
        var world = new World(new WorldOptions
        {
            Log = log,
            Store = SettingsStore.Open(DataFolder, log),
            Clock = Clock,
            Seed = _seed,
            RethrowErrors = true,
        });
        _register?.Invoke(world, DataFolder);
        return world;
    }

    /// <summary>Closes the world and its store and starts a new one on the same folder: a restart of the game.</summary>
    public GameScript Restart()
    {
        World.Dispose();
        World = NewWorld();
        return this;
    }

    /// <summary>Loads a registered scene at once.</summary>
    public GameScript Load(string scene)
    {
        World.Scenes.LoadNow(scene);
        return this;
    }

    public GameScript Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(FrameSeconds);
        return this;
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of unscaled game time.</summary>
    public GameScript Advance(double seconds) => Frames(FramesFor(seconds));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before the first frame and
    /// after each); throws after <paramref name="maxSeconds"/> of unscaled game time.
    /// </summary>
    public GameScript AdvanceUntil(Func<bool> condition, double maxSeconds,
        [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        if (condition()) return this;
        var limit = FramesFor(maxSeconds);
        for (var i = 0; i < limit; i++)
        {
            World.Step(FrameSeconds);
            if (condition()) return this;
        }
        var recent = World.Log.Recent;
        var tail = string.Join(Environment.NewLine + "  ", recent.Skip(Math.Max(0, recent.Count - 8)));
        throw new GameScriptTimeoutException(
            $"Waited {maxSeconds:0.###} s of game time ({limit} frames) but this never held: {what}" +
            (tail.Length > 0 ? $"{Environment.NewLine}Last log lines:{Environment.NewLine}  {tail}" : ""));
    }

    /// <summary>Holds a key down for one frame, then lets it go for one frame.</summary>
    public GameScript Press(Key key)
    {
        World.Input.SetKey(key, true);
        Frames(1);
        World.Input.SetKey(key, false);
        return Frames(1);
    }

    public GameScript Hold(Key key)
    {
        World.Input.SetKey(key, true);
        return this;
    }

    public GameScript Release(Key key)
    {
        World.Input.SetKey(key, false);
        return this;
    }

    /// <summary>The active object with this name; throws when there is none.</summary>
    public SceneObject Find(string name) =>
        World.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    /// <summary>An object by name, active or not (the first one in creation order).</summary>
    public SceneObject FindAny(string name) =>
        World.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name)
        ?? throw new InvalidOperationException($"No object named '{name}'.");

    /// <summary>The first component of this type on an active object; throws when there is none.</summary>
    public T Get<T>() where T : class =>
        World.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name}.");

    /// <summary>The first component of this type, active or not; throws when there is none.</summary>
    public T GetAny<T>() where T : class =>
        World.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    public bool IsActive(string name) => World.Find(name) is not null;

    private static int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling(seconds / FrameSeconds - 1e-6));

    public void Dispose()
    {
        World.Dispose();
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

public sealed class GameScriptTimeoutException(string message) : Exception(message);
