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
        Measure("warm-up", 10f, levelSized: false, print: false);
        Measure("one car, flat track", seconds, levelSized: false, print: true);
        Measure("one car, 600 track boxes + 300 triggers", seconds, levelSized: true, print: true);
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
