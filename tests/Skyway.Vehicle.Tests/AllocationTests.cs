/*
 * Drives a car through a long level-like track and requires that the frames allocate no managed
 * memory. The track is built once, a steering function weaves the car across the lanes, and a
 * warm-up run precedes the measured one.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class AllocationTests
{
    /// <summary>A road between barriers with trigger volumes on it, like a level's coins and gates.</summary>
    private static void Track(World w)
    {
        // The road spans z = -100 to 3100 with its top at y = 0. The barriers' inner faces stand
        // at x = ±7, on its edges.
        Tracks.Box(w, "Road", new Vector3(0, -0.5f, 1500), new Vector3(14, 1, 3200));
        for (var i = 0; i < 300; i++)
        {
            Tracks.Box(w, "BarrierL", new Vector3(-7.5f, 0.75f, i * 10f), new Vector3(1, 1.5f, 9.5f));
            Tracks.Box(w, "BarrierR", new Vector3(7.5f, 0.75f, i * 10f), new Vector3(1, 1.5f, 9.5f));
        }
        for (var i = 0; i < 200; i++)
        {
            var coin = w.CreateObject("Coin");
            coin.Transform.Position = new Vector3((i % 5 - 2) * 2f, 1f, 20f + i * 14f);
            coin.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.5f, 2f, 1.5f); c.IsTrigger = true; });
        }
    }

    [Fact]
    public void A_car_weaving_between_barriers_and_through_trigger_volumes_allocates_nothing_per_frame()
    {
        using var rig = new CarRig(track: Track);
        rig.Drive(w =>
        {
            // The wanted lane swings 4 m to either side about every 9 s. The Forward.X term damps
            // the turn.
            var lane = 4f * MathF.Sin((float)w.Time.Time * 0.7f);
            var steer = 0.15f * (lane - rig.Position.X) - 2f * rig.Car.Transform.Forward.X;
            return new CarInput { Throttle = 1f, Steer = Math.Clamp(steer, -1f, 1f) };
        });
        // Long enough for every list and table on the way to reach its size.
        rig.Run(20f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(10f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty pass: a car stuck at a barrier would hardly exercise the
        // triggers.
        Assert.True(rig.Position.Z > 400f, $"the car drove on ({rig.Position.Z:0} m)");
        Assert.Equal(0, allocated);
    }
}
