namespace Skyway.Vehicle;

/// <summary>
/// The drivable car: a rigid body on four ray-cast wheels. Each physics step (run by the car's
/// <see cref="CarPhysics"/>) it casts the wheel rays, applies spring and damper forces, drives
/// and brakes through the tyres within their grip, and holds the car's speed under
/// <see cref="MaxSpeed"/>. While this component is disabled (a scripted flip plays) or the car
/// is not <see cref="Controllable"/>, no input reaches the car: it rolls on its suspension.
/// </summary>
public sealed class CarController : Behaviour
{
    private const float G = 9.81f;
    private const float KmhPerMs = 3.6f;
    // Tyre forces act this much closer to the centre of mass than the contact: keeps the car
    // from rolling onto its side in hard corners while still letting it tip when pushed.
    private const float RollInfluence = 0.55f;
    // Share of a wheel's sideways speed its tyre takes away each step, before the grip limit.
    private const float LateralStiffness = 0.5f;
    // Degrees of lock at speed beyond the turn's geometry: the front tyres' slip in a firm bend.
    private const float LockSlipDeg = 2.5f;
    // The steering comes back to the centre this many times faster than the car's response.
    private const float ReturnRateFactor = 3f;
    // Steering against the turn (catching a slide, an S-bend) is this much quicker than steering in.
    private const float CounterSteerFactor = 2f;
    // Spinning faster than this (rad/s) at take-off, a car counts as tumbling, not jumping.
    private const float TumbleRate = 2.5f;
    // Side walls: how far outside the body a wall counts as touching, its bounce and its friction.
    private const float WallMargin = 0.15f;
    private const float WallRestitution = 0.3f;
    private const float WallFriction = 0.25f;
    // How close to the probes' plane a collider must come for the probes to be cast (the solver's ray tolerance is far finer).
    private const float WallProbeTolerance = 0.05f;

    private CarTuning _tuning = CarTuning.Default;
    private float _maxSpeedKmh = float.NaN;
    private float _steer;
    private float _airTime;
    private bool _wallSwing;
    private bool _straightTakeOff;
    private float _lastGroundedSave;
    private bool _hasGroundedPose;
    private Vector3 _groundedPosition;
    private Quaternion _groundedRotation = Quaternion.Identity;
    private Vector3? _recentPosition;
    private Quaternion? _recentRotation;

    // ---- parts (set by CarFactory; copied with the car) ----------------------------------

    public CarTuning Tuning
    {
        get => _tuning;
        set => _tuning = value ?? CarTuning.Default;
    }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public CarWheel[] Wheels { get; set; } = Array.Empty<CarWheel>();
    /// <summary>The lamp objects at the back (the game's light controller switches them).</summary>
    public SceneObject[] BrakeLamps { get; set; } = Array.Empty<SceneObject>();
    /// <summary>The object that carries the body mesh (repainted by the game).</summary>
    public SceneObject? BodyModel { get; set; }
    /// <summary>Where the car is drawn this frame (its pose carried on past the last physics step).</summary>
    public Vector3 VisualPosition => Body?.InterpolatedPosition ?? Transform.Position;
    public Quaternion VisualRotation => Body?.InterpolatedRotation ?? Transform.Rotation;

    public RigidBody? Body => Object.GetComponent<RigidBody>();

    // ---- what the game reads and sets ----------------------------------------------------

    /// <summary>Player (or input-source) input is accepted.</summary>
    public bool Controllable { get; set; } = true;
    /// <summary>The boost input raises the speed limit and pushes harder.</summary>
    public bool BoostEnabled { get; set; } = true;
    /// <summary>Counts as the player's car for the package's manager when it comes to life.</summary>
    public bool IsPlayerCar { get; set; } = true;

    /// <summary>Drives the car instead of the player (autopilot, replays); null for the player.</summary>
    public ICarInputSource? InputSource { get; set; }

    /// <summary>Speed limit, km/h; starts at the tuning's top speed. Boost sets 300.</summary>
    public float MaxSpeed
    {
        get => float.IsNaN(_maxSpeedKmh) ? _tuning.TopSpeedKmh : _maxSpeedKmh;
        set => _maxSpeedKmh = float.IsFinite(value) ? MathF.Max(0f, value) : _tuning.TopSpeedKmh;
    }

    /// <summary>
    /// Speed in km/h. Setting it scales the body's velocity along its direction (a car at
    /// rest is pushed along its nose).
    /// </summary>
    public float CurrentSpeed
    {
        get => (Body?.Velocity.Length() ?? 0f) * KmhPerMs;
        set
        {
            var body = Body;
            if (body is null || !float.IsFinite(value)) return;
            var target = value / KmhPerMs;
            var v = body.Velocity;
            var len = v.Length();
            body.Velocity = len > 1e-3f ? v * (target / len) : Transform.Forward * target;
        }
    }

