namespace Skyway.Game;

/// <summary>How the autopilot drives: the car's steering geometry and how hard it dares to corner and brake.</summary>
public sealed class AutopilotTuning
{
    /// <summary>Metres between the axles.</summary>
    public float WheelBase = 2.6f;
    /// <summary>Front wheel angle at full lock, degrees.</summary>
    public float MaxSteerDeg = 30f;
    /// <summary>Seconds of driving the steering looks ahead, within the bounds below.</summary>
    public float LookaheadTime = 0.45f;
    public float MinLookahead = 5f;
    public float MaxLookahead = 22f;
    /// <summary>Sideways grip the autopilot counts on in bends, in g.</summary>
    public float CornerGrip = 0.7f;
    /// <summary>Deceleration it plans its braking with, m/s².</summary>
    public float Braking = 5f;
    /// <summary>Speed when nothing limits it, m/s.</summary>
    public float Cruise = 70f;
    /// <summary>Seconds ahead the speed plan is read, so braking starts before the bend.</summary>
    public float SpeedLookTime = 0.5f;
    /// <summary>Aim this much over a gap's take-off speed.</summary>
    public float JumpOvershoot = 1.02f;
    /// <summary>
    /// Share of <see cref="TopSpeed"/> the plan allows away from jumps (a rival's pace); 1 plans
    /// as fast as the road allows. The run-up to a lip still gets its take-off speed.
    /// </summary>
    public float SpeedShare = 1f;
    /// <summary>The car's top speed, m/s (0: unknown).</summary>
    public float TopSpeed;
}

/// <summary>
/// Drives a car along a level's track line: pure-pursuit steering on the centre line, a speed
/// plan from bend curvature, take-off speeds and the pieces' own limits, and boost where the
/// track asks for it. Put it on the car and make it the car's input source.
/// </summary>
public sealed class Autopilot : Behaviour, ICarInputSource
{
    /// <summary>The line to follow (set by the scene builder from the level root).</summary>
    public TrackLine? Track;
    public AutopilotTuning Tuning = new();
    /// <summary>The car's speed in km/h; when absent it is taken from the car's body or its motion.</summary>
    public Func<float>? SpeedKmh;
    /// <summary>The car's steering lock (degrees) at a speed (m/s); <see cref="AutopilotTuning.MaxSteerDeg"/> when absent.</summary>
    public Func<float, float>? SteerLockDeg;
    /// <summary>
    /// The car's own air drag, for the take-off speeds; the body's drag when absent. Brake zones
    /// raise the body's drag for a while, which must not make the plan for later jumps.
    /// </summary>
    public float? AirDrag;
    /// <summary>When set, the autopilot drives only as a person on a keyboard can (keys, not a wheel).</summary>
    public KeyboardHands? Hands;
    /// <summary>The car's steering now, −1..1 (what the hands feel); 0 when absent.</summary>
    public Func<float>? SteeringNow;
    /// <summary>Metres right of the centre line to drive (a lane, a pass); 0 follows the line.</summary>
    public float LateralOffset;
    /// <summary>Boost held whatever the plan says (a boost volume's stretch, for a car no boost controller serves).</summary>
    public bool HoldBoost;
    /// <summary>A speed (m/s) not to go over just now (a car ahead, a lift); infinite when nothing holds it back.</summary>
    public float SpeedLimit = float.PositiveInfinity;

    /// <summary>Makes the autopilot drive <paramref name="car"/>, reading its steering geometry and speed.</summary>
    public static void Attach(Autopilot pilot, CarController car)
    {
        car.InputSource = pilot;
        pilot.Tuning.WheelBase = car.Tuning.WheelBase;
        pilot.Tuning.MaxSteerDeg = car.Tuning.SteerLockDeg;
        pilot.SpeedKmh = () => car.ForwardSpeed * 3.6f;
        pilot.SteerLockDeg = car.SteerLockAt;
        pilot.AirDrag = car.Tuning.BodyDrag;
        pilot.SteeringNow = () => car.Steering;
        pilot.Tuning.TopSpeed = car.Tuning.TopSpeedKmh / 3.6f;
    }

    private float[] _plan = Array.Empty<float>();
    private TrackLine? _planned;
    private TrackStation[]? _plannedStations;
    private int _plannedVersion;
    // The plan's own length: the buffer is kept and only grows, so a line that changes while driving (free mode) allocates no new plan.
    private int _planCount;
    private int _segment = -1;
    private Vector3 _lastPosition;
    private double _lastTime = -1;
    private float _measuredSpeed;

    /// <summary>Metres along the track the car has got to.</summary>
    public float Progress { get; private set; }
    /// <summary>The speed plan at the car, m/s.</summary>
    public float TargetSpeed { get; private set; }
    /// <summary>Metres from the centre line, last read.</summary>
    public float OffLine { get; private set; }
    public CarInput Last { get; private set; }

