using System.Diagnostics;
using System.Globalization;
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// The opponent race's cost: the busiest challenge level (most track elements) with the player's
/// car alone and with three expert rivals, the autopilot driving. Headless: play seconds per
/// wall second from the load to the player's finish (best of 5, after three warm-up rounds). Windowed (with a display): the
/// frame time over 600 frames of racing after the intro, one car against four.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench/Skyway.Bench -c Release -- race [--frames N]
/// </summary>
public static class RaceBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 2 && args[1] == "--frames" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var f) ? f : 600;
        var levels = GameLevels.Of(GameLevels.All(), LevelSeries.Challenge);
        var busiest = levels.Select((l, i) => (l, i)).MaxBy(x => x.l.Elements.Count);
        Console.WriteLine($"Race bench: challenge level {busiest.i + 1} \"{busiest.l.Name}\", {busiest.l.Elements.Count} elements.");

        Console.WriteLine($"Headless, the autopilot driving, load to the player's finish (best of {TimedRuns}, median in brackets):");
        // Both line-ups run several times before either is timed: the runtime compiles the hot
        // code again, fully optimised, only some seconds into the process (later still on a busy
        // machine), and races timed before that read one and a half to two times slower.
        for (var round = 0; round < WarmUpRounds; round++)
            foreach (var rivals in new[] { 0, 3 }) Headless(busiest.i, rivals);
        foreach (var rivals in new[] { 0, 3 })
        {
            var runs = Enumerable.Range(0, TimedRuns).Select(_ => Headless(busiest.i, rivals)).OrderBy(r => r.Driving / Math.Max(1, r.Frames - 1)).ToList();
            var best = runs[0];
            var median = runs[runs.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {rivals + 1} car(s): {best.Frames / 60.0:0.0} s of play in {best.Wall * 1000:0} ms = {best.Frames / 60.0 / best.Wall:0} x real time with the load, {(best.Frames - 1) / 60.0 / best.Driving:0} x driving alone (goal: above 200 x), {PerFrame(best):0} µs per frame [{PerFrame(median):0}] ({best.PhysicsMs * 1e3 / best.Frames:0} in the physics steps){(best.Finished ? "" : " (not finished)")}"));
        }

        if (!DesktopHost.DisplayAvailable)
        {
            Console.WriteLine("Windowed: no display (run under xvfb-run for the frame times).");
            return 0;
        }
        Console.WriteLine($"Windowed frame, {frames} frames of racing after the intro (software GL here: noisy while others build):");
        var one = Windowed(busiest.i, 0, frames, out var onePhases);
        var four = Windowed(busiest.i, 3, frames, out var fourPhases);
        Print("1 car", one);
        Console.WriteLine("    phases (ms): " + onePhases);
        Print("4 cars", four);
        Console.WriteLine("    phases (ms): " + fourPhases);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  4 cars / 1 car: {Mean(four) / Mean(one):0.00} x the mean frame (goal: at most 1.3 x)"));
        return 0;
    }

    private const int WarmUpRounds = 3;
    private const int TimedRuns = 5;

    private static double PerFrame((int Frames, double Wall, double Driving, double PhysicsMs, bool Finished) run) =>
        run.Driving * 1e6 / Math.Max(1, run.Frames - 1);

    private static void Print(string name, List<double> ms)
    {
        var sorted = ms.Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name}: mean {Mean(ms):0.00} ms, median {sorted[sorted.Count / 2]:0.00} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:0.00} ms"));
    }

    private static double Mean(List<double> ms) => ms.Count == 0 ? 0 : ms.Average();

    private static World NewWorld(string folder, int level, int rivals, bool headless)
    {
        var log = new Logger(null, console: false);
        var store = SettingsStore.Open(folder, log);
        store.Set(StoredKeys.Mode, GameModes.Challenge);
        store.Set(StoredKeys.CurrentLevel, level);
        store.Set(StoredKeys.RaceRivals, rivals);
        store.Set(StoredKeys.MmMode, RaceDifficulty.Expert);
        for (var i = 0; i < rivals; i++) store.Set(StoredKeys.OpponentSlot(i), "Rival " + i);
        var world = new World(new WorldOptions { Log = log, Store = store }) { IsHeadless = headless };
        Skyway.Content.GameContent.Register(world, new Skyway.Content.ContentOptions { DataFolder = folder, Autoplay = true });
        return world;
    }

    private static (int Frames, double Wall, double Driving, double PhysicsMs, bool Finished) Headless(int level, int rivals)
    {
        var folder = Directory.CreateTempSubdirectory("skyway-racebench-").FullName;
        try
        {
            using var world = NewWorld(folder, level, rivals, headless: true);
            _ = world.Physics;
            var t0 = Stopwatch.GetTimestamp();
            world.Scenes.LoadNow(GamePlayScene.Name);
            var frames = 0;
            var finished = false;
            var t1 = 0L;
            var physicsMs = 0.0;
            while (frames < 60 * 600)
            {
                if (GameManager.instance is { IsAttached: true, LevelFinished: true } gm && gm.World == world) { finished = true; break; }
                world.Step(1f / 60f);
                physicsMs += world.PhysicsMilliseconds;
                // The first frame builds the level and spawns the cars; the simulation is what follows.
                if (++frames == 1) t1 = Stopwatch.GetTimestamp();
            }
            return (frames, Stopwatch.GetElapsedTime(t0).TotalSeconds, Stopwatch.GetElapsedTime(t1).TotalSeconds, physicsMs, finished);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static List<double> Windowed(int level, int rivals, int frames) => Windowed(level, rivals, frames, out _);

    private static List<double> Windowed(int level, int rivals, int frames, out string phases)
    {
        // The intro takes 7.8 s; the racing starts after it.
        const int intro = 60 * 9;
        var folder = Directory.CreateTempSubdirectory("skyway-racebench-").FullName;
        try
        {
            using var world = NewWorld(folder, level, rivals, headless: false);
            world.Scenes.LoadNow(GamePlayScene.Name);
            var ms = new List<double>();
            new DesktopHost(world, new DesktopHostOptions
            {
                VSync = false,
                FixedStep = 1f / 60f,
                MaxFrames = intro + frames,
                Audio = false,
                FrameObserver = t => { if (t.Frame > intro) ms.Add(t.FrameMs); },
            }).Run();
            // The last 120 frames' phases, to see which one the rivals cost.
            phases = string.Join(", ", Enum.GetValues<FramePhase>().Select(p => string.Create(CultureInfo.InvariantCulture, $"{FrameProfiler.NameOf(p)} {world.Profiler.Mean(p):0.0}")));
            return ms;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
