using Skyway.Content.Gameplay;

namespace Skyway.Content;

/// <summary>
/// While the splash shows, a hidden headless world on another thread builds the menu and the
/// level the player is likely to play next, and drives it for a few seconds: the code they run
/// is compiled and the sounds, music and level data every world shares are made before the
/// player asks for them, so the first menu and the first level load about as fast as later
/// ones; the textures that level uses are drawn too, for the renderer to take. Then the memory
/// that build left behind is handed back to the system. Once per process. When it is done and
/// the loading bar shows, the splash puts the level and car on a <see cref="WarmUpStage"/>
/// behind its picture (<see cref="AddStage"/>): textures and meshes go to the GPU and the
/// renderer's shaders meet every state the level draws with.
/// </summary>
public static class SplashWarmUp
{
    private static readonly object Gate = new();
    private static Task? _running;

    /// <summary>Game frames the hidden level is driven for.</summary>
    public const int DriveFrames = 300;

    /// <summary>The warm-up under way or done; null when none was started.</summary>
    public static Task? Running
    {
        get { lock (Gate) return _running; }
    }

    /// <summary>Starts the warm-up for the stored mode and level of <paramref name="world"/> (read here, on its thread).</summary>
    public static Task Start(World world, ContentOptions options)
    {
        var mode = world.Store.Get(StoredKeys.Mode);
        var level = world.Store.Get(StoredKeys.CurrentLevel);
        var log = world.Log;
        lock (Gate)
        {
            return _running ??= Task.Run(() =>
            {
                try
                {
                    Run(options, mode, level);
                }
                catch (Exception e)
                {
                    // Only speed is lost: the real loads make everything again.
                    log.Line($"Warm-up during the splash stopped: {e.Message}");
                }
                // The build's garbage (music is made as floats, then kept a byte a sample) is given back now, not held for the whole run.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            });
        }
    }

    private static void Run(ContentOptions options, int mode, int level)
    {
        var store = SettingsStore.InMemory();
        store.Set(StoredKeys.Mode, mode);
        store.Set(StoredKeys.CurrentLevel, level);
        store.Set(StoredKeys.IsFirstTime, 1);
        using var world = new World(new WorldOptions { Log = new Logger(null, console: false), Store = store }) { IsHeadless = true };
        GameContent.Register(world, new ContentOptions { LevelFolder = options.LevelFolder, Autoplay = true });
        world.Scenes.LoadNow(UIManager.MainMenuScene);
        for (var i = 0; i < 10; i++) world.Step(1f / 60f);
        world.Scenes.LoadNow(GamePlayScene.Name);
        for (var i = 0; i < DriveFrames; i++) world.Step(1f / 60f);
        ProceduralTextures.Prepare(TexturesOf(world));
    }

    /// <summary>Every texture the world's renderers, particles and shadows draw with.</summary>
    public static HashSet<string> TexturesOf(World world)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "white", "shadow", "particle", "spark" };
        foreach (var o in world.Objects)
            foreach (var c in o.Components)
            {
                if (c is MeshRenderer r)
                {
                    foreach (var m in r.Materials)
                        if (m.Texture is { } t) names.Add(t);
                }
                else if (c is ParticleSystem p) names.Add(p.Texture);
            }
        return names;
    }

    /// <summary>
    /// Adds the warm-up stage to the splash: once the warm-up is done and <paramref name="loadingBar"/>
    /// shows (or the menu has taken over before that), the stored level and car are built on the
    /// main thread and drawn for a few frames behind the screen.
    /// </summary>
    public static WarmUpStage AddStage(World world, ContentOptions options, SceneObject loadingBar)
    {
        var store = world.Store;
        var (mode, level, car, map) = (store.Get(StoredKeys.Mode), store.Get(StoredKeys.CurrentLevel), store.Get(StoredKeys.SelectedVehicle), store.Get(StoredKeys.MapIs));
        var holder = world.CreateObject("WarmUpStage");
        holder.SurviveLoads();
        var menuFrames = 0;
        bool MenuSettled() => world.Scenes.Active?.Name == UIManager.MainMenuScene ? ++menuFrames > MenuFramesFirst : (menuFrames = 0) > 0;
        var stage = holder.AddComponent<WarmUpStage>(s =>
        {
            // On the splash's loading bar; on a slow machine, once the menu has shown a few frames.
            s.Ready = () => Running is { IsCompleted: true } && !world.Scenes.IsLoading && (loadingBar.ActiveInHierarchy || MenuSettled());
            s.Sky = map >= 0 && map < Sceneries.Count ? Sceneries.Get(map) : Sceneries.Day;
            s.Looks = () => Looks(world, options, mode, level, car);
        });
        // The full bar waits for the stage (a while at most): its first frame is slow, better here than in the menu.
        var started = world.Time.RealTime;
        if (loadingBar.GetComponent<fake_loading>() is { } bar)
            bar.HoldBack = () => !stage.Done && world.Time.RealTime - started < MaxHoldSeconds;
        return stage;
    }

    /// <summary>Frames the menu shows before a warm-up that outlasted the splash puts its stage up.</summary>
    public const int MenuFramesFirst = 15;

    /// <summary>Seconds from the splash's start after which its loading bar no longer waits for the warm-up.</summary>
    public const double MaxHoldSeconds = 10;

    private static List<SceneObject> Looks(World world, ContentOptions options, int mode, int level, int car)
    {
        var looks = new List<SceneObject>();
        try
        {
            if (GameLevels.For(GameLevels.All(options.LevelFolder), mode, level) is { } data)
            {
                var track = world.CreateTemplate("WarmUpLevel");
                LevelLoader.Build(track, data);
                LevelWiring.Attach(track);
                looks.Add(track);
            }
            var cars = CarLineup.Cars;
            var entry = cars[car >= 0 && car < cars.Count ? car : 0];
            var template = CarFactory.Build(world, entry.Tuning, "WarmUpCar");
            CarLooks.Dress(template, entry);
            Track.TrackCarParts.Equip(template);
            looks.Add(template);
        }
        catch (Exception e)
        {
            // Only speed is lost: the level's own load makes it all.
            world.Log.Line($"The warm-up stage left out what it could not build: {e.Message}");
        }
        return looks;
    }
}