    /// <summary>Speed along the car's nose, m/s (negative when reversing).</summary>
    public float ForwardSpeed => Body is { } b ? Vector3.Dot(b.Velocity, Transform.Forward) : 0f;

    /// <summary>Throttle applied last step, 0..1 (reversing is the brake held at rest).</summary>
    public float Throttle { get; private set; }
    /// <summary>Brake applied last step, 0..1.</summary>
    public float Brake { get; private set; }
    /// <summary>Steering applied last step, −1 (left) .. 1 (right), after the steering's own lag.</summary>
    public float Steering { get; private set; }
    public bool Handbrake { get; private set; }
    public bool IsBoosting { get; private set; }
    public bool IsReversing { get; private set; }
    public int GroundedWheels { get; private set; }
    public bool IsGrounded => GroundedWheels > 0;
    /// <summary>Some tyre is past its grip (for the squeal).</summary>
    public bool IsSliding { get; private set; }
    /// <summary>The body touches a side wall (a barrier) this step.</summary>
    public bool WallContact { get; private set; }
    /// <summary>Seconds since the last wheel left the ground (0 while grounded).</summary>
    public float AirTime => _airTime;

    /// <summary>Raised when the car comes down after a jump, with the speed it hit the ground at (m/s).</summary>
    public event Action<float>? Landed;

    // ---- lifecycle -------------------------------------------------------------------

    // A copy of a live car must not keep the original's listeners.
    protected override void OnCreated() => Landed = null;

    protected override void OnEnabled()
    {
        if (IsPlayerCar) VehicleManager.Of(World).PlayerCar = this;
    }

    protected override void OnDestroyed() => VehicleManager.Of(World).Forget(this);

    // ---- input -----------------------------------------------------------------------

    private CarInput ReadInput()
    {
        if (!Controllable) return default;
        if (InputSource is { } source) return source.Read(World);

        var input = World.Input;
        var settings = VehicleSettings.Of(World);
        var result = new CarInput();
        var keys = settings.Bindings;
        if (keys.IsDown(input, DriveAction.Throttle)) result.Throttle = 1f;
        if (keys.IsDown(input, DriveAction.Brake)) result.Brake = 1f;
        var steer = 0f;
        if (keys.IsDown(input, DriveAction.SteerLeft)) steer -= 1f;
        if (keys.IsDown(input, DriveAction.SteerRight)) steer += 1f;
        result.Handbrake = keys.IsDown(input, DriveAction.Handbrake) || input.PadHandbrake;
        result.Boost = keys.IsDown(input, DriveAction.Boost) || input.PadBoost;

        result.Throttle = MathF.Max(result.Throttle, Math.Clamp(input.PadThrottle, 0f, 1f));
        result.Brake = MathF.Max(result.Brake, Math.Clamp(input.PadBrake, 0f, 1f));
        steer += input.PadSteer;

        if (VehicleManager.Of(World).Controls is { IsActiveAndEnabled: true } screen)
        {
            var s = screen.Read();
            result.Throttle = MathF.Max(result.Throttle, s.Throttle);
            result.Brake = MathF.Max(result.Brake, s.Brake);
            result.Handbrake |= s.Handbrake;
            result.Boost |= s.Boost;
            steer += s.Steer;
        }
        result.Steer = Math.Clamp(steer, -1f, 1f);
        return result;
    }

    // ---- the physics step --------------------------------------------------------------

    /// <summary>
    /// Steering lock in degrees at a speed: full at walking pace, down to the angle whose turn
    /// the tyres just hold at speed, so full lock at 150 km/h is a firm bend, not a spin.
    /// </summary>
    public float SteerLockAt(float speed)
    {
        var full = _tuning.SteerLockDeg;
        if (speed < 1f) return full;
        // The turn's own angle plus the few degrees the front tyres slip to carry it.
        var gripLimited = MathF.Atan(_tuning.WheelBase * _tuning.Grip * G * _tuning.LockGripShare / (speed * speed)) * (180f / MathF.PI) + LockSlipDeg;
        return MathF.Min(gripLimited, full);
    }

