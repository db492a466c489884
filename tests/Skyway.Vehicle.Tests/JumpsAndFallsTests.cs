/*
 * Checks the car off the ground: jumps from a ramp, falls off the road, tipping over an edge,
 * being reset, and how far the air assist helps. Each test builds its own track through the CarRig
 * callback, drives with a throttle function that holds a target speed, and samples height, air
 * time and uprightness while it runs. The Ramp helper is shared by both test classes, and its
 * geometry decides the z values they compare with.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class JumpsAndFallsTests
{
    /// <summary>A ramp on the flat road: its surface rises from the road at <paramref name="z0"/>.</summary>
    internal static void Ramp(World w, float z0, float degrees, float length)
    {
        var a = degrees * MathF.PI / 180f;
        var rot = Transform.Euler(-degrees, 0, 0);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        // The middle of the driving surface, not of the box. For 15° and 20 m from z = 150 it lies
        // at y = 2.6, z = 159.7, and the lip at y = 5.2, z = 169.3.
        var mid = new Vector3(0, length * 0.5f * MathF.Sin(a), z0 + length * 0.5f * MathF.Cos(a));
        // The box is 1 m thick, so its centre sits half a metre below the surface along the
        // normal.
        Tracks.Box(w, "Ramp", mid - normal * 0.5f, new Vector3(8, 1, length), rot);
    }

    [Theory]
    [InlineData(70f)]
    [InlineData(110f)]
    [InlineData(160f)]
    public void ClimbsARampJumpsAndLandsUpright(float kmh)
    {
        using var rig = new CarRig(track: w => { Tracks.Flat(w); Ramp(w, 150f, 15f, 20f); });
        rig.Drive(_ => new CarInput { Throttle = rig.SpeedKmh < kmh ? 1f : 0f });
        var maxAir = 0f;
        var minUp = 1f;
        var peak = 0f;
        rig.RunUntil(() =>
        {
            maxAir = MathF.Max(maxAir, rig.Controller.AirTime);
            peak = MathF.Max(peak, rig.Position.Y);
            // Tilt is tracked from 10 m before the ramp, so the settling at the start does not
            // count.
            if (rig.Position.Z > 140f) minUp = MathF.Min(minUp, rig.Uprightness);
            // Landed means past the ramp's foot, with a flight of over 0.5 s behind it and the air
            // time back at zero. The middle condition keeps a small hop from ending the run early.
            return rig.Position.Z > 150f && maxAir > 0.5f && rig.Controller.AirTime == 0f;
        }, 40f);
        Assert.True(maxAir > 0.8f, $"flew {maxAir} s");
        Assert.True(peak > 5f, $"peak {peak} m");
        var landedAt = rig.Position.Z;
        // The lip is at about z = 169, so this asks for a flight of some 20 m.
        Assert.True(landedAt > 190f, $"landed at z = {landedAt}");

        rig.Run(3f, () => minUp = MathF.Min(minUp, rig.Uprightness));
        Assert.True(minUp > 0.85f, $"tilted to {minUp}");
        Assert.Equal(4, rig.Controller.GroundedWheels);
        Assert.True(rig.Uprightness > 0.99f);
        Assert.InRange(rig.Position.Y, -0.1f, 0.1f);
        Assert.True(rig.SpeedKmh > kmh * 0.8f, $"kept {rig.SpeedKmh} km/h");
        Assert.InRange(rig.Position.X, -1.5f, 1.5f);
    }

    /// <summary>
    /// Sits on both the volume and the car, because a trigger contact is to be reported to both
    /// sides.
    /// </summary>
    private sealed class EnterCounter : Behaviour
    {
        public int Enters;
        public int Exits;
        public string? LastTag;
        protected override void OnTriggerEntered(Collider other) { Enters++; LastTag = other.Tag; }
        protected override void OnTriggerExited(Collider other) => Exits++;
    }

    [Fact]
    public void FallsOffTheEndIntoTheFailVolumeOnce()
    {
        SceneObject? fail = null;
        using var rig = new CarRig(track: w =>
        {
            Tracks.Box(w, "ShortRoad", new Vector3(0, -0.5f, 40), new Vector3(12, 1, 100)); // ends at z = 90
            fail = Tracks.Box(w, "FailVolume", new Vector3(0, -40, 100), new Vector3(200, 10, 400), trigger: true, tag: "Finish");
        });
        // The track callback has run by the time the rig is built, so fail is set here.
        var counter = fail!.AddComponent<EnterCounter>();
        var carSide = rig.Car.AddComponent<EnterCounter>();
        rig.Drive(_ => new CarInput { Throttle = rig.SpeedKmh < 80f ? 1f : 0f });
        // The volume reaches from y = -45 to -35, so at -50 the car has fallen right through it
        // and a repeated enter would have shown up.
        var fell = rig.RunUntil(() => rig.Position.Y < -50f, 30f);
        Assert.NotNull(fell);
        Assert.Equal(1, counter.Enters);
        Assert.Equal("Player", counter.LastTag);
        Assert.Equal(1, carSide.Enters);
        Assert.Equal("Finish", carSide.LastTag);
        Assert.True(rig.Position.Z > 90f);
        Assert.Equal(0, rig.Controller.GroundedWheels);
    }

    /// <summary>
    /// The ledge spans x = -10 to 0 and the car starts at x = 0.3, so its middle is already past
    /// the edge and it must tip, not balance.
    /// </summary>
    [Fact]
    public void DrivingHalfOffTheEdgeTipsTheCarOver()
    {
        // A narrow road: the car drives with its right wheels beyond the edge.
        using var rig = new CarRig(track: w => Tracks.Box(w, "Ledge", new Vector3(-5f, -0.5f, 100), new Vector3(10f, 1, 300)), start: new Vector3(0.3f, 0, 0));
        rig.Drive(_ => new CarInput { Throttle = rig.SpeedKmh < 30f ? 1f : 0f });
        rig.Run(4f);
        Assert.True(rig.Uprightness < 0.6f, $"still upright: {rig.Uprightness}");
    }

    [Fact]
    public void ResetPutsATippedCarBackOnItsWheels()
    {
        using var rig = new CarRig();
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(3f);
        // Ends the throttle, since the reset position is later compared with this place. The typed
        // default selects the CarInput overload, as a bare one would also fit the function
        // overload.
        rig.Drive(default(CarInput));
        // Roll it onto its roof.
        rig.Body.Teleport(rig.Position + new Vector3(0, 2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * rig.Car.Transform.Rotation);
        // Time to drop the 2 m and come to rest upside down; negative uprightness confirms it.
        rig.Run(3f);
        Assert.True(rig.Uprightness < 0f);
        var where = rig.Position;

        VehicleManager.Of(rig.World).ResetCar();
        // Checked before another frame runs, so the reset must take effect within the call itself.
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.True(rig.Uprightness > 0.99f);
        rig.Run(2f);
        Assert.True(rig.Uprightness > 0.99f);
        Assert.Equal(4, rig.Controller.GroundedWheels);
        // Height is left out, as the reset lifts the car from its roof to its wheels.
        Assert.True(Vector3.Distance(where with { Y = 0 }, rig.Position with { Y = 0 }) < 3f, "near where it was");
        Assert.True(rig.SpeedKmh < 1f);
    }

    [Fact]
    public void ResetOffTheTrackGoesBackToWhereItLastStood()
    {
        using var rig = new CarRig(track: w => Tracks.Box(w, "ShortRoad", new Vector3(0, -0.5f, 40), new Vector3(12, 1, 100)));
        rig.Drive(_ => new CarInput { Throttle = rig.SpeedKmh < 60f ? 1f : 0f });
        rig.RunUntil(() => rig.Position.Y < -20f, 30f);
        // Without this the car would drive off the end again during the two seconds after the
        // reset.
        rig.Drive(default(CarInput));
        VehicleManager.Of(rig.World).ResetCar();
        rig.Run(2f);
        Assert.Equal(4, rig.Controller.GroundedWheels);
        // The road ends at z = 90. A place beyond 40 shows the car returns to where it last had
        // ground, not to its start.
        Assert.InRange(rig.Position.Z, 40f, 90f);
        Assert.InRange(rig.Position.Y, -0.1f, 0.1f);
    }
}

/// <summary>
/// Bounds the air assist from both sides: moderate spins at take-off must still end on four wheels,
/// while a violent one must not be rescued.
/// </summary>
public class AirAssistTests
{
    /// <summary>
    /// Off a 15° ramp at 120 km/h; at take-off the car is given a roll and a pitch rate
    /// (<paramref name="kick"/> rad/s), as a kerb or a bump at the lip would.
    /// </summary>
    private static (float MinUpAfterLanding, bool OnWheels) JumpWithKick(float kick)
    {
        using var rig = new CarRig(track: w => { Tracks.Flat(w); JumpsAndFallsTests.Ramp(w, 150f, 15f, 20f); });
        rig.Drive(_ => new CarInput { Throttle = rig.SpeedKmh < 120f ? 1f : 0f });
        var kicked = false;
        rig.RunUntil(() =>
        {
            // The kick is added once, at the first sample with air time; repeating it each frame
            // would pile up the spin.
            if (!kicked && rig.Controller.AirTime > 0f)
            {
                kicked = true;
                var t = rig.Car.Transform;
                // Roll around the forward axis at the full rate and pitch around the right axis at
                // half: a kick of 1.2 adds 1.2 and 0.6 rad/s.
                rig.Body.AngularVelocity += t.Forward * kick + t.Right * (kick * 0.5f);
            }
            // The lip is at about z = 169, so a touch while still on the ramp does not count as
            // the landing.
            return kicked && rig.Controller.AirTime == 0f && rig.Position.Z > 170f;
        }, 30f);
        // Starts after touchdown, so tilting in the air is not held against the car, only what
        // follows the landing.
        var minUp = 1f;
        rig.Run(2f, () => minUp = MathF.Min(minUp, rig.Uprightness));
        return (minUp, rig.Controller.GroundedWheels == 4 && rig.Uprightness > 0.95f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    [InlineData(1.2f)]
    public void A_car_that_took_off_straight_is_kept_level_enough_to_land_on_its_wheels(float kick)
    {
        var (minUp, onWheels) = JumpWithKick(kick);
        Assert.True(onWheels, $"landed badly (kick {kick})");
        Assert.True(minUp > 0.8f, $"tilted to {minUp} after landing");
    }

    [Fact]
    public void A_car_thrown_into_a_tumble_is_not_righted_by_the_assist()
    {
        // 3.5 rad/s is about 200° per second, so a flight of around a second would roll the car
        // past its side.
        var (_, onWheels) = JumpWithKick(3.5f);
        Assert.False(onWheels, "the air assist is a small help, not a hand from above");
    }
}
