/*
 * Drives a simulated car through whole manoeuvres and checks the outcome against ranges: top
 * speed, braking, steering, cornering, boost, drag, freezing and player input. Each test builds a
 * CarRig, which holds the world, road and car, sets the input with Drive and then steps time with
 * Run or RunUntil. Inputs stay in force until replaced, so later steps of a test depend on the
 * earlier ones. RunUntil gives the seconds taken, or null when the time limit passes first, and
 * its callback often samples peak values too.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class DrivingTests
{
    [Theory]
    [InlineData(120f, 7f)]
    [InlineData(170f, 8f)]
    [InlineData(220f, 11f)]
    public void ReachesItsTopSpeedOnTheFlatAndNoMore(float topKmh, float accel)
    {
        using var rig = new CarRig(CarTuning.Default with { TopSpeedKmh = topKmh, Acceleration = accel });
        rig.Run(0.5f);
        rig.Drive(new CarInput { Throttle = 1f });
        var maxSeen = 0f;
        // The condition also records the peak, so an overshoot on the way up is not missed. For
        // the 120 km/h car the run ends at 116.4, the peak may not pass 120.6, and the final speed
        // must be at least 117.6.
        var took = rig.RunUntil(() => (maxSeen = MathF.Max(maxSeen, rig.SpeedKmh)) >= topKmh * 0.97f, 25f);
        Assert.NotNull(took);
        rig.Run(10f, () => maxSeen = MathF.Max(maxSeen, rig.SpeedKmh));
        Assert.True(maxSeen <= topKmh * 1.005f, $"{maxSeen} km/h on a {topKmh} km/h car");
        Assert.True(rig.SpeedKmh >= topKmh * 0.98f);
        Assert.InRange(rig.Position.X, -0.5f, 0.5f); // runs straight
        Assert.True(rig.Uprightness > 0.99f);
    }

    [Fact]
    public void QuickerCarGetsToOneHundredSooner()
    {
        float TimeTo100(float accel)
        {
            using var rig = new CarRig(CarTuning.Default with { Acceleration = accel });
            rig.Run(0.5f);
            rig.Drive(new CarInput { Throttle = 1f });
            // A car that misses 100 km/h within 20 s counts as infinitely slow, which fails the
            // range check on the quick one.
            return rig.RunUntil(() => rig.SpeedKmh >= 100f, 20f) ?? float.MaxValue;
        }
        var slow = TimeTo100(6f);
        var quick = TimeTo100(11f);
        // At constant acceleration the times would stand as 6 to 11, a ratio of 0.55; the limit of
        // 0.7 leaves room for losses. 100 km/h is 27.8 m/s, so 11 m/s² needs at least 2.5 s.
        Assert.True(quick < slow * 0.7f, $"quick {quick} s, slow {slow} s");
        Assert.InRange(quick, 2f, 4.5f);
    }

    /// <summary>
    /// The same held brake first stops the car and then backs it up, so the input is not changed
    /// between the two halves.
    /// </summary>
    [Fact]
    public void BrakesToAStopThenReversesWhileTheBrakeIsHeld()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f });
        rig.RunUntil(() => rig.SpeedKmh >= 100f, 20f);
        var from = rig.Position.Z;
        rig.Drive(new CarInput { Brake = 1f });
        var took = rig.RunUntil(() => rig.Controller.ForwardSpeed < 0.5f, 10f);
        Assert.NotNull(took);
        // From 27.8 m/s, a steady 11 m/s² gives about 2.5 s and 35 m, near the middle of both
        // ranges.
        Assert.InRange(took!.Value, 1.5f, 3.5f);
        Assert.InRange(rig.Position.Z - from, 25f, 50f); // about 10-12 m/s²
        Assert.True(rig.Uprightness > 0.98f);

        rig.Run(3f);
        Assert.True(rig.Controller.IsReversing);
        // ForwardSpeed is signed and in m/s, hence the factor 3.6. The car must back up at 20 km/h
        // or more but stay within 1 km/h of its reverse limit.
        Assert.InRange(rig.Controller.ForwardSpeed * 3.6f, -rig.Controller.Tuning.ReverseSpeedKmh - 1f, -20f);
    }

    [Fact]
    public void StandsStillWithNoInputAndKeepsItsRideHeight()
    {
        using var rig = new CarRig();
        // Two seconds let the suspension settle before the reference position is taken; after that
        // any creep above 1 cm fails.
        rig.Run(2f);
        var at = rig.Position;
        rig.Run(5f);
        Assert.True(Vector3.Distance(at, rig.Position) < 0.01f);
        Assert.Equal(4, rig.Controller.GroundedWheels);
        Assert.InRange(rig.Position.Y, -0.03f, 0.03f);
        // At rest each spring uses 30 to 50 percent of its travel, leaving room to move both ways.
        foreach (var w in rig.Controller.Wheels)
            Assert.InRange(w.Compression / w.Travel, 0.3f, 0.5f);
    }

    [Fact]
    public void SteersLessAtSpeedAndStaysStableAbove200()
    {
        using var rig = new CarRig(CarTuning.Default with { TopSpeedKmh = 230f, Acceleration = 10f }, Tracks.Field);
        Assert.True(rig.Controller.SteerLockAt(1f) > rig.Controller.SteerLockAt(60f) * 3f);
        rig.Drive(new CarInput { Throttle = 1f });
        rig.RunUntil(() => rig.SpeedKmh > 215f, 30f);
        // Full lock left and right at 215+ km/h, then straight: no spin, no roll-over.
        var minUp = 1f;
        var maxYaw = 0f;
        // The steering flips each time Time * 1.5 passes a whole number, about every 0.67 s, so
        // the 4 s run holds several full reversals.
        rig.Drive(w => new CarInput { Throttle = 1f, Steer = (int)(w.Time.Time * 1.5) % 2 == 0 ? 1f : -1f });
        rig.Run(4f, () => { minUp = MathF.Min(minUp, rig.Uprightness); maxYaw = MathF.Max(maxYaw, MathF.Abs(rig.Body.AngularVelocity.Y)); });
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(2f);
        Assert.True(minUp > 0.95f, $"rolled to {minUp}");
        Assert.True(maxYaw < 1f, $"yaw rate {maxYaw} rad/s");
        Assert.True(rig.SpeedKmh > 190f);
        Assert.Equal(4, rig.Controller.GroundedWheels);
        // The angle between travel and heading. The clamp matters because rounding can push the
        // dot product just above 1, where Acos returns NaN. The limit of 0.02 rad is about 1.1°.
        var slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(rig.Body.Velocity), rig.Car.Transform.Forward), -1f, 1f));
        Assert.True(slip < 0.02f, "settles pointing where it goes");
    }

    [Fact]
    public void HigherGripGoesRoundTheSameCircleFaster()
    {
        var loose = CircleLapTime(1.0f);
        var grippy = CircleLapTime(1.5f);
        // Cornering speed grows with the square root of grip, so 1.5 against 1.0 would ideally cut
        // the lap to 0.82 of the time. The limit of 0.92 allows for an imperfect line.
        Assert.True(grippy < loose * 0.92f, $"grip 1.5: {grippy} s, grip 1.0: {loose} s");
    }

    /// <summary>Seconds for the second lap of a 40 m circle, following it as fast as the tyres allow.</summary>
    private static float CircleLapTime(float grip)
    {
        const float r = 40f;
        using var rig = new CarRig(CarTuning.Default with { Grip = grip, TopSpeedKmh = 200f }, Tracks.Pad, new Vector3(r, 0, 0));
        // Counter-clockwise seen from above: heading −X→ +Z at (r, 0, 0) is +Z, turning left.
        rig.Drive(w =>
        {
            var p = rig.Position;
            var angle = MathF.Atan2(p.Z, p.X);
            // Aims at a point 10 m further along the circle, 0.25 rad at this radius, so the car
            // turns in early instead of chasing its own position.
            var ahead = angle + 10f / r;
            var target = new Vector3(MathF.Cos(ahead) * r, 0, MathF.Sin(ahead) * r);
            // In the car's own frame, X is to the right and Z ahead, so Atan2(X, Z) is the signed
            // angle to the target. Three times that angle is the steering, limited to full lock.
            var local = rig.Car.Transform.InverseTransformDirection(target - p);
            var steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * 3f, -1f, 1f);
            // Distance outside the circle. The car drives up to 1 m wide, coasts from 1 to 3 m and
            // brakes lightly beyond that, which holds it near the limit of its tyres.
            var wide = new Vector2(p.X, p.Z).Length() - r;
            return new CarInput { Throttle = wide < 1f ? 1f : 0f, Brake = wide > 3f ? 0.5f : 0f, Steer = steer };
        });
        var laps = 0f;
        var last = MathF.Atan2(0, r);
        float? lapStart = null;
        var time = 0f;
        while (time < 60f)
        {
            rig.Run(CarRig.FrameSeconds);
            time += CarRig.FrameSeconds;
            var a = MathF.Atan2(rig.Position.Z, rig.Position.X);
            var d = a - last;
            // Undoes the jump of Atan2 at ±π: going from 3.13 to -3.13 gives -6.26, which becomes
            // a small step forward of 0.02. Without this, each round would cancel itself and laps
            // would never add up.
            if (d < -MathF.PI) d += 2f * MathF.PI;
            if (d > MathF.PI) d -= 2f * MathF.PI;
            laps += d / (2f * MathF.PI);
            last = a;
            // The first lap is the run-up from standstill; only the second is timed.
            if (lapStart is null && laps >= 1f) lapStart = time;
            if (lapStart is not null && laps >= 2f) return time - lapStart.Value;
        }
        // Two laps were not finished within 60 s.
        return float.MaxValue;
    }

    [Fact]
    public void BoostReachesThreeHundredOnALongStraight()
    {
        using var rig = new CarRig(CarTuning.Default with { TopSpeedKmh = 150f });
        rig.Run(0.5f);
        // What the game's boost does: raise the limit to 300 and hold the throttle and boost.
        rig.Controller.MaxSpeed = 300f;
        rig.Drive(new CarInput { Throttle = 1f, Boost = true });
        var took = rig.RunUntil(() => rig.SpeedKmh >= 295f, 30f);
        Assert.NotNull(took);
        Assert.True(rig.Position.Z < 2000f, $"needed {rig.Position.Z} m");
        Assert.InRange(rig.Position.X, -0.5f, 0.5f);
        Assert.True(rig.Uprightness > 0.99f);
        var maxSeen = 0f;
        // Once near 300 the car may overshoot by half a percent at most, the same tolerance as in
        // the top speed test.
        rig.Run(3f, () => maxSeen = MathF.Max(maxSeen, rig.SpeedKmh));
        Assert.True(maxSeen <= 301.5f, $"{maxSeen}");

        // Boost off: the old limit comes back and the car settles to it.
        rig.Controller.MaxSpeed = 150f;
        rig.Drive(new CarInput { Throttle = 1f });
        // The throttle stays down, so it is the lowered limit and not a missing input that slows
        // the car.
        rig.RunUntil(() => rig.SpeedKmh < 152f, 40f);
        Assert.InRange(rig.SpeedKmh, 140f, 152f);
        Assert.Equal(4, rig.Controller.GroundedWheels);
        Assert.True(rig.Position.Z < 2900f, "still on the road");
    }

    /// <summary>
    /// Here the test leaves MaxSpeed alone: with boost enabled the input must lift the car from 150
    /// to over 280 km/h within 20 s, and with it disabled the same input must change nothing.
    /// </summary>
    [Fact]
    public void BoostInputAloneRaisesTheLimitOnlyWhenBoostIsEnabled()
    {
        float SpeedAfter(bool enabled)
        {
            using var rig = new CarRig(CarTuning.Default with { TopSpeedKmh = 150f });
            rig.Controller.BoostEnabled = enabled;
            rig.Drive(new CarInput { Throttle = 1f, Boost = true });
            rig.Run(20f);
            return rig.SpeedKmh;
        }
        Assert.InRange(SpeedAfter(false), 145f, 151f);
        Assert.True(SpeedAfter(true) > 280f);
    }

    [Fact]
    public void TenTimesTheDragVisiblySlowsTheCar()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(15f);
        var before = rig.SpeedKmh;
        // Scales whatever drag the car has instead of setting a number, so dividing by the same
        // factor later restores it. The throttle stays down throughout.
        rig.Body.Drag *= 10f;
        rig.Body.AngularDrag *= 10f;
        rig.Run(3f);
        Assert.True(rig.SpeedKmh < before * 0.75f, $"{before} -> {rig.SpeedKmh}");
        rig.Body.Drag /= 10f;
        rig.Body.AngularDrag /= 10f;
        rig.Run(12f);
        Assert.True(rig.SpeedKmh > before * 0.97f, "back to full speed once the drag is back");
    }

    [Fact]
    public void KinematicFreezesTheCarInPlace()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f, Steer = 0.3f });
        rig.Run(4f);
        rig.Body.IsKinematic = true;
        // One frame passes before the pose is noted, so the exact comparison starts from a car
        // already frozen.
        rig.Run(CarRig.FrameSeconds);
        var at = rig.Position;
        var facing = rig.Car.Transform.Rotation;
        rig.Run(3f);
        Assert.Equal(at, rig.Position);
        Assert.Equal(facing, rig.Car.Transform.Rotation);
        Assert.Equal(0f, rig.SpeedKmh);

        // The input was never released, so the car must pull away again without a new Drive call.
        rig.Body.IsKinematic = false;
        rig.Run(2f);
        Assert.True(rig.SpeedKmh > 10f, "drives on once released");
    }

    [Fact]
    public void SettingCurrentSpeedScalesTheVelocityAlongItsDirection()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f, Steer = 0.2f });
        rig.Run(3f);
        var v = rig.Body.Velocity;
        var kmh = rig.Controller.CurrentSpeed;
        rig.Controller.CurrentSpeed *= 0.5f;
        Assert.Equal(kmh * 0.5f, rig.Controller.CurrentSpeed, 2);
        var now = rig.Body.Velocity;
        // Comparing unit vectors leaves the speed out, so this checks the direction alone.
        Assert.True(Vector3.Distance(Vector3.Normalize(v), Vector3.Normalize(now)) < 1e-4f);
        rig.Controller.CurrentSpeed *= 2f;
        Assert.Equal(kmh, rig.Controller.CurrentSpeed, 1);
    }

    [Fact]
    public void LoweringMaxSpeedSlowsTheCarToIt()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(12f);
        Assert.True(rig.SpeedKmh > 160f);
        // The limit drops under a moving car with the throttle still held; it must slow down to 90
        // and then hold that speed.
        rig.Controller.MaxSpeed = 90f;
        rig.Run(12f);
        Assert.InRange(rig.SpeedKmh, 85f, 91f);
    }

    [Fact]
    public void ADisabledOrUncontrollableCarIgnoresInputButRollsOn()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(4f);
        var speed = rig.SpeedKmh;

        rig.Controller.Enabled = false; // a flip plays
        rig.Run(1.5f);
        // The input still asks for full throttle, but a disabled controller must report none. The
        // wheels keep carrying the car, which loses some speed but less than 30 percent in 1.5 s.
        Assert.Equal(0f, rig.Controller.Throttle);
        Assert.True(rig.SpeedKmh < speed && rig.SpeedKmh > speed * 0.7f, "coasts on its wheels");
        Assert.Equal(4, rig.Controller.GroundedWheels);

        rig.Controller.Enabled = true;
        // Being enabled but not controllable must also cut the drive, so the speed falls until
        // control returns.
        rig.Controller.Controllable = false;
        var coasting = rig.SpeedKmh;
        rig.Run(1f);
        Assert.True(rig.SpeedKmh < coasting);

        rig.Controller.Controllable = true;
        rig.Run(1f);
        Assert.True(rig.SpeedKmh > coasting);
    }

    [Fact]
    public void KeyboardAndOnScreenPedalsDriveThePlayerCar()
    {
        using var rig = new CarRig();
        // No Drive call is made in this test, so the car listens to the keyboard and the on-screen
        // buttons as the player's car.
        Assert.Same(rig.Controller, VehicleManager.Of(rig.World).PlayerCar);
        rig.World.Input.SetKey(Key.Up, true);
        rig.Run(2f);
        Assert.True(rig.SpeedKmh > 30f);
        rig.World.Input.SetKey(Key.Up, false);
        rig.World.Input.SetKey(Key.Left, true);
        rig.Run(0.5f);
        // Left is negative steering and right is positive; half a second is enough to reach nearly
        // full lock.
        Assert.True(rig.Controller.Steering < -0.9f);
        rig.World.Input.SetKey(Key.Left, false);

        var canvas = rig.World.CreateObject("Canvas");
        var controls = CarControls.Build(rig.World, canvas);
        // With the key up, the steering must return to the centre before the buttons are tried, or
        // the old lock would blur the result.
        rig.Run(0.5f);
        Assert.True(MathF.Abs(rig.Controller.Steering) < 0.01f);
        var before = rig.SpeedKmh;
        controls.ThrottleButton!.Press();
        controls.RightButton!.Press();
        rig.Run(1f);
        Assert.True(rig.SpeedKmh > before + 10f);
        Assert.True(rig.Controller.Steering > 0.9f);
        controls.ThrottleButton.Release(false);
        controls.BrakeButton!.Press();
        rig.Run(0.5f);
        Assert.Equal(1f, rig.Controller.Brake);
    }
}