    /// <summary>The speed limit now, m/s, boost included.</summary>
    private float SpeedLimit(out float accelScale)
    {
        var limitKmh = MaxSpeed;
        if (IsBoosting) limitKmh = MathF.Max(limitKmh, VehicleSettings.Of(World).BoostSpeedKmh);
        var top = MathF.Max(_tuning.TopSpeedKmh, 1f);
        // A raised limit (boost) comes with a stronger push, so 300 is reached on a straight.
        accelScale = 1f + 0.9f * Math.Clamp((limitKmh - top) / top, 0f, 1f);
        if (IsBoosting) accelScale *= 1.25f;
        return limitKmh / KmhPerMs;
    }

    /// <summary>What one physics step measures once at its start and every phase reads.</summary>
    private readonly struct StepState
    {
        public readonly float Dt;
        public readonly RigidBody Body;
        public readonly Transform T;
        public readonly Vector3 Up;
        public readonly Vector3 Fwd;
        public readonly Vector3 V;
        /// <summary>Speed along the nose, m/s.</summary>
        public readonly float Vf;
        public readonly float Speed;
        public readonly float Mass;
        public readonly Vector3 Com;

        public StepState(float dt, RigidBody body, Transform t)
        {
            Dt = dt;
            Body = body;
            T = t;
            Up = t.Up;
            Fwd = t.Forward;
            V = body.Velocity;
            Vf = Vector3.Dot(V, Fwd);
            Speed = V.Length();
            Mass = body.Mass;
            Com = body.WorldCenterOfMass;
        }
    }

    /// <summary>Drive and brake forces the engine phase hands to the tyres, N.</summary>
    private struct DriveDemand
    {
        public float Drive;   // total drive force along the nose
        public float Braking; // total brake force
        public bool Hold;     // standing still: tyres hold the car like a parking brake
        public float Coast;
    }

    /// <summary>One physics step; <paramref name="driven"/> is false while the controller is off.</summary>
    internal void Simulate(float dt, bool driven)
    {
        var body = Body;
        if (body is null || Wheels.Length == 0 || dt <= 0f) return;
        if (body.IsKinematic)
        {
            foreach (var w in Wheels) w.ResetState();
            GroundedWheels = 0;
            return;
        }

        var s = new StepState(dt, body, Transform);
        TakeInput(driven, s);
        var grounded = CastWheels(s);
        Suspension(s);
        var demand = EngineAndBrakes(s);
        Walls(s);
        Tyres(s, demand);
        Stability(s, grounded);
        DownForceAndAir(s, grounded);
        RememberSafePose(s, grounded);
        MoveWheels(dt);
    }

    /// <summary>Reads the driver and moves the steering towards what is asked, at its own rate.</summary>
    private void TakeInput(bool driven, in StepState s)
    {
        var input = driven ? ReadInput() : default;
        Throttle = Math.Clamp(input.Throttle, 0f, 1f);
        Brake = Math.Clamp(input.Brake, 0f, 1f);
        Handbrake = input.Handbrake;
        IsBoosting = driven && BoostEnabled && input.Boost;

        var target = Math.Clamp(input.Steer, -1f, 1f);
        var yawRate = Vector3.Dot(s.Body.AngularVelocity, s.Up);
        _steer = MoveTowards(_steer, target, SteerRate(_steer, target, s.Speed, yawRate) * s.Dt);
        Steering = _steer;
    }

    /// <summary>
    /// How fast the steering moves, full lock per second: back towards the centre quickly at any
    /// speed; away from it at the car's response, slower as the speed grows (a keyboard tap at
    /// speed is a nudge), but quicker when it steers against the way the car is turning.
    /// </summary>
    public float SteerRate(float from, float to, float speed, float yawRate)
    {
        var towardsCentre = from != 0f && MathF.Sign(to - from) == -MathF.Sign(from);
        if (towardsCentre) return _tuning.SteerResponse * ReturnRateFactor;
        var rate = SteerRateAt(speed);
        var counter = MathF.Abs(yawRate) > 0.1f && MathF.Sign(to - from) == -MathF.Sign(yawRate);
        return counter ? rate * CounterSteerFactor : rate;
    }

    /// <summary>Steering speed away from the centre at a speed (m/s), full lock per second.</summary>
    public float SteerRateAt(float speed) =>
        _tuning.SteerResponse / (1f + MathF.Abs(speed) / MathF.Max(_tuning.SteerFadeSpeed, 0.1f));

    private readonly PhysicsWorld.RayRegion _wheelRays = new();
    // Room around the wheel rays' box, metres: only widens the look-up, never changes a hit.
    private const float RegionMargin = 0.05f;

