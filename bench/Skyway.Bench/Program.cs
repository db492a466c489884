using System.Diagnostics;
using System.Globalization;
using Skyway.Bench;
using Skyway.Engine;
using Skyway.Game;

// Headless engine benchmarks: frame cost, allocations per frame, store write latency.
// Run in Release: dotnet run --project bench/Skyway.Bench -c Release [-- --quick]
if (args.Length > 0 && args[0] is "render" or "render-shots") return RenderBench.Run(args);
if (args.Length > 0 && args[0] == "frame") return WindowFrameBench.Run(args);
if (args.Length > 0 && args[0] == "frame-floor") return WindowFrameBench.RunFloor(args);
if (args.Length > 0 && args[0] == "soak") return SoakBench.Run(args);
if (args.Length > 0 && args[0] is "levels" or "level-shots") return LevelBench.Run(args);
if (args.Length > 0 && args[0] == "fuzz") return FuzzBench.Run(args);
if (args.Length > 0 && args[0] == "garage") return GarageBench.Run(args);
if (args.Length > 0 && args[0] is "load" or "load-child") return LoadBench.Run(args);
if (args.Length > 0 && args[0] is "memory" or "memory-child") return MemoryBench.Run(args);
if (args.Length > 0 && args[0] == "alloc") return AllocBench.Run(args);
if (args.Length > 0 && args[0] == "music") return MusicBench.Run(args);
if (args.Length > 0 && args[0] == "race") return RaceBench.Run(args);
if (args.Length > 0 && args[0] == "vehicle")
{
    VehicleBench.Run(args[1..]);
    return 0;
}
var quick = args.Contains("--quick");
var unknown = args.Where(a => a != "--quick").ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown option '{unknown[0]}' (the options are --quick, or vehicle, alloc, music, frame, render, render-shots, levels, level-shots, load, memory, race, soak, fuzz or garage first).");
    return 2;
}
#if DEBUG
Console.WriteLine("Warning: a Debug build; run with -c Release for real figures.");
#endif

var frames = quick ? 3_000 : 30_000;
FrameBench.WarmUp = TimeSpan.FromSeconds(quick ? 0.5 : 1.5);
var writes = quick ? 200 : 2_000;
var rows = new List<Row>
{
    FrameBench.Run("empty scene", frames, _ => { }),
    FrameBench.Run("1,000 behaviours: frame updates + routines", frames, w => FrameBench.Populate(w, 1000, routines: true, operations: false)),
    FrameBench.Run("1,000 behaviours: frame updates + repeating ops", frames, w => FrameBench.Populate(w, 1000, routines: false, operations: true)),
    FrameBench.Run("1,000 behaviours, time scale 0 (paused)", frames, w => { FrameBench.Populate(w, 1000, routines: true, operations: true); w.Time.TimeScale = 0f; }),
};
var store = StoreBench.Run(writes);
var games = new[] { GameBench.Run(frames), GameBench.Run(frames, GameModes.Free) };

Console.WriteLine();
Console.WriteLine($"{"frame scenario",-50} {"frames",8} {"mean µs",9} {"p50 µs",8} {"p99 µs",8} {"alloc B/frame",14}");
foreach (var r in rows)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Name,-50} {r.Count,8} {r.Mean,9:0.00} {r.P50,8:0.00} {r.P99,8:0.00} {r.AllocPerItem,14:0.0}"));
Console.WriteLine();
Console.WriteLine($"{"store",-50} {"writes",8} {"mean µs",9} {"p50 µs",8} {"p99 µs",8} {"alloc B/write",14}");
foreach (var r in store)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Name,-50} {r.Count,8} {r.Mean,9:0.00} {r.P50,8:0.00} {r.P99,8:0.00} {r.AllocPerItem,14:0.0}"));

Console.WriteLine();
Console.WriteLine($"{"game scene (headless)",-50} {"frames",8} {"mean µs",9} {"p50 µs",8} {"p99 µs",8} {"alloc B/frame",14} {"allocating",11}");
foreach (var game in games)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{game.Row.Name,-50} {game.Row.Count,8} {game.Row.Mean,9:0.00} {game.Row.P50,8:0.00} {game.Row.P99,8:0.00} {game.Row.AllocPerItem,14:0.0} {game.AllocatingShare,10:0.0}%"));

