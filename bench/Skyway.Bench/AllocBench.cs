using System.Diagnostics;
using System.Globalization;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>alloc [--frames N] [--free-frames N]</c>: bytes allocated on the game's thread per driving
/// frame, headless, and the share of driving frames that allocate at all: challenge level 1
/// (drones dropping crates, gates, coins; started again each time it is won) and free mode (long
/// enough for many segments to be made and taken away). Only frames in which the car drives
/// count, after a warm-up of driving frames. The windowed figure is the <c>frame</c> benchmark's
/// allocation line. <c>--sites</c> also prints which behaviour callbacks, systems, routines and
/// operations allocated in those frames.
/// </summary>
public static class AllocBench
{
    public static int Run(string[] args)
    {
        var frames = 30_000;
        var freeFrames = 60_000;
        var sites = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--free-frames" when i + 1 < args.Length: freeFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sites": sites = true; break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}' (alloc takes --frames N, --free-frames N and --sites).");
                    return 2;
            }
        }
#if DEBUG
        Console.WriteLine("Warning: a Debug build; run with -c Release for real figures.");
#endif
        Console.WriteLine($"{"headless, the autopilot driving",-34} {"frames",8} {"B/frame",9} {"allocating",11} {"B max",8} {"segments",9}");
        foreach (var (name, mode, n) in new[] { ("challenge level 1", GameModes.Challenge, frames), ("free mode", GameModes.Free, freeFrames) })
        {
            var found = sites ? new AllocationSites() : null;
            var r = Measure(mode, n, found);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-34} {n,8} {(double)r.Bytes / n,9:0.00} {100.0 * r.Allocating / n,10:0.00}% {r.Max,8} {(mode == GameModes.Free ? r.Segments.ToString(CultureInfo.InvariantCulture) : "-"),9}"));
            if (found is not null) PrintSites(found, r.Bytes);
        }
        return 0;
    }

    /// <summary>The sites that allocated, most bytes first, and what no site accounts for.</summary>
    public static void PrintSites(AllocationSites sites, long frameBytes)
    {
        var rows = sites.Sites.Where(s => s.Bytes > 0).GroupBy(s => s.ToString())
            .Select(g => (Name: g.Key, Bytes: g.Sum(s => s.Bytes), Times: g.Sum(s => s.Allocating), Max: g.Max(s => s.Max), First: g.Min(s => s.FirstFrame)))
            .OrderByDescending(r => r.Bytes).ToList();
        foreach (var r in rows.Take(30))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {r.Name,-60} {r.Bytes,9} B {r.Times,6}x  max {r.Max,7}  first frame {r.First}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {"(outside every site: the engine's own)",-60} {frameBytes - rows.Sum(r => r.Bytes) - sites.Overhead,9} B"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {"(listing the sites, in the figures above)",-60} {sites.Overhead,9} B"));
    }

    private static (long Bytes, int Allocating, long Max, int Segments) Measure(int mode, int frames, AllocationSites? sites)
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(folder, log);
            store.Set(StoredKeys.Mode, mode);
            using var world = new World(new WorldOptions { Store = store, Log = log });
            world.AllocationSites = sites;
            if (sites is not null) sites.Counting = false;
            GameContent.Register(world, new ContentOptions { DataFolder = folder, Autoplay = true });
            world.Scenes.LoadNow(GamePlayScene.Name);
            const float dt = 1f / 60f;
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < 600 || warm.Elapsed < TimeSpan.FromSeconds(1.5); i++) Driving.Step(world, dt);
            var retired = Retired(world);
            long bytes = 0, max = 0;
            var allocating = 0;
            for (var n = 0; n < frames;)
            {
                if (!Driving.Now(world))
                {
                    Driving.Step(world, dt);
                    continue;
                }
                if (sites is not null) sites.Counting = true;
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                world.Step(dt);
                var a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (sites is not null) sites.Counting = false;
                bytes += a;
                max = Math.Max(max, a);
                if (a != 0) allocating++;
                n++;
            }
            return (bytes, allocating, max, Retired(world) - retired);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Retired(World world) =>
        (world.Services.Find<TrackChain>() ?? world.FindObjectsOfType<TrackChain>().FirstOrDefault(c => c.IsHead))?.Retired ?? 0;
}
