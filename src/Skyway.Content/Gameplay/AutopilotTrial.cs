namespace Skyway.Content.Gameplay;

/// <summary>How the autopilot did on one level: won or not, the level clock at the end, crashes on the way.</summary>
public sealed record TrialResult(int Mode, int Level, bool Won, float Seconds, int Crashes)
{
    public override string ToString() => Won
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"won in {Seconds:0.0} s{(Crashes > 0 ? $" after {Crashes} crash(es)" : "")}")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"not won ({Crashes} crash(es), {Seconds:0.0} s on the clock)");
}

/// <summary>
/// Plays one level of a series in the real gameplay scene, headless, with the autopilot at the
/// wheel, in a data folder of its own; the result is read off the level clock when the outcome
/// starts. Used by the level report and the level tools.
/// </summary>
public static class AutopilotTrial
{
    /// <summary>Unscaled seconds a run may take before it counts as lost (intro, advert breaks and all).</summary>
    public const double MaxRealSeconds = 400;

    public static TrialResult Run(int mode, int level, string? levelFolder = null, int seed = 1, int car = 0, bool keyboard = false)
    {
        var dir = Directory.CreateTempSubdirectory("skyway-trial-").FullName;
        try
        {
            var log = new Logger(Path.Combine(dir, "skyway.log"), console: false);
            var store = SettingsStore.Open(dir, log);
            store.Set(StoredKeys.Mode, mode);
            store.Set(StoredKeys.CurrentLevel, level);
            store.Set(StoredKeys.SelectedVehicle, car);
            using var world = new World(new WorldOptions { Log = log, Store = store, Seed = seed }) { IsHeadless = true };
            GameContent.Register(world, new ContentOptions { DataFolder = dir, Autoplay = true, KeyboardAutoplay = keyboard, LevelFolder = levelFolder });
            world.Scenes.LoadNow(GamePlayScene.Name);
            return Play(world, mode, level);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Steps a loaded gameplay world until its outcome is known.</summary>
    public static TrialResult Play(World world, int mode, int level)
    {
        var host = new HeadlessHost(world);
        float? endClock = null;
        var won = false;
        var lost = false;
        var read = 0;
        host.Run(maxFrames: (long)(MaxRealSeconds * 60.0), stop: () =>
        {
            if (endClock is null && UIManager.instance is { is_race_end: true })
                endClock = Clock(world, mode);
            var recent = world.Log.Recent;
            if (read > recent.Count) read = 0; // the log trimmed its window
            for (; read < recent.Count; read++)
            {
                won |= recent[read].EndsWith(" Won", StringComparison.Ordinal);
                lost |= recent[read].EndsWith(" lost", StringComparison.Ordinal);
            }
            return won || lost;
        });
        var crashes = PlayerReviveController.instance?.revive_counter ?? 0;
        return new TrialResult(mode, level, won, endClock ?? Clock(world, mode), crashes);
    }

    /// <summary>Seconds on the level clock: counted up in a race, down from the limit in time trial.</summary>
    public static float Clock(World world, int mode) => QuitWhenOver.LevelClock(mode);
}