Console.WriteLine();
Console.WriteLine($"{"phase (headless, mean of the last frames)",-50} {"level ms",9} {"free ms",9}");
for (var p = 0; p < FrameProfiler.PhaseCount; p++)
    if (games.Any(g => g.PhaseMs[p] > 0))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{FrameProfiler.NameOf((FramePhase)p),-50} {games[0].PhaseMs[p],9:0.000} {games[1].PhaseMs[p],9:0.000}"));

var unloads = UnloadBench.Run(quick);
Console.WriteLine();
Console.WriteLine($"{"scene unload",-50} {"objects",8} {"ms",9}");
foreach (var (name, objects, ms) in unloads)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-50} {objects,8} {ms,9:0.00}"));

var allocating = rows.Where(r => r.AllocPerItem > 0.5).ToList();
Console.WriteLine();
Console.WriteLine(allocating.Count == 0
    ? "Frame path: no allocations per frame."
    : $"Frame path allocates in: {string.Join(", ", allocating.Select(r => r.Name))}.");
return 0;

namespace Skyway.Bench
{
    internal sealed record Row(string Name, int Count, double Mean, double P50, double P99, double AllocPerItem);

    internal static class Stats
    {
        public static Row Of(string name, long[] ticks, long allocated)
        {
            var us = ticks.Select(t => t * 1e6 / Stopwatch.Frequency).Order().ToArray();
            return new Row(name, us.Length, us.Average(), us[us.Length / 2], us[(int)(us.Length * 0.99)], (double)allocated / us.Length);
        }
    }

    /// <summary>A behaviour doing a little per-frame work, the way track elements do.</summary>
    internal sealed class Spinner : Behaviour
    {
        public bool UseRoutine, UseOperation;
        public float Angle;
        public int Ticks;

        protected override void OnFirstRun()
        {
            if (UseRoutine) StartRoutine(Loop());
            if (UseOperation) RunRepeating(Tick, 0.1f, 0.1f);
        }

        protected override void OnFrame()
        {
            Angle += 90f * Time.DeltaTime;
            if (Angle > 360f) Angle -= 360f;
        }

