using System.Diagnostics;
using System.Globalization;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>load [--windowed] [--levels 1,10,30]</c>: scene loads as a player meets them, each case in
/// a fresh process so the first load is cold: the game starts at the splash, the menu takes
/// over when the splash lets it (menu: its taking-over frame and its first frame), then a level
/// is asked for from the menu (level: from the request to the end of the frame in which its car
/// is there), then the menu again and the same level again (warm). Windowed needs a display.
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        if (args[0] == "load-child") return Child(args);
        var windowed = args.Contains("--windowed");
        var levels = new List<int> { 1, 10, 30 };
        for (var i = 1; i < args.Length; i++)
            if (args[i] == "--levels" && i + 1 < args.Length)
                levels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        if (windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The windowed load benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        Console.WriteLine($"Scene loads, {(windowed ? "windowed" : "headless")}, each level in a fresh process (menu request to the first playable frame):");
        Console.WriteLine($"{"case",-22} {"menu cold ms",13} {"level cold ms",14} {"level warm ms",14} {"menu warm ms",13}");
        var worst = 0.0;
        foreach (var level in levels)
        {
            var self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Run as the bench runs (dotnet Skyway.Bench.dll or the apphost).
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            foreach (var a in new[] { "load-child", level.ToString(CultureInfo.InvariantCulture), windowed ? "windowed" : "headless" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var line = p.StandardOutput.ReadToEnd().Trim().Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            p.WaitForExit();
            if (line is null)
            {
                Console.WriteLine($"  level {level}: the child run gave no result (exit {p.ExitCode})");
                continue;
            }
            var f = line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            worst = Math.Max(worst, Math.Max(f[0], f[1]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"level " + level,-22} {f[0],13:0.0} {f[1],14:0.0} {f[2],14:0.0} {f[3],13:0.0}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Slowest cold load: {worst:0.0} ms (goal 150 ms)."));
        return 0;
    }

    private static int Child(string[] args)
    {
        var level = int.Parse(args[1], CultureInfo.InvariantCulture);
        var windowed = args.Length > 2 && args[2] == "windowed";
        var folder = Directory.CreateTempSubdirectory("skyway-loadbench-").FullName;
        try
        {
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(folder, log);
            store.Set(StoredKeys.IsFirstTime, 1);
            store.Set(StoredKeys.FirstTime, 2);
            store.Set(StoredKeys.Mode, GameModes.Challenge);
            store.Set(StoredKeys.CurrentLevel, level - 1);
            using var world = new World(new WorldOptions { Log = log, Store = store }) { IsHeadless = !windowed };
            // As the game starts: the windowed game warms up during the splash.
            GameContent.Register(world, new ContentOptions { DataFolder = folder, WarmUpDuringSplash = windowed && !args.Contains("cold") });
            world.Scenes.LoadNow(GameContent.FirstScene);
            var flow = new Flow(world);
            if (windowed)
                new DesktopHost(world, new DesktopHostOptions { VSync = false, FixedStep = 1f / 60f, Audio = false, MaxSeconds = 60, FrameObserver = t => flow.After(t.FrameMs) }).Run();
            else
            {
                while (!flow.Done && world.Time.RealTime < 60)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    world.Step(1f / 60f);
                    flow.After(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
            if (!flow.Done) return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {flow.MenuCold:0.00} {flow.LevelCold:0.00} {flow.LevelWarm:0.00} {flow.MenuWarm:0.00}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Splash → menu → level → menu → level, timing each switch from the frames' own times.</summary>
    private sealed class Flow(World world)
    {
        private int _stage;
        private double _sum;
        private int _wait;
        public double MenuCold, LevelCold, MenuWarm, LevelWarm;
        public bool Done => _stage == 6;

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
                        _stage = 10; // back to the menu first
                        world.Scenes.LoadInBackground(UIManager.MainMenuScene);
                        _sum = 0;
                    }
                    else
                    {
                        LevelWarm = _sum;
                        _stage = 6;
                        world.Quit(0);
                    }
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
