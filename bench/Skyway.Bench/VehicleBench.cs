using System.Diagnostics;
using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Bench;

/// <summary>
/// Headless car physics speed: simulated seconds per wall-clock second for one car on a flat
/// track, and on a level-sized track (many static boxes and trigger volumes).
/// Run: dotnet run --project bench/Skyway.Bench -c Release -- vehicle [seconds]
/// </summary>
public static class VehicleBench
{
    public static void Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        // Warm up by wall time, not game time: the JIT swaps in optimised code only after a while.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.5)
        {
            Measure("warm-up", 60f, levelSized: false, print: false);
            Measure("warm-up", 60f, levelSized: true, print: false);
        }
        Measure("one car, flat track", seconds, levelSized: false, print: true);
        Measure("one car, 600 track boxes + 300 triggers", seconds, levelSized: true, print: true);
        WholeLevels();
    }

    /// <summary>
    /// Whole GamePlay levels headless with the autopilot, from the load to the finish, in fixed
    /// 1/60 s frames: the level's time as a player would spend it, against the wall time. The
    /// first rounds (four seconds of them) warm up; the best of three counts.
    /// </summary>
    private static void WholeLevels()
    {
        int[] levels = [0, 2, 5];
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4)
            foreach (var level in levels) WholeLevel(level);
        Console.WriteLine("Whole levels, headless, the autopilot driving, load to finish (best of 3):");
        foreach (var level in levels)
        {
            var best = Enumerable.Range(0, 3).Select(_ => WholeLevel(level)).MinBy(r => r.Wall);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  level {level + 1}: {best.Frames} frames = {best.Frames / 60.0:0.0} s of play in {best.Wall * 1000:0} ms = {best.Frames / 60.0 / best.Wall:0} x real time; {best.Wall * 1e6 / best.Frames:0} µs per frame, {best.StepUs:0.0} µs per physics step{(best.Finished ? "" : " (not finished)")}"));
        }
    }

    private static (int Frames, double Wall, double StepUs, bool Finished) WholeLevel(int level)
    {
        var folder = Directory.CreateTempSubdirectory("skyway-vehiclebench-").FullName;
        try
        {
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(folder, log);
            store.Set(Skyway.Game.StoredKeys.Mode, Skyway.Game.GameModes.Challenge);
            store.Set(Skyway.Game.StoredKeys.CurrentLevel, level);
            using var world = new World(new WorldOptions { Log = log, Store = store }) { IsHeadless = true };
            Skyway.Content.GameContent.Register(world, new Skyway.Content.ContentOptions { DataFolder = folder, Autoplay = true });
            var physics = world.Physics;
            var t0 = Stopwatch.GetTimestamp();
            world.Scenes.LoadNow(Skyway.Content.Gameplay.GamePlayScene.Name);
            var frames = 0;
            var finished = false;
            long steps0 = physics.StepCount, stepTicks = 0;
            while (frames < 60 * 600)
            {
                if (Skyway.Game.GameManager.instance is { IsAttached: true, LevelFinished: true } gm && gm.World == world) { finished = true; break; }
                world.Step(1f / 60f);
                stepTicks += (long)(world.PhysicsMilliseconds * Stopwatch.Frequency / 1000.0);
                frames++;
            }
            var wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var steps = Math.Max(1, physics.StepCount - steps0);
            return (frames, wall, stepTicks * 1e6 / Stopwatch.Frequency / steps, finished);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Measure(string name, float seconds, bool levelSized, bool print)
    {
        using var world = new World();
        var physics = PhysicsWorld.Install(world);
        Box(world, new Vector3(0, -0.5f, 2000), new Vector3(40, 1, 4400), false);
        if (levelSized)
        {
            // Barriers and scenery blocks along the road, and coin-like trigger volumes on it.
            for (var i = 0; i < 600; i++)
                Box(world, new Vector3(i % 2 == 0 ? -21 : 21, 1, i * 7f), new Vector3(1, 2, 6), false);
            for (var i = 0; i < 300; i++)
                Box(world, new Vector3((i % 5 - 2) * 3f, 1, 20 + i * 13f), new Vector3(1, 1, 1), true);
        }
        var car = world.Instantiate(CarFactory.Build(world, CarTuning.Default with { TopSpeedKmh = 200f }), Vector3.Zero, Quaternion.Identity);
        var controller = car.GetComponent<CarController>()!;
        // Weave gently along the road: steer towards a lane that drifts from side to side.
        controller.InputSource = new ScriptedCarInput(w =>
        {
            // Near the end of the road, move the car (and its speed) back to the start.
            var p = car.Transform.Position;
            if (p.Z > 4000f) car.Transform.Position = p - new Vector3(0, 0, 3900f);
            var lane = 5f * MathF.Sin((float)w.Time.Time * 0.4f);
            var steer = 0.12f * (lane - car.Transform.Position.X) - 2.5f * car.Transform.Forward.X;
            return new CarInput { Throttle = 1f, Steer = Math.Clamp(steer, -1f, 1f) };
        });
        var host = new HeadlessHost(world);
        var frames = (long)(seconds / host.FrameSeconds);
        var gc = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.Run(frames);
        sw.Stop();
        if (!print) return;
        var simulated = world.Time.Time;
        Console.WriteLine($"{name}: {simulated:0} s simulated in {sw.Elapsed.TotalSeconds:0.000} s wall = {simulated / sw.Elapsed.TotalSeconds:0} x real time; " +
                          $"{sw.Elapsed.TotalMilliseconds * 1000.0 / physics.StepCount:0.0} µs per physics step ({physics.StepCount} steps), " +
                          $"{GC.CollectionCount(0) - gc} gen-0 GCs; car at z = {car.Transform.Position.Z:0}, x = {car.Transform.Position.X:0.0}, {controller.CurrentSpeed:0} km/h");
    }

    private static void Box(World w, Vector3 center, Vector3 size, bool trigger)
    {
        var o = w.CreateObject("Box");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
    }
}
