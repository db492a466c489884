using System.Diagnostics;
using System.Globalization;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>load [--windowed] [--cases 0:1,1:1,...] [--levels 1,10,30] [--trace]</c>: scene loads as a
/// player meets them, each case (mode:level, level from 1) in a fresh process so the first load
/// is cold: the game starts at the splash, the menu takes over when the splash lets it (menu: its
/// taking-over frame and its first frame), then a level is asked for from the menu (level: from
/// the request to the end of the frame, drawing included, in which its car is on the road), then
/// three seconds of the level (the slowest frame of them: the intro camera comes on at one
/// second), then the menu again and the same level again (warm). By default a challenge level
/// early, middle and late and the first level of every other mode; <c>--levels</c> gives
/// challenge levels only. <c>--trace</c> prints each frame of the loads with its phases.
/// Windowed needs a display.
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        if (args[0] == "load-child") return Child(args);
        var windowed = args.Contains("--windowed");
        var trace = args.Contains("--trace");
        var cases = new List<(int Mode, int Level)>
        {
            (GameModes.Challenge, 1), (GameModes.Challenge, 10), (GameModes.Challenge, 30),
            (GameModes.MegaRamp, 1), (GameModes.Impossible, 1), (GameModes.TimeTrial, 1), (GameModes.Free, 1),
        };
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--levels" && i + 1 < args.Length)
                cases = args[++i].Split(',').Select(s => (GameModes.Challenge, int.Parse(s, CultureInfo.InvariantCulture))).ToList();
            else if (args[i] == "--cases" && i + 1 < args.Length)
                cases = args[++i].Split(',').Select(c => c.Split(':')).Select(c => (int.Parse(c[0], CultureInfo.InvariantCulture), int.Parse(c[1], CultureInfo.InvariantCulture))).ToList();
        }
        if (windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The windowed load benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        Console.WriteLine($"Scene loads, {(windowed ? "windowed" : "headless")}, each level in a fresh process (menu request to the first playable frame):");
        Console.WriteLine($"{"case",-22} {"menu cold ms",13} {"level cold ms",14} {"slowest next 3 s",17} {"level warm ms",14} {"menu warm ms",13}");
        var worst = 0.0;
        foreach (var (mode, level) in cases)
        {
            var name = mode switch
            {
                GameModes.Challenge => "challenge ",
                GameModes.MegaRamp => "mega ramp ",
                GameModes.Impossible => "impossible ",
                GameModes.TimeTrial => "time trial ",
                GameModes.Free => "free mode",
                _ => $"mode {mode}, level ",
            } + (mode == GameModes.Free ? "" : level.ToString(CultureInfo.InvariantCulture));
            var self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Run as the bench runs (dotnet Skyway.Bench.dll or the apphost).
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            foreach (var a in new[] { "load-child", level.ToString(CultureInfo.InvariantCulture), windowed ? "windowed" : "headless", mode.ToString(CultureInfo.InvariantCulture), trace ? "trace" : "" })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var lines = p.StandardOutput.ReadToEnd().Trim().Split('\n');
            p.WaitForExit();
            if (trace)
                foreach (var l in lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal))) Console.WriteLine($"  [{name}]{l}");
            var line = lines.LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (line is null)
            {
                Console.WriteLine($"  {name}: the child run gave no result (exit {p.ExitCode})");
                continue;
            }
            var f = line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            worst = Math.Max(worst, Math.Max(f[0], f[1]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-22} {f[0],13:0.0} {f[1],14:0.0} {f[4],17:0.0} {f[2],14:0.0} {f[3],13:0.0}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Slowest cold load: {worst:0.0} ms (goal 150 ms)."));
        return 0;
    }

    private static int Child(string[] args)
    {
        var level = int.Parse(args[1], CultureInfo.InvariantCulture);
        var windowed = args.Length > 2 && args[2] == "windowed";
        var mode = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : GameModes.Challenge;
        var trace = args.Contains("trace");
        var folder = Directory.CreateTempSubdirectory("skyway-loadbench-").FullName;
        try
        {
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(folder, log);
            store.Set(StoredKeys.IsFirstTime, 1);
            store.Set(StoredKeys.FirstTime, 2);
            store.Set(StoredKeys.Mode, mode);
            store.Set(StoredKeys.CurrentLevel, level - 1);
            using var world = new World(new WorldOptions { Log = log, Store = store }) { IsHeadless = !windowed };
            // As the game starts: the windowed game warms up during the splash.
            GameContent.Register(world, new ContentOptions { DataFolder = folder, WarmUpDuringSplash = windowed && !args.Contains("cold") });
            world.Scenes.LoadNow(GameContent.FirstScene);
            var flow = new Flow(world);
            void After(long frame, double ms, double stepMs, double drawMs)
            {
                if (trace && flow.Loading)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame} [{flow.Stage}]: {ms:0.0} ms (step {stepMs:0.0}, draw {drawMs:0.0}){Phases(world)}"));
                flow.After(ms);
            }
            if (windowed)
                new DesktopHost(world, new DesktopHostOptions { VSync = false, FixedStep = 1f / 60f, Audio = false, MaxSeconds = 60, FrameObserver = t => After(t.Frame, t.FrameMs, t.StepMs, t.DrawMs) }).Run();
            else
            {
                long frame = 0;
                while (!flow.Done && world.Time.RealTime < 60)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    world.Step(1f / 60f);
                    var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    After(++frame, ms, ms, 0);
                }
            }
            if (!flow.Done) return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {flow.MenuCold:0.00} {flow.LevelCold:0.00} {flow.LevelWarm:0.00} {flow.MenuWarm:0.00} {flow.Settling:0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // The phases of a frame that took long, as one line.
    private static string Phases(World world)
    {
        var text = new System.Text.StringBuilder();
        for (var p = 0; p < FrameProfiler.PhaseCount; p++)
            if (world.Profiler.Current((FramePhase)p) is var ms and >= 0.5)
                text.Append(CultureInfo.InvariantCulture, $" {FrameProfiler.NameOf((FramePhase)p)} {ms:0.0}");
        return text.ToString();
    }

    /// <summary>Splash → menu → level (and 3 s of it) → menu → level, timing each switch from the frames' own times.</summary>
    private sealed class Flow(World world)
    {
        private int _stage;
        private double _sum;
        private int _wait;
        public double MenuCold, LevelCold, MenuWarm, LevelWarm, Settling;
        public bool Done => _stage == 6;
        public int Stage => _stage;
        /// <summary>A frame worth printing: a load, or the level's first seconds.</summary>
        public bool Loading => _stage is 0 or 1 or 3 or 5 or 10 or 11 or 12;

        private bool On(string scene) => world.Scenes.Active?.Name == scene && !world.Scenes.IsLoading;
        private static bool CarThere() => GameManager.instance is { IsAttached: true, currentVehicle: not null };

        public void After(double frameMs)
        {
            switch (_stage)
            {
                case 0: // the splash runs until the menu takes over; that frame and the next count
                    if (!On(UIManager.MainMenuScene)) return;
                    _sum = frameMs;
                    _stage = 1;
                    return;
                case 1:
                    MenuCold = _sum + frameMs;
                    _stage = 2;
                    _wait = 30;
                    return;
                case 2 or 4: // settle on the menu, then ask for the level
                    if (--_wait > 0) return;
                    world.Scenes.LoadInBackground(GamePlayScene.Name);
                    _sum = 0;
                    _stage++;
                    return;
                case 3 or 5:
                    _sum += frameMs;
                    if (!On(GamePlayScene.Name) || !CarThere()) return;
                    if (_stage == 3)
                    {
                        LevelCold = _sum;
                        _stage = 12; // three seconds of the level, then back to the menu
                        _wait = 180;
                    }
                    else
                    {
                        LevelWarm = _sum;
                        _stage = 6;
                        world.Quit(0);
                    }
                    return;
                case 12:
                    Settling = Math.Max(Settling, frameMs);
                    if (--_wait > 0) return;
                    _stage = 10;
                    world.Scenes.LoadInBackground(UIManager.MainMenuScene);
                    _sum = 0;
                    return;
                case 10:
                    _sum += frameMs;
                    if (!On(UIManager.MainMenuScene)) return;
                    _stage = 11;
                    return;
                case 11:
                    MenuWarm = _sum + frameMs;
                    _stage = 4;
                    _wait = 30;
                    return;
            }
        }
    }
}
