using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class SteeringFeelTests
{
    private static float Heading(CarRig rig)
    {
        var f = rig.Car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Gets the car to <paramref name="kmh"/> on a wide field and holds it there.</summary>
    private static CarRig AtSpeed(float kmh, CarTuning? tuning = null)
    {
        var rig = new CarRig(tuning, Tracks.Field);
        rig.Drive(_ => new CarInput { Throttle = rig.SpeedKmh < kmh ? 1f : 0f });
        rig.RunUntil(() => rig.SpeedKmh >= kmh, 30f);
        return rig;
    }

    [Theory]
    // km/h, least and most lock (deg), least and most steering rate (full lock per second)
    [InlineData(0f, 32f, 32f, 3.9f, 4.1f)]
    [InlineData(50f, 9f, 11f, 1.9f, 2.3f)]
    [InlineData(100f, 4f, 5f, 1.1f, 1.5f)]
    [InlineData(150f, 3f, 3.6f, 0.9f, 1.1f)]
    [InlineData(220f, 2.6f, 3f, 0.65f, 0.85f)]
    public void Steering_lock_and_rate_fall_with_speed(float kmh, float minLockDeg, float maxLockDeg, float minRate, float maxRate)
    {
        using var rig = new CarRig();
        var c = rig.Controller;
        var v = kmh / 3.6f;
        Assert.InRange(c.SteerLockAt(v), minLockDeg, maxLockDeg);
        Assert.InRange(c.SteerRateAt(v), minRate, maxRate);
        // Back to the centre is quick at any speed; against the turn is quicker than into it.
        Assert.True(c.SteerRate(1f, 0f, v, 0f) >= 3f * c.Tuning.SteerResponse - 1e-3f);
        Assert.True(c.SteerRate(0f, 1f, v, -1f) > c.SteerRate(0f, 1f, v, 1f) * 1.9f);
    }

    [Theory]
    // A short tap of a steering key at speed: how far the car may turn and move sideways within a second.
    [InlineData(50f, 0.3f, 12f, 2.5f)]
    [InlineData(100f, 0.3f, 6f, 2.5f)]
    [InlineData(150f, 0.3f, 3f, 2.5f)]
    public void A_short_key_tap_at_speed_is_a_nudge(float kmh, float tap, float maxTurnDeg, float maxSideways)
    {
        using var rig = AtSpeed(kmh);
        var x0 = rig.Position.X;
        var h0 = Heading(rig);
        var start = rig.World.Time.Time;
        rig.Drive(w => new CarInput { Throttle = rig.SpeedKmh < kmh ? 1f : 0f, Steer = w.Time.Time - start < tap ? -1f : 0f });
        rig.Run(1f);
        Assert.InRange(MathF.Abs(Heading(rig) - h0), 0.3f, maxTurnDeg);
        Assert.InRange(MathF.Abs(rig.Position.X - x0), 0.1f, maxSideways);
        Assert.True(MathF.Abs(rig.Controller.Steering) < 0.01f, "steering back at the centre");
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(180f)]
    public void Full_lock_held_at_high_speed_is_a_firm_bend_not_a_spin(float kmh)
    {
        using var rig = AtSpeed(kmh, CarTuning.Default with { TopSpeedKmh = 200f });
        var minUp = 1f;
        var maxSlip = 0f;
        rig.Drive(_ => new CarInput { Throttle = 1f, Steer = 1f });
        rig.Run(3f, () =>
        {
            minUp = MathF.Min(minUp, rig.Uprightness);
            var v = rig.Body.Velocity;
            if (v.Length() > 5f) maxSlip = MathF.Max(maxSlip, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), rig.Car.Transform.Forward), -1f, 1f)));
        });
        Assert.True(minUp > 0.95f, $"rolled to {minUp}");
        Assert.True(maxSlip < 0.12f, $"slid {maxSlip * 57.3f}° off its heading");
        Assert.True(rig.SpeedKmh > kmh * 0.8f, $"{rig.SpeedKmh} km/h");
        Assert.Equal(4, rig.Controller.GroundedWheels);
    }
}
