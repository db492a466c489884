/*
 * Drives each car of the line-up through three short situations and holds them all to the same
 * limits. Rig sets up a world with a flat field, an optional barrier and one car, whose input it
 * replaces with a source that asks the Input delegate. A test brings the car to speed, swaps
 * Input, runs the world in steps of 1/60 s and checks heading, position, speed or roll.
 */
using System.Numerics;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>How every car of the line-up drives by hand: the same feel checks for each.</summary>
public class LineupFeelTests
{
    public static TheoryData<int> Cars => new(Enumerable.Range(0, CarLineup.Cars.Count));

    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly CarController Car;
        /// <summary>
        /// Asked anew at each read, so a test changes the driving by assigning another function
        /// between runs. The default means no throttle and no steering.
        /// </summary>
        public Func<CarInput> Input = () => default;

        public Rig(int index, Vector3 start, float yawDeg, bool wall)
        {
            World = LevelFixture.NewWorld();
            PhysicsWorld.Install(World);
            var field = World.CreateObject("Field");
            // The box is 1 high, so a centre at -0.5 puts its top at height 0, where the cars
            // start. It reaches from -200 to 2200 in Z.
            field.Transform.Position = new Vector3(0, -0.5f, 1000);
            field.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 2400);
            if (wall)
            {
                var barrier = World.CreateObject("Barrier");
                barrier.Transform.Position = new Vector3(6f, 0.5f, 1000f);
                barrier.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 1f, 2400f);
            }
            var template = CarLineup.BuildTemplate(World, CarLineup.Cars[index], null);
            var car = World.Instantiate(template, start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f));
            Car = car.GetComponent<CarController>()!;
            Car.InputSource = new Source(this);
        }

        private sealed class Source(Rig rig) : ICarInputSource
        {
            public CarInput Read(World world) => rig.Input();
        }

        public float Kmh => Car.CurrentSpeed;
        public float HeadingDeg => MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * 180f / MathF.PI;

        public void Run(float seconds, Action? each = null)
        {
            for (var i = 0; i < (int)(seconds * 60f); i++)
            {
                World.Step(1f / 60f);
                each?.Invoke();
            }
        }

        public void ReachSpeed(float kmh)
        {
            Input = () => new CarInput { Throttle = Kmh < kmh ? 1f : 0f };
            // The wait ends after 1800 steps, or 30 seconds, even if the speed was not reached,
            // and it reports nothing in that case.
            for (var i = 0; i < 60 * 30 && Kmh < kmh; i++) World.Step(1f / 60f);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory, MemberData(nameof(Cars))]
    public void A_short_steering_tap_at_50_kmh_is_a_nudge_not_a_swerve(int car)
    {
        using var rig = new Rig(car, Vector3.Zero, 0f, wall: false);
        rig.ReachSpeed(50f);
        var x0 = rig.Car.Transform.Position.X;
        var h0 = rig.HeadingDeg;
        var t0 = rig.World.Time.Time;
        // The wheel is turned for 0.3 s and let go for the rest of the run, so the limits also
        // cover what the car does after the tap.
        rig.Input = () => new CarInput { Throttle = rig.Kmh < 50f ? 1f : 0f, Steer = rig.World.Time.Time - t0 < 0.3 ? -1f : 0f };
        rig.Run(1f);
        Assert.InRange(MathF.Abs(rig.HeadingDeg - h0), 1f, 10f);
        Assert.InRange(MathF.Abs(rig.Car.Transform.Position.X - x0), 0.1f, 2f);
    }

    [Theory, MemberData(nameof(Cars))]
    public void Full_lock_near_top_speed_holds_the_road(int car)
    {
        using var rig = new Rig(car, Vector3.Zero, 0f, wall: false);
        // A slower car is tested near its own limit: a top speed of 140 gives 133, while 200 would
        // give 190 and is held to 150.
        var top = MathF.Min(150f, CarLineup.Cars[car].Tuning.TopSpeedKmh * 0.95f);
        rig.ReachSpeed(top);
        var minUp = 1f;
        var maxYaw = 0f;
        rig.Input = () => new CarInput { Throttle = 1f, Steer = 1f };
        rig.Run(3f, () =>
        {
            minUp = MathF.Min(minUp, Vector3.Dot(rig.Car.Transform.Up, Vector3.UnitY));
            maxYaw = MathF.Max(maxYaw, MathF.Abs(rig.Car.Body!.AngularVelocity.Y));
        });
        Assert.True(minUp > 0.95f, $"rolled to {minUp}");
        Assert.True(maxYaw < 0.8f, $"yaw {maxYaw} rad/s");
        Assert.True(rig.Kmh > top * 0.8f, $"{rig.Kmh} km/h");
    }

    [Theory, MemberData(nameof(Cars))]
    public void A_glancing_barrier_hit_at_100_kmh_slides_along_it(int car)
    {
        using var rig = new Rig(car, Vector3.Zero, 15f, wall: true);
        rig.Run(0.5f);
        // Speed is set directly, along a heading 15 degrees towards the barrier. At 27.8 m/s that
        // is about 7.2 m/s sideways, so the car reaches it early in the run.
        rig.Car.Body!.Velocity = rig.Car.Transform.Forward * (100f / 3.6f);
        rig.Input = () => new CarInput { Throttle = 1f };
        rig.Run(2.5f);
        var v = rig.Car.Body.Velocity;
        Assert.True(v.Z * 3.6f > 50f, $"{v.Z * 3.6f} km/h along the wall");
        // The barrier's near face is at 6 - 0.175 = 5.825, so a car past 5.8 has gone into or over
        // it.
        Assert.True(rig.Car.Transform.Position.X < 5.8f);
        Assert.InRange(rig.HeadingDeg, -12f, 8f);
    }
}
