/*
 * Checks what happens when the car meets a wall or can no longer drive on: it slides along a
 * barrier, works itself free, or is put back on the road. Each test places the car in a CarRig,
 * usually lets it settle for half a second, and then sets up the trouble by velocity, throttle or
 * Teleport. The recovery tests first give the world's VehicleManager a StraightRoad, whose answers
 * fix where the car must reappear and which way it must face. Headings are in degrees from +Z,
 * positive towards +X, which is the side the barrier is on.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class WallsAndRecoveryTests
{
    /// <summary>A field with a barrier along it at x = 6 (its face towards the car at x = 5.8).</summary>
    private static void WalledField(World w)
    {
        Tracks.Field(w);
        // It runs from z = -100 to 2100, so the car cannot get round an end during a test.
        Tracks.Box(w, "Barrier", new Vector3(6f, 0.5f, 1000f), new Vector3(0.4f, 1f, 2200f));
    }

    /// <summary>A road along +Z: it runs that way, and a car is put back 10 m behind where it is, on the centre line.</summary>
    private sealed class StraightRoad : ITrackGuide
    {
        /// <summary>
        /// Lets a test show that one recovery asks for one safe point.
        /// </summary>
        public int SafePointsAsked;

        public bool TryGetDirection(Vector3 position, out Vector3 forward)
        {
            forward = Vector3.UnitZ;
            return true;
        }

        public bool TryGetSafePoint(Vector3 position, out Vector3 point, out Quaternion rotation)
        {
            SafePointsAsked++;
            // The sideways position is dropped and Z goes back 10 m: from (3, 0, 60) the car goes
            // to (0, 0.05, 50).
            point = new Vector3(0f, 0.05f, position.Z - 10f);
            rotation = Quaternion.Identity;
            return true;
        }
    }

    private static float HeadingDeg(CarRig rig)
    {
        var f = rig.Car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    public void A_glancing_hit_at_100_kmh_turns_into_a_slide_along_the_wall(float angleDeg)
    {
        using var rig = new CarRig(track: WalledField, yawDeg: angleDeg);
        rig.Run(0.5f);
        var dir = rig.Car.Transform.Forward;
        // 100 km/h is 27.8 m/s along the nose. At 30° that sends 13.9 m/s into the wall, at 10°
        // only 4.8 m/s.
        rig.Body.Velocity = dir * (100f / 3.6f);
        rig.Drive(new CarInput { Throttle = 1f });
        var touched = false;
        var maxX = 0f;
        rig.Run(3f, () =>
        {
            // Contact may last a single frame, so it is gathered over the whole run.
            touched |= rig.Controller.WallContact;
            maxX = MathF.Max(maxX, rig.Position.X);
        });
        Assert.True(touched, "reached the wall");
        var along = rig.Body.Velocity.Z * 3.6f;
        Assert.True(along > 50f, $"{along} km/h along the wall");
        Assert.True(rig.Body.Velocity.X < 1f, "not driving on into it");
        Assert.True(maxX < 5.8f, $"inside the wall: x = {maxX}");
        Assert.InRange(HeadingDeg(rig), -12f, 8f);
        Assert.True(rig.Uprightness > 0.95f);
    }

    [Fact]
    public void A_car_nosed_into_a_barrier_at_rest_comes_off_it_with_the_gas_held()
    {
        // Standing against the wall at 40°, its front corner touching.
        using var rig = new CarRig(track: WalledField, start: new Vector3(3.6f, 0f, 50f), yawDeg: 40f);
        rig.Run(0.5f);
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(3f);
        Assert.True(rig.SpeedKmh > 15f, $"still wedged at {rig.SpeedKmh} km/h");
        Assert.True(rig.Position.Z > 55f, "moved on along the wall");
        Assert.InRange(HeadingDeg(rig), -15f, 15f);
    }

    [Fact]
    public void A_car_held_against_a_wall_with_the_gas_on_is_put_back_on_the_road_after_two_seconds()
    {
        using var rig = new CarRig(track: w =>
        {
            Tracks.Flat(w);
            // The block is as wide as the road, so there is no way round it. Its near face is at z
            // = 29.5, and the car starts at z = 20.
            Tracks.Box(w, "Block", new Vector3(0f, 1f, 30f), new Vector3(20f, 2f, 1f));
        }, start: new Vector3(0f, 0f, 20f));
        var guide = new StraightRoad();
        VehicleManager.Of(rig.World).Guide = guide;
        var recovery = rig.Car.GetComponent<CarRecovery>()!;
        string? why = null;
        recovery.Recovered += r => why = r;
        rig.Drive(new CarInput { Throttle = 1f });
        var took = rig.RunUntil(() => why is not null, 8f);
        Assert.NotNull(took);
        Assert.Equal("stuck", why);
        // The time includes the drive up to the block as well as the two seconds held against it.
        Assert.InRange(took!.Value, 2f, 4.5f);
        Assert.Equal(1, guide.SafePointsAsked);
        Assert.InRange(rig.Position.Z, 15f, 22f);
        Assert.True(rig.Uprightness > 0.99f);
    }

    [Fact]
    public void A_car_on_its_roof_is_put_back_on_its_wheels_facing_the_road()
    {
        using var rig = new CarRig(start: new Vector3(0f, 0f, 40f));
        VehicleManager.Of(rig.World).Guide = new StraightRoad();
        rig.Run(0.5f);
        // The yaw of 2 radians is applied first, then the half roll, so the car lies on its roof
        // and also faces away from the road. A heading near 0 afterwards must therefore come from
        // the guide.
        rig.Body.Teleport(rig.Position + new Vector3(0, 2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f));
        var took = rig.RunUntil(() => rig.Uprightness > 0.99f && rig.Controller.GroundedWheels == 4, 6f);
        Assert.NotNull(took);
        Assert.InRange(took!.Value, 2f, 4f);
        Assert.InRange(HeadingDeg(rig), -1f, 1f);
        Assert.InRange(rig.Position.Z, 25f, 35f);
    }

    [Fact]
    public void A_car_whose_controls_are_off_is_left_alone()
    {
        using var rig = new CarRig(start: new Vector3(0f, 0f, 40f));
        VehicleManager.Of(rig.World).Guide = new StraightRoad();
        rig.Run(0.5f);
        rig.Body.Teleport(rig.Position + new Vector3(0, 2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        rig.Controller.Enabled = false; // a scripted flip plays
        // Four seconds is the longest that the roof test above allows for a recovery, so one that
        // was going to happen would show.
        rig.Run(4f);
        Assert.True(rig.Uprightness < 0f);
        // Both switches change before the next step, so no frame runs with the controls fully on.
        rig.Controller.Enabled = true;
        rig.Controller.Controllable = false; // the crash sequence
        rig.Run(4f);
        Assert.True(rig.Uprightness < 0f);
    }

    [Fact]
    public void The_reset_with_a_track_guide_puts_the_car_at_its_safe_point_facing_the_road()
    {
        using var rig = new CarRig(start: new Vector3(3f, 0f, 60f), yawDeg: 150f);
        VehicleManager.Of(rig.World).Guide = new StraightRoad();
        rig.Run(0.5f);
        VehicleManager.Of(rig.World).ResetCar();
        // No frame runs after ResetCar, so the move must be complete when it returns.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.05f, 50f), rig.Position) < 1e-3f, $"at {rig.Position}");
        Assert.InRange(HeadingDeg(rig), -0.1f, 0.1f);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }
}