    /// <summary>Casts the wheel rays; returns how many wheels touch.</summary>
    private int CastWheels(in StepState s)
    {
        var physics = World.Physics;
        var steerDeg = _steer * SteerLockAt(s.Speed);
        var grounded = 0;
        // The four rays share one look-up of what is near them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var w in Wheels)
        {
            var mount = s.T.TransformPoint(w.MountPoint);
            var foot = mount - s.Up * (w.Travel + w.Radius);
            min = Vector3.Min(min, Vector3.Min(mount, foot));
            max = Vector3.Max(max, Vector3.Max(mount, foot));
        }
        physics.Gather(_wheelRays, min - new Vector3(RegionMargin), max + new Vector3(RegionMargin), s.Body);
        foreach (var w in Wheels)
        {
            var mount = s.T.TransformPoint(w.MountPoint);
            var reach = w.Travel + w.Radius;
            w.SteerAngle = w.Steers ? steerDeg : 0f;
            if (physics.Raycast(_wheelRays, mount, -s.Up, reach, out var hit))
            {
                w.IsGrounded = true;
                w.Compression = Math.Clamp(reach - hit.Distance, 0f, w.Travel);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                grounded++;
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.Ground = null;
            }
        }
        return grounded;
    }

    /// <summary>Springs, dampers and anti-roll bars: each touching wheel's load, pushed into the body.</summary>
    private void Suspension(in StepState s)
    {
        var body = s.Body;
        var t = s.T;
        var up = s.Up;
        var wheelMass = s.Mass / Wheels.Length;
        foreach (var w in Wheels)
        {
            if (!w.IsGrounded) { w.Load = 0f; continue; }
            var k = wheelMass * G / MathF.Max(_tuning.StaticSag * w.Travel, 0.01f);
            var c = 2f * MathF.Sqrt(k * wheelMass);
            // Compression speed: from the last step's travel, or on first touch from how fast
            // the mount comes down (a car put down on its wheels must not be kicked off them).
            var cv = w.WasGrounded
                ? (w.Compression - w.PreviousCompression) / s.Dt
                : MathF.Max(0f, -Vector3.Dot(body.GetPointVelocity(t.TransformPoint(w.MountPoint)), up));
            // Damping grows as the travel runs out, so a hard landing is soaked up, not bounced.
            var depth = w.Compression / w.Travel;
            var damping = cv > 0f ? _tuning.BumpDamping * (1f + 4f * depth * depth) : _tuning.ReboundDamping;
            var f = k * w.Compression + damping * c * cv;
            var stop = 0.8f * w.Travel;
            if (w.Compression > stop) f += 6f * k * (w.Compression - stop) + (cv > 0f ? 2f * c * cv : 0f);
            w.Load = MathF.Max(0f, f);
        }
        AntiRoll(wheelMass);
        foreach (var w in Wheels)
        {
            if (!w.IsGrounded || w.Load <= 0f) continue;
            var force = up * w.Load;
            body.AddForceAtPosition(force, w.ContactPoint);
            w.Ground?.AttachedBody?.AddForceAtPosition(-force, w.ContactPoint);
        }
    }

    /// <summary>What the engine and the brakes ask of the tyres this step (reversing included).</summary>
    private DriveDemand EngineAndBrakes(in StepState s)
    {
        var mass = s.Mass;
        var vf = s.Vf;
        var limit = SpeedLimit(out var accelScale);
        var reversing = false;
        var d = new DriveDemand();
        if (Throttle > 0f)
        {
            if (vf < -0.8f) d.Braking = mass * _tuning.BrakeDeceleration * Throttle;
            else if (vf < limit)
            {
                var taper = Math.Clamp((limit - vf) / MathF.Max(limit * 0.2f, 0.5f), 0f, 1f);
                d.Drive = mass * _tuning.Acceleration * accelScale * Throttle * taper;
                // The engine overcomes the car's own drag; more drag than that slows it.
                d.Drive += mass * MathF.Min(s.Body.Drag, _tuning.BodyDrag) * MathF.Max(vf, 0f) * Throttle;
            }
        }
        if (Brake > 0f)
        {
            if (vf > 0.8f) d.Braking = MathF.Max(d.Braking, mass * _tuning.BrakeDeceleration * Brake);
            else if (Throttle <= 0f)
            {
                reversing = true;
                var reverseLimit = _tuning.ReverseSpeedKmh / KmhPerMs;
                var taper = Math.Clamp((reverseLimit + vf) / (reverseLimit * 0.25f), 0f, 1f);
                d.Drive = -mass * _tuning.Acceleration * 0.6f * Brake * taper;
            }
        }
        if (Throttle <= 0f && Brake <= 0f && MathF.Abs(vf) < 1f) d.Hold = true;
        IsReversing = reversing;
        if (vf > limit + 0.5f) d.Braking = MathF.Max(d.Braking, mass * MathF.Min(4f, (vf - limit) * 2f));
        d.Coast = Throttle <= 0f && Brake <= 0f ? mass * 0.9f : 0f;
        return d;
    }