    // The plan is made with the level (the first frame, before the countdown ends), not at the first step driven.
    protected override void OnFirstRun()
    {
        if (Track is { Stations.Length: >= 2 } line) Plan(line);
    }

    /// <summary>Plans the speeds again before the next step (after the tuning changed).</summary>
    public void Replan() => _planned = null;

    /// <summary>Forgets where the car was (after a respawn).</summary>
    public void ResetProgress()
    {
        _segment = -1;
        Hands?.Reset();
    }

    public CarInput Read(World world)
    {
        if (Track is null || Track.Stations.Length < 2 || !IsAttached) return default;
        // A line that grew (free-mode segments joining) is planned again.
        if (!ReferenceEquals(_planned, Track) || !ReferenceEquals(_plannedStations, Track.Stations) || _plannedVersion != Track.Version) Plan(Track);
        var line = Track;
        var car = Transform;
        var local = line.ToLocal(car.Position);
        var near = line.Project(local, _segment);
        if (_segment >= 0 && near.SquaredGap > 100f)
        {
            // Lost the thread (thrown off, respawned): search the whole line again.
            near = line.Project(local);
        }
        _segment = near.Segment;
        Progress = near.Distance;
        OffLine = MathF.Sqrt(near.SquaredGap);
        var speed = CurrentSpeed(world);

        var input = new CarInput();
        var inAir = line.Stations[Math.Min(_segment + 1, line.Stations.Length - 1)].Gap;
        if (!inAir)
        {
            input.Steer = Steer(line, speed);
            var (throttle, brake, boost) = Pedals(line, speed);
            input.Throttle = throttle;
            input.Brake = brake;
            input.Boost = boost || HoldBoost;
        }
        if (Hands is not null) input = Hands.Filter(world.Time.Time, input, SteeringNow?.Invoke() ?? 0f);
        Last = input;
        return input;
    }

    private float CurrentSpeed(World world)
    {
        if (SpeedKmh is { } read) return read() / 3.6f;
        if (GetComponent<RigidBody>() is { } body) return Vector3.Dot(body.Velocity, Transform.Forward);
        var now = world.Time.Time;
        var pos = Transform.Position;
        if (_lastTime >= 0 && now > _lastTime) _measuredSpeed = Vector3.Distance(pos, _lastPosition) / (float)(now - _lastTime);
        _lastTime = now;
        _lastPosition = pos;
        return _measuredSpeed;
    }

    private float Steer(TrackLine line, float speed)
    {
        var t = Tuning;
        var look = Math.Clamp(MathF.Abs(speed) * t.LookaheadTime, t.MinLookahead, t.MaxLookahead);
        var ahead = line.At(Math.Min(Progress + look, line.Length));
        var aim = ahead.Position;
        if (LateralOffset != 0f) aim += ahead.Axes.Right * LateralOffset;
        var target = line.ToWorld(aim);
        var p = Transform.InverseTransformPoint(target);
        var flat = new Vector2(p.X, p.Z);
        if (flat.LengthSquared() < 1e-4f) return 0f;
        var alpha = MathF.Atan2(p.X, MathF.Max(p.Z, 0.1f));
        var curvature = 2f * MathF.Sin(alpha) / MathF.Max(flat.Length(), 1f);
        var wheel = MathF.Atan(curvature * t.WheelBase);
        var lockDeg = SteerLockDeg?.Invoke(MathF.Abs(speed)) ?? t.MaxSteerDeg;
        return Math.Clamp(wheel / (MathF.Max(lockDeg, 0.5f) * TrackMath.Deg), -1f, 1f);
    }

    private (float Throttle, float Brake, bool Boost) Pedals(TrackLine line, float speed)
    {
        var ahead = Math.Max(0.5f, MathF.Abs(speed) * Tuning.SpeedLookTime);
        var target = PlanAt(line, Progress);
        for (var d = 1f; d <= ahead; d += 1f) target = MathF.Min(target, PlanAt(line, Progress + d));
        if (target > SpeedLimit) target = SpeedLimit;
        TargetSpeed = target;
        var error = target - speed;
        var station = line.At(Progress);
        if (error > 0f)
        {
            var boost = station.Boost && error > 0.5f;
            return (Math.Clamp(0.3f + error * 0.25f, 0f, 1f), 0f, boost);
        }
        // A little over: lift off; well over: brake.
        if (error > -1.5f) return (Math.Clamp(0.3f + error * 0.2f, 0f, 1f), 0f, false);
        return (0f, Math.Clamp(-error * 0.15f, 0f, 1f), false);
    }