        private void Tick() => Ticks++;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Frame;
                Ticks++;
                yield return Wait.ForSeconds(0.05f);
                yield return Wait.ForRealSeconds(0.02f);
            }
        }
    }

    internal static class FrameBench
    {
        public static TimeSpan WarmUp = TimeSpan.FromSeconds(1);

        public static void Populate(World world, int count, bool routines, bool operations)
        {
            var root = world.CreateObject("Track");
            for (var i = 0; i < count; i++)
            {
                var o = world.CreateObject($"Element{i}", root);
                o.AddComponent<Spinner>(s => { s.UseRoutine = routines; s.UseOperation = operations; });
            }
        }

        public static Row Run(string name, int frames, Action<World> setup)
        {
            using var world = new World(); // the game's way: failures are logged
            setup(world);
            const float dt = 1f / 60f;
            // Warm up by time, not frames: the JIT only swaps in optimised code after a delay.
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < 600 || warm.Elapsed < WarmUp; i++) world.Step(dt);
            var ticks = new long[frames];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                world.Step(dt);
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return Stats.Of(name, ticks, allocated);
        }
    }

    /// <summary>
    /// The real GamePlay scene with the autopilot driving: the whole game's frame, behaviours,
    /// car physics, triggers, UI. Only frames in which the car drives count (not the intro, not
    /// after the finish); a level that ends is loaded again until enough frames are measured.
    /// Beside the average, the share of frames that allocate at all.
    /// </summary>
    internal static class GameBench
    {
        public static (Row Row, double AllocatingShare, double[] PhaseMs) Run(int frames, int mode = GameModes.Challenge)
        {
            var folder = Path.Combine(Path.GetTempPath(), "skyway-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var store = SettingsStore.Open(folder);
                store.Set(StoredKeys.Mode, mode);
                using var world = new World(new WorldOptions { Store = store });
                Skyway.Content.GameContent.Register(world, new Skyway.Content.ContentOptions { DataFolder = folder, Autoplay = true });
                world.Scenes.LoadNow(Skyway.Content.Gameplay.GamePlayScene.Name);
                const float dt = 1f / 60f;
                // Warm up by time over driving frames, so the JIT has swapped in optimised code.
                var warm = Stopwatch.StartNew();
                for (var i = 0; i < 600 || warm.Elapsed < FrameBench.WarmUp; i++) Driving.Step(world, dt);
                var ticks = new long[frames];
                var allocating = 0;
                long allocated = 0;
                for (var n = 0; n < frames;)
                {
                    if (!Driving.Now(world))
                    {
                        Driving.Step(world, dt);
                        continue;
                    }
                    var a0 = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    world.Step(dt);
                    ticks[n] = Stopwatch.GetTimestamp() - t0;
                    var a = GC.GetAllocatedBytesForCurrentThread() - a0;
                    allocated += a;
                    if (a != 0) allocating++;
                    n++;
                }
                var name = mode == GameModes.Free ? "GamePlay free mode, the autopilot driving" : "GamePlay level 1, the autopilot driving";
                var phases = new double[FrameProfiler.PhaseCount];
                for (var p = 0; p < phases.Length; p++) phases[p] = world.Profiler.Mean((FramePhase)p);
                return (Stats.Of(name, ticks, allocated), 100.0 * allocating / frames, phases);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>Loading an empty scene over a big one: every object destroyed, its colliders taken out of physics.</summary>
    internal static class UnloadBench
    {
        public static List<(string Name, int Objects, double Ms)> Run(bool quick)
        {
            Measure(2_000, physics: true); // warm up
            var sizes = quick ? new[] { 2_000, 8_000 } : new[] { 2_000, 8_000, 32_000 };
            var rows = new List<(string, int, double)>();
            foreach (var n in sizes) rows.Add(("objects only", n, Best(n, physics: false)));
            foreach (var n in sizes) rows.Add(("a quarter with box colliders, some triggers", n, Best(n, physics: true)));
            return rows;
        }

        private static double Best(int count, bool physics) => Enumerable.Range(0, 3).Min(_ => Measure(count, physics));

        private static double Measure(int count, bool physics)
        {
            using var world = new World();
            if (physics) PhysicsWorld.Install(world);
            world.Scenes.Register("Big", (w, _) =>
            {
                // Track-like: pieces of ten objects, a root and nine parts.
                for (var i = 0; i < count / 10; i++)
                {
                    var piece = w.CreateObject($"Piece{i}");
                    piece.Transform.Position = new System.Numerics.Vector3(i % 50 * 30f, 0f, i / 50 * 10f);
                    for (var j = 0; j < 9; j++)
                    {
                        var part = w.CreateObject($"Part{j}", piece);
                        part.Transform.LocalPosition = new System.Numerics.Vector3(j * 3f, 0f, 0f);
                        if (physics && j % 4 == 0) part.AddComponent<BoxCollider>(c => c.IsTrigger = j == 8);
                    }
                }
            });
            world.Scenes.Register("Empty", (_, _) => { });
            world.Scenes.LoadNow("Big");
            world.Step(1f / 60f);
            var t0 = Stopwatch.GetTimestamp();
            world.Scenes.LoadNow("Empty");
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    internal static class StoreBench
    {
        public static List<Row> Run(int writes)
        {
            var folder = Path.Combine(Path.GetTempPath(), "skyway-bench", Guid.NewGuid().ToString("N"));
            try
            {
                using var store = SettingsStore.Open(folder);
                for (var i = 0; i < 20; i++) store.Set(StoredKeys.TotalCoins, i); // warm up
                return
                [
                    Measure("SetInt through to SQLite (file, synchronous)", writes, i => store.Set(StoredKeys.TotalCoins, i)),
                    Measure("SetFloat through to SQLite, new key each time", writes, i => store.Set(StoredKeys.BestTime(i), i * 0.5f)),
                    Measure("GetInt (from memory)", writes * 50, i => store.Get(StoredKeys.TotalCoins)),
                ];
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }

        private static Row Measure(string name, int count, Action<int> op)
        {
            var ticks = new long[count];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                op(i);
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            return Stats.Of(name, ticks, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
