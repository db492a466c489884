using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class DeterminismTests
{
    /// <summary>A drive with throttle, steering, a jump and braking, made from a seeded random walk.</summary>
    private static List<CarInput> RecordDrive()
    {
        var random = new Random(4711);
        var steer = 0f;
        using var rig = new CarRig(track: Track);
        var recorder = new CarInputRecorder(new ScriptedCarInput(w =>
        {
            steer = Math.Clamp(steer + (float)(random.NextDouble() - 0.5) * 0.2f, -0.4f, 0.4f);
            var t = w.Time.Time;
            return new CarInput { Throttle = t < 14 ? 1f : 0f, Brake = t >= 14 ? 1f : 0f, Steer = steer, Boost = t is > 5 and < 8 };
        }));
        rig.Controller.InputSource = recorder;
        rig.Run(18f);
        return recorder.Steps;
    }

    private static void Track(World w)
    {
        Tracks.Box(w, "Road", new Vector3(0, -0.5f, 400), new Vector3(60, 1, 1000));
        JumpsAndFallsTests.Ramp(w, 120f, 12f, 18f);
    }

    /// <summary>Replays the inputs in a fresh world and hashes every frame's pose.</summary>
    private static ulong PathHash(IReadOnlyList<CarInput> inputs, CarTuning tuning)
    {
        using var rig = new CarRig(tuning, Track);
        rig.Controller.InputSource = new RecordedCarInput(inputs);
        var hash = 14695981039346656037ul;
        void Mix(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211ul;
        }
        rig.Run(18f, () =>
        {
            var t = rig.Car.Transform;
            Mix(t.Position.X); Mix(t.Position.Y); Mix(t.Position.Z);
            Mix(t.Rotation.X); Mix(t.Rotation.Y); Mix(t.Rotation.Z); Mix(t.Rotation.W);
        });
        return hash;
    }

    /// <summary>
    /// The path hash of the recorded drive with the default tuning. A refactor of the car's step
    /// must leave it as it is; a deliberate change of how the cars drive sets it anew.
    /// </summary>
    private const ulong RecordedPathHash = 5398935005481975129ul;

    [Fact]
    public void ReplayingRecordedInputsGivesTheSamePathAndAPhysicsChangeDoesNot()
    {
        var inputs = RecordDrive();
        Assert.True(inputs.Count > 1700, "one input per physics step");
        var first = PathHash(inputs, CarTuning.Default);
        var second = PathHash(inputs, CarTuning.Default);
        Assert.Equal(first, second);
        Assert.Equal(RecordedPathHash, first);
        var changed = PathHash(inputs, CarTuning.Default with { Grip = CarTuning.Default.Grip * 1.02f });
        Assert.NotEqual(first, changed);
    }
}