    /// <summary>
    /// Side walls deflect rather than catch. Short rays from inside the body find a wall at its
    /// outline; the speed into the wall turns into a small bounce (restitution), the wall's
    /// friction takes a share of the speed along it, and the nose is turned to run along the wall,
    /// so a glancing hit becomes a slide and a car pushing into a barrier comes off it.
    /// </summary>
    private void Walls(in StepState s)
    {
        WallContact = false;
        _wallSwing = false;
        var body = s.Body;
        var t = s.T;
        var half = _tuning.BodySize * 0.5f;
        // Low on the body, so the barriers are found under a tall car's sides too.
        var c = _tuning.BodyCenter with { Y = Math.Clamp(0.6f, _tuning.BodyCenter.Y - half.Y + 0.1f, _tuning.BodyCenter.Y + half.Y - 0.1f) };
        var probes = WallProbes;
        // No track box near the outline at probe height (open road, or only other cars there):
        // no probe can meet a face that counts, as hits on bodies are passed over below.
        var m = t.WorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var (sx, sy, sz) = (ax.Length(), ay.Length(), az.Length());
        var outline = new Obb(t.TransformPoint(c), ax / sx, ay / sy, az / sz,
            new Vector3((half.X + WallMargin) * sx, 0f, (half.Z + WallMargin) * sz));
        if (!World.Physics.AnyTrackBoxNear(outline, WallProbeTolerance)) return;
        Vector3 normalSum = default;
        var contacts = 0;
        for (var i = 0; i < probes.Length; i++)
        {
            var (from, to) = probes[i];
            var a = c + new Vector3(from.X * half.X, 0f, from.Z * half.Z);
            var b = c + new Vector3(to.X * half.X, 0f, to.Z * half.Z);
            var toOutline = Vector3.Distance(a, b);
            var origin = t.TransformPoint(a);
            var worldDir = t.TransformDirection((b - a) / toOutline);
            if (!World.Physics.Raycast(origin, worldDir, toOutline + WallMargin, out var hit, body)) continue;
            // Only upright, fixed faces count: the road, ramps and moving props are left to the solver.
            if (MathF.Abs(hit.Normal.Y) > 0.5f || hit.Collider.AttachedBody is not null) continue;
            normalSum += hit.Normal;
            contacts++;
        }
        if (contacts == 0 || normalSum.LengthSquared() < 1e-6f) return;
        WallContact = true;

        var n = Vector3.Normalize(new Vector3(normalSum.X, 0f, normalSum.Z));
        var v = body.Velocity;
        var into = Vector3.Dot(v, n);
        if (into < -0.2f)
        {
            // Bounce off the wall a little and lose a share of the speed along it to friction.
            var along = v - n * into;
            var alongSpeed = along.Length();
            var loss = MathF.Min(alongSpeed, WallFriction * (1f + WallRestitution) * -into);
            var dv = n * (-into * (1f + WallRestitution));
            if (alongSpeed > 1e-3f) dv -= along / alongSpeed * loss;
            body.AddForce(dv, ForceMode.VelocityChange);
        }

        // Turn the nose to run along the wall: towards the way the car moves along it, or,
        // nearly at rest, the nearer way round.
        var fwd = new Vector3(s.Fwd.X, 0f, s.Fwd.Z);
        if (fwd.LengthSquared() < 1e-4f) return;
        fwd = Vector3.Normalize(fwd);
        var facing = Vector3.Dot(fwd, n);
        // Not nosing into it, or straight at it (a head-on hit is a crash, not a deflection).
        if (facing > -0.05f || facing < -0.9f) return;
        _wallSwing = true;
        var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        var moving = Vector3.Dot(v, tangent);
        float pick = MathF.Abs(moving) > 1f ? MathF.Sign(moving) : MathF.Sign(Vector3.Dot(fwd, tangent));
        if (pick == 0f) pick = 1f;
        var target = tangent * pick;
        var yawErr = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, target), Vector3.UnitY), Vector3.Dot(fwd, target));
        var yawRate = body.AngularVelocity.Y;
        var wanted = Math.Clamp(yawErr * 4f, -2.5f, 2.5f);
        body.AddTorque(Vector3.UnitY * ((wanted - yawRate) * MathF.Min(1f, 12f * s.Dt)), ForceMode.VelocityChange);
    }

    // Wall probes, car-local, in outline units (±1 is the body's side, nose or tail): from a
    // point inside the body out to its outline. Both sides front and rear, nose, tail and the
    // four corners.
    private static readonly (Vector3 From, Vector3 To)[] WallProbes =
    {
        (new(0f, 0f, 0.7f), new(1f, 0f, 0.7f)), (new(0f, 0f, 0.7f), new(-1f, 0f, 0.7f)),
        (new(0f, 0f, -0.7f), new(1f, 0f, -0.7f)), (new(0f, 0f, -0.7f), new(-1f, 0f, -0.7f)),
        (new(0.6f, 0f, 0f), new(0.6f, 0f, 1f)), (new(-0.6f, 0f, 0f), new(-0.6f, 0f, 1f)),
        (new(0.6f, 0f, 0f), new(0.6f, 0f, -1f)), (new(-0.6f, 0f, 0f), new(-0.6f, 0f, -1f)),
        (new(0f, 0f, 0.3f), new(1f, 0f, 1f)), (new(0f, 0f, 0.3f), new(-1f, 0f, 1f)),
        (new(0f, 0f, -0.3f), new(1f, 0f, -1f)), (new(0f, 0f, -0.3f), new(-1f, 0f, -1f)),
    };

    /// <summary>Each touching tyre: cornering grip first, then drive and brakes within what grip is left.</summary>
    private void Tyres(in StepState s, in DriveDemand d)
    {
        var body = s.Body;
        var dt = s.Dt;
        var mass = s.Mass;
        var up = s.Up;
        // Every wheel keeps its fixed share of drive and brake: a wheel in the air loses its
        // share rather than passing it on, so one wheel down never yanks the car sideways.
        var driveWeight = 0f;
        foreach (var w in Wheels)
            if (w.Driven) driveWeight += DriveShare(w);

        var sliding = false;
        // Each corner carries a quarter of the car, however many wheels touch: one wheel down
        // after a bounce must not swing the whole car round by itself.
        var perWheelMass = mass / Wheels.Length;
        foreach (var w in Wheels)
        {
            var spinTarget = w.SpinRate;
            if (!w.IsGrounded || w.Load <= 0f)
            {
                // In the air a driven wheel spins up with the throttle and slowly runs down.
                spinTarget = w.Driven && Throttle > 0f ? MathF.Max(w.SpinRate, s.Vf / w.Radius) : w.SpinRate * (1f - 0.5f * dt);
                w.SpinRate = spinTarget;
                w.LateralSlip = 0f;
                w.IsSliding = false;
                continue;
            }

            var n = w.ContactNormal;
            var wheelFwd = w.Steers ? Vector3.Transform(s.Fwd, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * (MathF.PI / 180f))) : s.Fwd;
            var f = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var side = Vector3.Normalize(Vector3.Cross(n, f));
            var vp = body.GetPointVelocity(w.ContactPoint);
            if (w.Ground?.AttachedBody is { } groundBody) vp -= groundBody.GetPointVelocity(w.ContactPoint);
            var vLong = Vector3.Dot(vp, f);
            var vLat = Vector3.Dot(vp, side);

            var mu = _tuning.Grip;
            var brakeShare = (w.IsFront ? 0.6f : 0.4f) * 2f / Wheels.Length;
            var stopping = perWheelMass * MathF.Abs(vLong) / dt; // force that stops this corner in one step

            // Longitudinal.
            var fx = 0f;
            if (w.Driven && driveWeight > 0f && (!Handbrake || w.IsFront)) fx += d.Drive * DriveShare(w) / driveWeight;
            var brakeHere = d.Braking * brakeShare;
            if (Handbrake && !w.IsFront) brakeHere += mass * _tuning.BrakeDeceleration * 0.3f;
            if (d.Hold) brakeHere = stopping;
            brakeHere += d.Coast / Wheels.Length;
            if (brakeHere > 0f) fx -= MathF.Sign(vLong) * MathF.Min(brakeHere, stopping);

            // Lateral first: take away the sideways speed, up to what the tyre's slip curve
            // allows. Cornering grip comes before drive, so the throttle cannot spin the car.
            var slipDeg = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 1f)) * (180f / MathF.PI);
            var handbraked = Handbrake && !w.IsFront;
            // Nosing into a wall, the tyres let the car swing round to run along it.
            var muLat = mu * SlipCurve(slipDeg) * (handbraked ? 0.45f : 1f) * (_wallSwing ? 0.35f : 1f);
            var fyMax = muLat * w.Load;
            var fyWanted = -vLat * perWheelMass / dt * LateralStiffness;
            var fy = Math.Clamp(fyWanted, -fyMax, fyMax);

            // Longitudinal gets what is left of the tyre's grip, but always a fair share.
            var total = mu * w.Load;
            var fxMax = MathF.Max(MathF.Sqrt(MathF.Max(0f, total * total - fy * fy)), (handbraked ? 0.8f : 0.35f) * total);
            var lockedUp = MathF.Abs(fx) > fxMax && brakeHere > fxMax;
            fx = Math.Clamp(fx, -fxMax, fxMax);
            w.LateralSlip = vLat;
            w.IsSliding = lockedUp || (slipDeg > 12f && MathF.Abs(vLat) > 2f) || (handbraked && s.Speed > 5f);
            sliding |= w.IsSliding;

            var force = f * fx + side * fy;
            var at = w.ContactPoint + up * (Vector3.Dot(s.Com - w.ContactPoint, up) * RollInfluence);
            body.AddForceAtPosition(force, at);
            w.Ground?.AttachedBody?.AddForceAtPosition(-force, w.ContactPoint);

            w.SpinRate = Handbrake && !w.IsFront ? 0f : vLong / w.Radius;
        }
        IsSliding = sliding;
    }

    /// <summary>
    /// Holds the spin to what the tyres can carry at this speed, so a car pushed past the limit
    /// slides wide instead of spinning round.
    /// </summary>
    private void Stability(in StepState s, int grounded)
    {
        if (grounded < 3 || Handbrake || s.Speed <= 4f) return;
        var yawRate = Vector3.Dot(s.Body.AngularVelocity, s.Up);
        var maxYaw = 1.15f * _tuning.Grip * G / s.Speed;
        var excess = MathF.Abs(yawRate) - maxYaw;
        if (excess > 0f)
            s.Body.AddTorque(-s.Up * (MathF.Sign(yawRate) * MathF.Min(excess, 3f * s.Dt) / s.Dt), ForceMode.Acceleration);
    }

    /// <summary>Down force on the ground; in the air the landing help and the air time; a landing is reported.</summary>
    private void DownForceAndAir(in StepState s, int grounded)
    {
        if (grounded >= 2 && _tuning.DownForce > 0f)
        {
            var r = s.Vf / (300f / KmhPerMs);
            s.Body.AddForce(-s.Up * (_tuning.DownForce * s.Mass * G * r * r));
        }
        if (grounded == 0)
        {
            // Only a car that left the ground straight gets the full help; one already tumbling
            // (thrown by a crash) gets a touch of it and falls as it falls.
            if (_airTime == 0f) _straightTakeOff = s.Body.AngularVelocity.Length() < TumbleRate && Vector3.Dot(s.Up, Vector3.UnitY) > 0.7f;
            _airTime += s.Dt;
            AirControl(s.Body, s.Up, s.Fwd, s.V, s.Speed, _straightTakeOff ? 1f : 0.2f);
        }
        else
        {
            if (_airTime > 0.25f) Landed?.Invoke(MathF.Abs(Vector3.Dot(s.V, s.Up)));
            _airTime = 0f;
        }
        GroundedWheels = grounded;
    }

    /// <summary>
    /// Remembers a safe place to reset to: two poses half a second apart; a reset takes the
    /// older one, so a car that went over an edge is not put back right at it.
    /// </summary>
    private void RememberSafePose(in StepState s, int grounded)
    {
        _lastGroundedSave += s.Dt;
        if (grounded != Wheels.Length || Vector3.Dot(s.Up, Vector3.UnitY) <= 0.85f || _lastGroundedSave <= 0.5f) return;
        _lastGroundedSave = 0f;
        _hasGroundedPose = true;
        _groundedPosition = _recentPosition ?? s.T.Position;
        _groundedRotation = _recentRotation ?? s.T.Rotation;
        _recentPosition = s.T.Position;
        _recentRotation = s.T.Rotation;
    }

    /// <summary>Keeps this step's wheel state for the next one and moves the wheel objects.</summary>
    private void MoveWheels(float dt)
    {
        foreach (var w in Wheels)
        {
            w.PreviousCompression = w.Compression;
            w.WasGrounded = w.IsGrounded;
            w.SpinAngle = (w.SpinAngle + w.SpinRate * dt * (180f / MathF.PI)) % 360f;
            PlaceWheel(w);
        }
    }

    private float DriveShare(CarWheel w) => w.IsFront ? 1f - _tuning.RearDriveShare : _tuning.RearDriveShare;

    /// <summary>Grip left at a slip angle: builds to its peak at 8°, falls to 70 % in a full slide.</summary>
    private static float SlipCurve(float slipDeg)
    {
        const float peak = 8f;
        if (slipDeg <= peak) return 0.55f + 0.45f * (slipDeg / peak);
        return 1f - 0.3f * MathF.Min(1f, (slipDeg - peak) / 30f);
    }

    private void AntiRoll(float wheelMass)
    {
        // Wheels come as front pair then rear pair; pair each left wheel with its right one.
        for (var i = 0; i + 1 < Wheels.Length; i += 2)
        {
            var a = Wheels[i];
            var b = Wheels[i + 1];
            if (!a.IsGrounded || !b.IsGrounded) continue;
            var left = a.IsLeft ? a : b;
            var right = a.IsLeft ? b : a;
            var k = wheelMass * G / MathF.Max(_tuning.StaticSag * left.Travel, 0.01f) * _tuning.AntiRoll;
            var f = k * (left.Compression - right.Compression);
            left.Load = MathF.Max(0f, left.Load + f);
            right.Load = MathF.Max(0f, right.Load - f);
        }
    }

    private void AirControl(RigidBody body, Vector3 up, Vector3 fwd, Vector3 v, float speed, float strength)
    {
        // A little help to land on the wheels: level the roll, point the nose along the flight.
        var right = Vector3.Cross(up, fwd);
        var w = body.AngularVelocity;
        var rollErr = Vector3.Dot(right, Vector3.UnitY);
        var pitchErr = 0f;
        if (speed > 5f)
        {
            var dir = v / speed;
            pitchErr = Vector3.Dot(Vector3.Cross(fwd, dir), right);
        }
        var accel = fwd * (-3f * rollErr - 2f * Vector3.Dot(w, fwd))
                    + right * (2.5f * pitchErr - 1.5f * Vector3.Dot(w, right))
                    + up * (1.2f * _steer - 1.5f * Vector3.Dot(w, up));
        body.AddTorque(accel * strength, ForceMode.Acceleration);
    }

    private static void PlaceWheel(CarWheel w)
    {
        if (!w.IsAttached) return;
        var drop = w.IsGrounded ? w.Travel - w.Compression : w.Travel;
        w.Transform.LocalPosition = w.MountPoint - new Vector3(0f, drop, 0f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * (MathF.PI / 180f));
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f));
        w.Transform.LocalRotation = Quaternion.Concatenate(spin, steer);
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    // ---- reset -------------------------------------------------------------------------

    /// <summary>
    /// Puts the car upright on the road, at rest: with the level's track guide at the nearest safe
    /// point behind it, facing the driving direction (also when it is wedged or on its roof);
    /// without one on the track below it (or, if there is none, where it last stood on all four
    /// wheels), facing the way it faced.
    /// </summary>
    public void ResetOnTrack()
    {
        var body = Body;
        var t = Transform;
        if (VehicleManager.Of(World).Guide is { } guide && guide.TryGetSafePoint(t.Position, out var safe, out var upright))
        {
            PlaceAt(body, safe, upright);
            return;
        }
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-4f) flat = Vector3.Transform(Vector3.UnitZ, _groundedRotation);
        var yaw = MathF.Atan2(flat.X, flat.Z);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

        Vector3 position;
        Quaternion rotation;
        if (World.Physics.Raycast(t.Position + Vector3.UnitY * 4f, -Vector3.UnitY, 30f, out var hit, body) && hit.Normal.Y > 0.5f)
        {
            position = hit.Point + hit.Normal * 0.05f;
            rotation = Quaternion.Normalize(Quaternion.Concatenate(heading, FromTo(Vector3.UnitY, hit.Normal)));
        }
        else if (_hasGroundedPose)
        {
            position = _groundedPosition + Vector3.UnitY * 0.05f;
            rotation = _groundedRotation;
        }
        else
        {
            position = t.Position + Vector3.UnitY;
            rotation = heading;
        }

        PlaceAt(body, position, rotation);
    }

    private void PlaceAt(RigidBody? body, Vector3 position, Quaternion rotation)
    {
        body?.Stop();
        if (body is not null) body.Teleport(position, rotation);
        else Transform.SetPositionAndRotation(position, rotation);
        _steer = 0f;
        _airTime = 0f;
        foreach (var w in Wheels)
        {
            w.ResetState();
            PlaceWheel(w);
        }
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        var d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }
}

/// <summary>
/// Runs the car's physics every step, also while the controller is switched off, so a car whose
/// controls are taken away still rolls on its wheels.
/// </summary>
public sealed class CarPhysics : Behaviour
{
    public CarController? Controller { get; set; }

    protected override void OnPhysicsStep()
    {
        var c = Controller ??= Object.GetComponent<CarController>();
        c?.Simulate(Time.DeltaTime, c.IsActiveAndEnabled);
    }
}
