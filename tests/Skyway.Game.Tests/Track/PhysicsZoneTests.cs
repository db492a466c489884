/*
 * Checks how brake zones and rings change the drag, speed and mass of the car that the game
 * manager holds as its current vehicle. The constructor builds that car once per test case, and
 * Zone adds the volume under test. Most tests then deliver the enter and exit callbacks by hand
 * through the fixture, which makes the order of contacts exact. The last test lets the physics
 * engine produce the contacts from the car's own movement.
 */
using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

/// <summary>Brake zones and rings acting on the gameplay controller's current car.</summary>
public sealed class PhysicsZoneTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _car;
    private readonly RigidBody _body;
    private readonly CarController _controller;
    private readonly GameManager _gm;

    public PhysicsZoneTests()
    {
        var parent = _f.Create("CarRoot");
        _car = _f.Create("Car", "Player", parent);
        _car.AddComponent<BoxCollider>();
        _body = _car.AddComponent<RigidBody>();
        // Gravity would add a falling speed to the values the tests compare.
        _body.UseGravity = false;
        _controller = _car.AddComponent<CarController>();
        _gm = _f.Create("GameManager").AddComponent<GameManager>(g =>
        {
            g.Enabled = false;
            g.currentVehicle = _controller;
        });
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Converts km/h to the metres per second of the body: 72 becomes 20.
    /// </summary>
    private void SetSpeed(float kmh) => _body.Velocity = new Vector3(0, 0, kmh / 3.6f);

    /// <summary>
    /// Steps once after adding the behaviour so that it has started before a test sends it any
    /// contact.
    /// </summary>
    private SceneObject Zone<T>() where T : Behaviour, new()
    {
        var zone = _f.Volume(typeof(T).Name, "Untagged");
        zone.AddComponent<T>();
        _f.Step();
        return zone;
    }

    /// <summary>
    /// In the second row the car enters at 80 and drops to 40, is then set to 120 and leaves at
    /// 240. The last row has no angular drag, so its tenfold value is still 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, 100f, 100f)]
    [InlineData(0.5f, 2f, 80f, 120f)] // leaving doubles the speed as it is then, not as it was
    [InlineData(1f, 0f, 60f, 10f)]
    public void A_brake_zone_holds_ten_times_the_drag_and_halves_then_doubles_the_speed(
        float drag, float angular, float speedIn, float speedAtExit)
    {
        _body.Drag = drag;
        _body.AngularDrag = angular;
        SetSpeed(speedIn);
        var zone = Zone<PlayerBrakeZone>();
        var brake = zone.GetComponent<PlayerBrakeZone>()!;

        Fixture.Enter(zone, _car);
        Assert.Equal(drag * 10f, _body.Drag, 5);
        Assert.Equal(angular * 10f, _body.AngularDrag, 5);
        Assert.Equal(speedIn * 0.5f, _controller.CurrentSpeed, 2);
        Assert.Equal((angular, drag), (brake.angular_default_drag, brake.default_drag));

        SetSpeed(speedAtExit);
        Fixture.Exit(zone, _car);
        Assert.Equal(drag, _body.Drag, 5);
        Assert.Equal(angular, _body.AngularDrag, 5);
        Assert.Equal(speedAtExit * 2f, _controller.CurrentSpeed, 2);
    }

    [Fact]
    public void A_car_touching_a_brake_zone_with_two_colliders_gets_its_own_drag_back()
    {
        _body.Drag = 0.2f;
        _body.AngularDrag = 0.1f;
        SetSpeed(100f);
        var wing = _f.Create("Wing", "Player", _car);
        wing.AddComponent<BoxCollider>();
        var zone = Zone<PlayerBrakeZone>();

        Fixture.Enter(zone, _car);
        // The second contact must change nothing. Handled as a new entry, it would raise the drag
        // from 2 to 20, halve the speed to 25 and store 2 as the value to restore.
        Fixture.Enter(zone, wing);
        Assert.Equal(2f, _body.Drag, 5);
        Assert.Equal(50f, _controller.CurrentSpeed, 2);
        Fixture.Exit(zone, wing);
        Assert.Equal(2f, _body.Drag, 5); // still inside with the other collider
        Fixture.Exit(zone, _car);
        Assert.Equal(0.2f, _body.Drag, 5);
        Assert.Equal(0.1f, _body.AngularDrag, 5);
        Assert.Equal(100f, _controller.CurrentSpeed, 2);
    }

    [Fact]
    public void Zones_ignore_everything_but_the_player_car()
    {
        _body.Drag = 0.3f;
        _body.Mass = 1200f;
        var other = _f.Create("Traffic");
        other.AddComponent<BoxCollider>();
        var brake = Zone<PlayerBrakeZone>();
        var ring = Zone<RingPhysicsController>();
        // Both callbacks are sent because the brake zone acts on entry as well as exit, while the
        // ring changes the mass on exit.
        foreach (var z in new[] { brake, ring })
        {
            Fixture.Enter(z, other);
            Fixture.Exit(z, other);
        }
        Assert.Equal(0.3f, _body.Drag);
        Assert.Equal(1200f, _body.Mass);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1500f)]
    public void A_ring_sets_the_mass_to_600_on_the_way_out(float before)
    {
        _body.Mass = before;
        var ring = Zone<RingPhysicsController>();
        Assert.Same(_gm, ring.GetComponent<RingPhysicsController>()!.gm);

        Fixture.Enter(ring, _car);
        Assert.Equal(before, _body.Mass);
        // Entering only writes a log line with the name of the car's parent. The mass is untouched
        // until the exit below.
        Assert.Equal("CarRoot", _f.World.Log.Recent[^1]);
        Fixture.Exit(ring, _car);
        Assert.Equal(600f, _body.Mass);
    }

    [Fact]
    public void With_engine_physics_a_brake_zone_slows_the_car_while_it_passes()
    {
        // The value is discarded, so the property is read for its side effect alone.
        _ = _f.World.Physics;
        _body.Drag = 0.1f;
        _car.GetComponent<BoxCollider>()!.Size = Vector3.One;
        _car.Transform.Position = new Vector3(0, 50, -5);
        SetSpeed(72f); // 20 m/s
        var zone = Zone<PlayerBrakeZone>();
        // The volume spans z 4 to 6 and the car is one unit long, so they touch while the car's
        // centre is between about 3.5 and 6.5.
        zone.Transform.Position = new Vector3(0, 50, 5);
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(10, 10, 2);

        // Drag goes from 0.1 to 1 inside the zone, so 0.5 separates the two states clearly.
        _f.Script.AdvanceUntil(() => _body.Drag > 0.5f, 2);
        Assert.InRange(_controller.CurrentSpeed, 20f, 37f);
        var inside = 0f;
        // The condition also records the speed on each check made inside, so the last reading
        // before the exit is what the doubled speed is compared with.
        _f.Script.AdvanceUntil(() => { if (_body.Drag > 0.5f) inside = _controller.CurrentSpeed; return _body.Drag < 0.5f; }, 5);
        Assert.Equal(0.1f, _body.Drag, 5);
        Assert.True(inside < 36f, $"slowed inside: {inside} km/h");
        Assert.InRange(_controller.CurrentSpeed, inside * 1.5f, inside * 2.01f);
        Assert.True(_car.Transform.Position.Z > 5.5f);
    }
}
