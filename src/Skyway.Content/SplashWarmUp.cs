namespace Skyway.Content;

/// <summary>
/// While the splash shows, a hidden headless world on another thread builds the menu and the
/// level the player is likely to play next, and drives it for a few seconds: the code they run
/// is compiled and the sounds, music and level data every world shares are made before the
/// player asks for them, so the first menu and the first level load about as fast as later
/// ones. Then the memory that build left behind is handed back to the system. Once per process.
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
                // The build's garbage (music is made as floats, then kept as 16-bit) is given back now, not held for the whole run.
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
        world.Scenes.LoadNow(Gameplay.GamePlayScene.Name);
        for (var i = 0; i < DriveFrames; i++) world.Step(1f / 60f);
    }
}
