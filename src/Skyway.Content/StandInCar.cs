/*
 * Drives a simple car with forces instead of simulated wheels. Each physics step reads the input,
 * turns it into a steering angle and a drive force, then casts a ray down from each of the four
 * mounts; a mount whose ray hits gets a suspension force and a tyre force on the shared rigid
 * body. Build assembles an object with the body, collider, behaviour and coloured meshes, and the
 * mounts place both the rays and the drawn wheels.
 */
using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Content;

/// <summary>
/// A plain ray-cast car for the Drive scene and level tests while the car package has no car
/// builder of its own: four suspension rays, a rear-wheel drive, braking and tyre grip that
/// cancels sliding up to what the load allows.
/// </summary>
public sealed class StandInCar : Behaviour
{
    /// <summary>
    /// When null, the keyboard and pad are read instead.
    /// </summary>
    public ICarInputSource? InputSource;
    public float MaxSpeedKmh = 180f;
    public float BoostSpeedKmh = 300f;
    public float EngineForce = 7000f;
    public float BrakeForce = 14000f;
    public float Grip = 1.3f;
    public float MaxSteerDeg = 30f;
    public float WheelBase = 2.6f;
    public float SuspensionRest = 0.45f;
    public float WheelRadius = 0.35f;
    public float Stiffness = 45000f;
    public float Damping = 4500f;

    /// <summary>
    /// Order matters: the physics step steers indices 0 and 1 (front, +Z) and drives 2 and 3
    /// (rear).
    /// </summary>
    private static readonly Vector3[] Mounts =
    {
        new(-0.8f, -0.2f, 1.3f), new(0.8f, -0.2f, 1.3f), new(-0.8f, -0.2f, -1.3f), new(0.8f, -0.2f, -1.3f),
    };

    private RigidBody? _body;
    private float _steer;

    public CarInput Input { get; private set; }
    /// <summary>Forward speed, km/h.</summary>
    public float CurrentSpeed { get; private set; }
    public int WheelsOnGround { get; private set; }

    protected override void OnFirstRun() => _body = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        _body ??= GetComponent<RigidBody>();
        // Without a body, or while it is kinematic, the step ends here and Input, CurrentSpeed and
        // WheelsOnGround keep their last values.
        if (_body is null || _body.IsKinematic) return;
        var dt = Time.DeltaTime;
        var input = InputSource?.Read(World) ?? ReadKeys();
        Input = input;
        var t = Transform;
        var up = t.Up;
        var forward = t.Forward;
        var v = _body.Velocity;
        var speed = Vector3.Dot(v, forward);
        CurrentSpeed = speed * 3.6f;
        // Steering eases towards the wish, and a little less at speed.
        var wish = input.Steer * MaxSteerDeg * Levels.TrackMath.Deg / (1f + MathF.Abs(speed) / 40f);
        // Radians, moving at most 3 per second: a full 30 degree wish (0.52) at standstill takes
        // about 0.17 s. At 40 m/s the wish is halved to 15 degrees.
        _steer += Math.Clamp(wish - _steer, -3f * dt, 3f * dt);

        // In m/s: 180 km/h gives 50. Reaching it only cuts the drive, so a car going downhill can
        // still run faster.
        var limit = (input.Boost ? BoostSpeedKmh : MaxSpeedKmh) / 3.6f;
        var drive = 0f;
        if (input.Throttle > 0f && speed < limit) drive = input.Throttle * EngineForce * (input.Boost ? 1.6f : 1f);
        // The brake becomes reverse gear only near standstill and off the throttle; its push ends
        // at 6 m/s backwards.
        var reversing = input.Brake > 0f && speed < 0.5f && input.Throttle <= 0f;
        if (reversing && speed > -6f) drive = -input.Brake * EngineForce * 0.5f;