    private float PlanAt(TrackLine line, float distance)
    {
        if (_planCount == 0) return Tuning.Cruise;
        var i = line.IndexAt(distance);
        if (i >= _planCount - 1) return _plan[_planCount - 1];
        var a = line.Stations[i];
        var b = line.Stations[i + 1];
        var t = b.Distance - a.Distance <= 1e-5f ? 0f : (distance - a.Distance) / (b.Distance - a.Distance);
        return _plan[i] + (_plan[i + 1] - _plan[i]) * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Top speed at each station: bends, take-offs and the pieces' limits, then braking distances backwards.</summary>
    private void Plan(TrackLine line)
    {
        _planned = line;
        _plannedStations = line.Stations;
        _plannedVersion = line.Version;
        var st = line.Stations;
        var t = Tuning;
        var plan = _plan.Length >= st.Length ? _plan : new float[st.Length + st.Length / 2];
        var drag = AirDrag ?? GetComponent<RigidBody>()?.Drag ?? 0f;
        for (var i = 0; i < st.Length; i++)
        {
            var cap = st[i].SpeedCap > 0f ? st[i].SpeedCap : t.Cruise;
            if (!st[i].Gap)
            {
                var k = Curvature(st, i);
                if (k > 1e-4f)
                {
                    var grip = t.CornerGrip + MathF.Tan(MathF.Abs(st[i].Roll));
                    cap = MathF.Min(cap, MathF.Sqrt(grip * TrackMath.Gravity / k));
                }
            }
            // The car's own drag slows it in the air: long jumps need more than the bare figure.
            if (st[i].IsLip) cap = MathF.Min(cap, TrackMath.TakeOffSpeed(st[i], drag) * t.JumpOvershoot);
            plan[i] = cap;
        }
        if (t.SpeedShare < 1f && t.TopSpeed > 0f) HoldPace(st, plan, t.SpeedShare * t.TopSpeed);
        // Past the finish the run is over: stop before the road ends.
        for (var i = 0; i < st.Length; i++)
            if (line.FinishDistance >= 0f && st[i].Distance > line.FinishDistance + 3f) plan[i] = 0f;
        plan[st.Length - 1] = 0f;
        for (var i = st.Length - 2; i >= 0; i--)
        {
            if (st[i + 1].Gap) continue; // nothing to plan in the air: the lip sets the speed
            var ds = MathF.Max(st[i + 1].Distance - st[i].Distance, 0f);
            var climb = st[i + 1].Position.Y - st[i].Position.Y;
            var reachable = plan[i + 1] * plan[i + 1] + 2f * t.Braking * ds + 2f * TrackMath.Gravity * climb;
            plan[i] = MathF.Min(plan[i], MathF.Sqrt(MathF.Max(reachable, 1f)));
        }
        _plan = plan;
        _planCount = st.Length;
    }

    /// <summary>Least metres before a lip over which a held-back pace gives way to the take-off speed.</summary>
    public const float RunUp = 120f;
    /// <summary>Acceleration (m/s²) the run-up to a lip is planned with, from the held-back pace to the take-off speed.</summary>
    public const float RunUpAcceleration = 2.5f;

    /// <summary>
    /// Caps the plan at <paramref name="pace"/>, except on the run-up to a lip, which keeps what
    /// the jump needs: long enough to reach its take-off speed from the pace.
    /// </summary>
    private static void HoldPace(TrackStation[] st, float[] plan, float pace)
    {
        var lipSpeed = 0f;
        var lipAt = float.NegativeInfinity;
        var runUp = RunUp;
        for (var i = st.Length - 1; i >= 0; i--)
        {
            if (st[i].IsLip)
            {
                lipSpeed = plan[i];
                lipAt = st[i].Distance;
                runUp = MathF.Max(RunUp, (lipSpeed * lipSpeed - pace * pace) / (2f * RunUpAcceleration));
                continue;
            }
            if (st[i].Gap) continue;
            var cap = lipAt - st[i].Distance <= runUp ? MathF.Max(pace, lipSpeed) : pace;
            plan[i] = MathF.Min(plan[i], cap);
        }
    }

    /// <summary>Heading change per metre around station i, averaged over a few metres.</summary>
    private static float Curvature(TrackStation[] st, int i)
    {
        int a = i, b = i;
        while (a > 0 && st[i].Distance - st[a].Distance < 3f && !st[a].Gap) a--;
        while (b < st.Length - 1 && st[b].Distance - st[i].Distance < 3f && !st[b + 1].Gap) b++;
        var ds = st[b].Distance - st[a].Distance;
        return ds < 0.5f ? 0f : MathF.Abs(TrackMath.AngleDelta(st[a].Yaw, st[b].Yaw)) / ds;
    }
}
