using Skyway.Content;
using Skyway.Content.Data;
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway;

/// <summary>Builds the world the options ask for and runs it in the right host.</summary>
public static class Launcher
{
    /// <summary>The whole command line: parse, help, run. A bad option is one sentence on stderr and exit code 2.</summary>
    public static int RunCommandLine(IReadOnlyList<string> args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        return Run(options);
    }

    public static int Run(Options options)
    {
        if (options.Trials is { } trials) return Trials(trials.Mode, trials.From, trials.To, Console.Out, options.KeyboardAutoplay);
        if (options.ExportAudio is { } audioFolder)
        {
            try
            {
                return AudioCatalog.Export(audioFolder, Console.Out);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The sounds cannot be written to '{audioFolder}' ({e.Message.TrimEnd('.')}).");
                return 2;
            }
        }
        if (options.CheckContent)
        {
            var problems = CheckContent(Console.Out);
            if (!options.Report || problems != 0) return problems;
            Console.WriteLine();
            return LevelReport.Run(LevelLibrary.FindFolder()!, Console.Out);
        }

        IReadOnlyList<UiScriptStep>? script = null;
        if (options.UiScript is { } scriptFile)
        {
            try
            {
                script = UiScript.Parse(File.ReadAllText(scriptFile), scriptFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The UI script '{scriptFile}' cannot be read ({e.Message.TrimEnd('.')}).");
                return 2;
            }
            catch (UiScriptFormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        var dataDir = DataFolder.Resolve(options.DataDir);
        if (options.PrintStore) return PrintStore(dataDir, Console.Out, Console.Error);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder named on the command line or in the environment is the user's mistake to mend;
            // the default one that cannot be made still lets the game start, progress kept in memory.
            if (DataFolder.IsChosen(options.DataDir))
            {
                Console.Error.WriteLine($"The data folder '{dataDir}' cannot be created ({SettingsStore.OneLine(e.Message)}).");
                return 2;
            }
        }

        // A data folder or store that cannot be written still lets the game start: the store keeps
        // progress in memory and says so, the log goes to the console.
        using var log = new Logger(Path.Combine(dataDir, "skyway.log"));
        var store = SettingsStore.Open(dataDir, log);
        foreach (var (key, value) in options.Sets)
        {
            if (Skyway.Game.StoredSetting.TrySet(store, key, value) is not { } wrong) continue;
            Console.Error.WriteLine("Option --set: " + wrong);
            store.Dispose();
            return 2;
        }


        if (options.Scene == GamePlayScene.Name && StoreGameplayChoice(options, store) is { } problem)
        {
            Console.Error.WriteLine(problem);
            store.Dispose();
            return 2;
        }

        using var world = new World(new WorldOptions { Log = log, Store = store, Seed = options.Seed });
        world.IsHeadless = options.Headless;
        // The stored window, keys, volumes and quality; the command line wins for this run.
        DesktopSettings.ApplyAtStart(world, keepQuality: options.Quality is not null);
        if (options.Quality is { } quality) world.Render.Quality = quality;
        GameContent.Register(world, new ContentOptions
        {
            DataFolder = dataDir,
            LevelFile = options.Scene == DriveScene.Name ? options.Level : null,
            Autoplay = options.Autoplay,
            KeyboardAutoplay = options.KeyboardAutoplay,
            TimeLimitSeconds = options.Seconds,
            DriveOffEdge = options.DriveOff,
            PauseAtSeconds = options.PauseAt,
            QuitWhenOver = options.QuitWhenOver,
            WarmUpDuringSplash = !options.Headless,
        });

        if (options.Scene == GamePlayScene.Name && options.Opponents is { } opponents)
            RaceSetup.Draw(world, opponents, options.Difficulty ?? opponents - 1);

        var scene = options.Scene ?? GameContent.FirstScene;
        if (!world.Scenes.Has(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}' (known: {string.Join(", ", world.Scenes.Registered)}).");
            return 2;
        }
        log.Line($"Skyway starting: scene {scene}, data in {dataDir}, {(options.Headless ? "headless" : "windowed")}.");
        try
        {
            world.Scenes.LoadNow(scene);
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var runner = script is null ? null : UiScriptRunner.Start(world, script);
        var code = RunHost(world, options, log);
        if (runner?.Failure is { } failure) Console.Error.WriteLine(failure);
        else if (runner is { IsFinished: false } && !world.QuitRequested)
        {
            // The run's own limit (or the window's close button) came before the last step.
            Console.Error.WriteLine($"The UI script was cut short at line {runner.CurrentLine}: the run ended first.");
            return 1;
        }
        return code;
    }

    private static int RunHost(World world, Options options, Logger log)
    {
        if (options.Headless)
        {
            // --seconds counts unscaled time, so a paused game (time scale 0) still ends.
            var host = new HeadlessHost(world);
            var frames = host.Run(options.Frames ?? long.MaxValue, options.Seconds ?? double.MaxValue);
            log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Headless run ended after {frames} frames: {world.Time.RealTime:0.###} s unscaled, {world.Time.Time:0.###} s scaled."));
            return world.ExitCode;
        }
        var window = WindowSettings.Of(world);
        var desktop = new DesktopHost(world, new DesktopHostOptions
        {
            Width = options.SizeGiven ? options.Width : window.Width,
            Height = options.SizeGiven ? options.Height : window.Height,
            Title = "Skyway",
            Screenshot = options.Screenshot,
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
        });
        return desktop.Run();
    }

    /// <summary>
    /// Prints every stored key with its type and value. The file is only read: a damaged one is
    /// left where it is and said on <paramref name="errors"/> with exit code 1.
    /// </summary>
    public static int PrintStore(string dataDir, TextWriter output, TextWriter errors)
    {
        using var store = SettingsStore.Open(dataDir, log: null, leaveDamaged: true);
        if (store.ReadProblem is { } problem)
        {
            errors.WriteLine(store.Damage is not null
                ? $"{problem}; it was left as it is and nothing is printed."
                : $"The store cannot be read: {problem}.");
            return 1;
        }
        foreach (var (key, type, value) in store.Entries()) output.WriteLine($"{key}\t{type}\t{value}");
        return 0;
    }

    /// <summary>
    /// Writes the mode, level, car and scenery given on the command line where the gameplay scene
    /// reads them, as the menus would. Returns a one-sentence problem, or null.
    /// </summary>
    public static string? StoreGameplayChoice(Options options, SettingsStore store)
    {
        if (options.Mode is > 4) return $"Option --mode needs a mode from 0 to 4 (0 challenge, 1 mega ramp, 2 impossible, 3 free, 4 time trial), not '{options.Mode}'.";
        if (options.Car is { } car && car >= CarLineup.Cars.Count) return $"Option --car needs a car from 0 to {CarLineup.Cars.Count - 1}, not '{car}'.";
        if (options.Map is { } map && map >= Sceneries.Count) return $"Option --map needs a scenery from 0 to {Sceneries.Count - 1}, not '{map}'.";
        int? level = options.Level is { } text ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : null;
        var mode = options.Mode ?? store.Get(StoredKeys.Mode);
        var count = GameModes.Of(mode) is { HasLevels: true } played ? played.LevelCount : int.MaxValue;
        if (level is { } l && l >= count) return $"Option --level needs a level from 0 to {count - 1} in mode {mode}, not '{l}'.";
        if (options.Opponents is not null && mode == GameModes.Free)
            return "Option --opponents needs a mode with a finish line, not free mode (3).";
        if (options.Opponents is { } rivals && RaceSetup.TooFewNames(rivals) is { } few) return few;
        if (options.Mode is { } m) store.Set(StoredKeys.Mode, m);
        if (level is { } lv) store.Set(StoredKeys.CurrentLevel, lv);
        if (options.Car is { } c) store.Set(StoredKeys.SelectedVehicle, c);
        if (options.Map is { } mp) store.Set(StoredKeys.MapIs, mp);
        // A race left unfinished by an earlier run is not this run's.
        if (options.Opponents is null) store.Set(StoredKeys.RaceRivals, 0);
        return null;
    }

    /// <summary>The autopilot plays levels of a mode in the gameplay scene, one after another; a line each, 1 when one is lost.</summary>
    public static int Trials(int mode, int from, int to, TextWriter output, bool keyboard = false)
    {
        var folder = LevelLibrary.FindFolder();
        var count = GameLevels.For(GameLevels.All(folder), mode, 0) is null ? 0 : LevelCount(mode, folder);
        var lost = 0;
        for (var level = from; level <= Math.Min(to, count - 1); level++)
        {
            var data = GameLevels.For(GameLevels.All(folder), mode, level)!;
            var r = AutopilotTrial.Run(mode, level, folder, keyboard: keyboard);
            if (!r.Won) lost++;
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Trial: mode {mode} level {level}: {(r.Won ? "won" : "lost")}, clock {r.Seconds:0.00} s, {r.Crashes} crash(es), limit {data.TimeLimit:0} s, {data.Name}"));
        }
        return lost == 0 ? 0 : 1;
    }

    private static int LevelCount(int mode, string? folder)
    {
        var all = GameLevels.All(folder);
        var n = 0;
        while (GameLevels.For(all, mode, n) is not null) n++;
        return n;
    }

    /// <summary>Lists every problem of the game's data files in compiler format; 0 when clean, 1 otherwise.</summary>
    public static int CheckContent(TextWriter output)
    {
        var folder = LevelLibrary.FindFolder();
        if (folder is null)
        {
            output.WriteLine($"Content check: the level folder '{LevelLibrary.RelativeFolder}' was not found.");
            return 1;
        }
        var levels = LevelCheck.Run(folder, output, Shown(folder));
        var cars = CarFile.FindFolder();
        if (cars is null)
        {
            output.WriteLine($"Content check: the car folder '{CarFile.RelativeFolder}' was not found.");
            return 1;
        }
        var problems = new List<LevelProblem>();
        var carData = CarFile.CheckFolder(cars, problems, Shown(cars));
        foreach (var p in problems) output.WriteLine(p.ToString());
        output.WriteLine(problems.Count == 0
            ? $"Content check: {carData.Cars.Count} car(s) in {carData.Families.Count} body famil{(carData.Families.Count == 1 ? "y" : "ies")}, no problems."
            : $"Content check: {problems.Count} problem(s) in the car files.");
        var dataFolder = GameDataFiles.FindFolder();
        if (dataFolder is null)
        {
            output.WriteLine($"Content check: the game data folder '{GameDataFiles.RelativeFolder}' was not found.");
            return 1;
        }
        var data = GameDataFiles.Run(dataFolder, output, Shown(dataFolder));
        return levels != 0 || problems.Count > 0 || data != 0 ? 1 : 0;
    }

    private static string Shown(string folder)
    {
        var shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), folder);
        return shown.StartsWith("..", StringComparison.Ordinal) ? folder : shown;
    }
}