        var grounded = 0;
        var quarter = _body.Mass / 4f;
        for (var i = 0; i < 4; i++)
        {
            var origin = t.TransformPoint(Mounts[i]);
            var reach = SuspensionRest + WheelRadius;
            if (!World.Physics.Raycast(origin, -up, reach, out var hit, _body)) continue;
            grounded++;
            var n = hit.Normal;
            var pv = _body.GetPointVelocity(hit.Point);
            var compression = reach - hit.Distance;
            // Spring minus damper, clamped at zero so the suspension never pulls the car down. A
            // quarter of 1200 kg weighs about 2943 N, so the car rests near 0.065 m of
            // compression.
            var load = MathF.Max(0f, Stiffness * compression - Damping * Vector3.Dot(pv, n));
            _body.AddForceAtPosition(n * load, origin);

            var front = i < 2;
            var heading = front ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, _steer)) : forward;
            // Flattened onto the ground plane so drive and braking push along a slope, not into
            // it.
            var fwd = heading - n * Vector3.Dot(heading, n);
            // A heading along the normal leaves no direction to normalise; the wheel keeps its
            // suspension force only.
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(n, fwd);
            var vLong = Vector3.Dot(pv, fwd);
            var vLat = Vector3.Dot(pv, side);
            // Cancel the sideways slide this step, as far as the tyre holds.
            var lateral = -vLat * quarter / dt;
            var longitudinal = front ? 0f : drive / 2f;
            // Capped at the force that stops this wheel's quarter of the mass within one step, so
            // braking ends at rest instead of pushing the car backwards.
            if (input.Brake > 0f && !reversing) longitudinal -= MathF.Sign(vLong) * MathF.Min(input.Brake * BrakeForce / 4f, MathF.Abs(vLong) * quarter / dt);
            if (input.Handbrake && !front) longitudinal -= MathF.Sign(vLong) * MathF.Min(BrakeForce / 4f, MathF.Abs(vLong) * quarter / dt);
            var f = fwd * longitudinal + side * lateral;
            // Drive, braking and cornering share this one limit, so hard braking leaves less side
            // grip. The floor of half the resting load keeps some grip on a barely loaded wheel.
            var max = Grip * MathF.Max(load, quarter * 9.81f * 0.5f);
            if (f.Length() > max) f = f / f.Length() * max;
            // Pushed at axle height rather than at the contact, so bends do not roll the car over.
            _body.AddForceAtPosition(f, origin - up * 0.25f);
        }
        WheelsOnGround = grounded;
    }

    private CarInput ReadKeys()
    {
        var k = World.Input;
        return new CarInput
        {
            Throttle = k.IsDown(Key.Up) || k.IsDown(Key.W) ? 1f : k.PadThrottle,
            Brake = k.IsDown(Key.Down) || k.IsDown(Key.S) ? 1f : k.PadBrake,
            Steer = (k.IsDown(Key.Right) || k.IsDown(Key.D) ? 1f : 0f) - (k.IsDown(Key.Left) || k.IsDown(Key.A) ? 1f : 0f) + k.PadSteer,
            Handbrake = k.IsDown(Key.Space),
            Boost = k.IsDown(Key.LeftShift) || k.PadBoost,
        };
    }

    /// <summary>Builds the stand-in car: a box body on four ray wheels, tagged "Player".</summary>
    public static SceneObject Build(World world, Vector3 position, Quaternion rotation)
    {
        var car = world.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.SetPositionAndRotation(position, rotation);
        car.AddComponent<RigidBody>(b =>
        {
            b.Mass = 1200f;
            b.AngularDrag = 0.8f;
            // Tyre forces act at about -0.45, only 0.1 below this point, which keeps their roll
            // leverage short.
            b.CenterOfMass = new Vector3(0f, -0.35f, 0f);
        });
        car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.9f, 0.7f, 4.2f); c.Center = new Vector3(0f, 0.05f, 0f); });
        car.AddComponent<StandInCar>();
        var body = MeshBits.Box("car-body", new Vector3(1.9f, 0.7f, 4.2f));
        var cabin = MeshBits.Box("car-cabin", new Vector3(1.6f, 0.55f, 2.0f));
        AddLook(car, "Body", body, new Color(220, 40, 40), new Vector3(0f, 0.05f, 0f));
        AddLook(car, "Cabin", cabin, new Color(40, 40, 50), new Vector3(0f, 0.65f, -0.3f));
        // One mesh serves all four wheels. They are fixed children: steering and suspension do not
        // move them.
        var wheel = MeshBits.Wheel("wheel", 0.35f, 0.3f);
        for (var i = 0; i < 4; i++)
            AddLook(car, $"Wheel{i}", wheel, new Color(25, 25, 25), Mounts[i] with { Y = -0.55f });
        return car;
    }

    private static void AddLook(SceneObject car, string name, Mesh mesh, Color color, Vector3 at)
    {
        var o = car.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material { Name = name, Color = color }; });
    }
}

internal static class MeshBits
{
    public static Mesh Box(string name, Vector3 size) => new MeshBuilder().Box(Vector3.Zero, size).Build(name);

    public static Mesh Wheel(string name, float radius, float width) => new MeshBuilder().Cylinder(Vector3.Zero, radius, width, Axis.X, 14).Build(name);
}
