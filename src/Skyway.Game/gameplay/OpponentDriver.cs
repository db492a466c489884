namespace Skyway.Game;

/// <summary>A car's pose on the starting grid and its lane, in metres right of the racing line.</summary>
public readonly record struct GridPlace(Vector3 Position, Quaternion Rotation, float Lane);

/// <summary>
/// A rival's hands and luck on top of its autopilot: it starts in its grid lane and drifts onto
/// the racing line, wanders off the line by its skill, now and then lifts off or runs wide, passes
/// or follows a car in its way, and after a fall comes back at the last checkpoint it passed. Too
/// many falls, or no progress for a long time, and it is out of the race.
/// </summary>
public sealed class OpponentDriver : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public OpponentDriver()
    {
        _callRespawn = Respawn;
        _callCrashedOut = CrashedOut;
        _callControlsBack = ControlsBack;
    }

    /// <summary>Falls after which a rival gives up.</summary>
    public const int MaxCrashes = 6;
    /// <summary>Seconds from a fall to the car standing at its checkpoint again.</summary>
    public const float CrashSeconds = 1.5f;
    /// <summary>Race seconds without getting this many metres further before a rival gives up.</summary>
    public const float StuckSeconds = 45f, StuckMetres = 10f;
    /// <summary>Metres of road the grid lane takes to blend into the racing line.</summary>
    public const float LaneBlend = 160f;
    /// <summary>Clearance kept from the road's edge, metres.</summary>
    public const float EdgeMargin = 1.3f;
    /// <summary>Width a car takes in traffic, metres.</summary>
    public const float CarRoom = 2.6f;

    [Wired] public OpponentRace? race;
    public Racer? racer;
    public Autopilot? pilot;
    public DriverSkill Skill = DriverSkill.Expert;
    /// <summary>Its place on the grid: where it starts again before it has passed a checkpoint.</summary>
    public GridPlace Grid = new(Vector3.Zero, Quaternion.Identity, 0f);
    public GameRandom? Random;

    private float _phase1, _phase2;
    private float _startDistance = float.NaN;
    private Transform? _checkpoint;
    private float _checkpointDistance = float.NegativeInfinity;
    private bool _crashing;
    private float _nextMistake = float.NaN;
    private float _mistakeFrom, _mistakeUntil, _mistakeSide, _liftTo;
    private bool _mistakeWide;
    private float _offRoadFor;
    private float _carefulUntil;
    private float _lastFallAt = float.NaN;
    private float _bestDistance;
    private float _bestAt;

    public bool Crashing => _crashing;

    protected override void OnFirstRun()
    {
        Random ??= new GameRandom(World.Random.Range(0, int.MaxValue));
        _phase1 = Random.Range(0f, MathF.Tau);
        _phase2 = Random.Range(0f, MathF.Tau);
    }

    protected override void OnPhysicsStep()
    {
        if (race is null || racer is null || pilot is null || Random is null || !race.Started || _crashing || !racer.Running) return;
        var clock = race.Clock;
        var line = pilot.Track;
        if (line is null) return;
        if (float.IsNaN(_startDistance))
        {
            _startDistance = racer.Distance;
            _bestDistance = racer.Distance;
            _bestAt = clock;
            _nextMistake = clock + NextMistakeIn();
        }
        if (WatchProgress(clock)) return;

        var at = line.At(racer.Distance);
        var room = MathF.Max(0f, at.Width / 2f - EdgeMargin);
        var blend = Math.Clamp(1f - (racer.Distance - _startDistance) / LaneBlend, 0f, 1f);
        // Lined up for a jump: no wandering or slips on its run-up.
        var careful = racer.Distance < _carefulUntil || NearLip(line, racer.Distance);
        var wander = careful ? 0f : Skill.LineError * (0.6f * MathF.Sin(racer.Distance * MathF.Tau / 90f + _phase1) + 0.4f * MathF.Sin(racer.Distance * MathF.Tau / 37f + _phase2));
        var want = Math.Clamp(Grid.Lane * blend + wander, -room, room);
        var limit = float.PositiveInfinity;

        want = Traffic(want, room, ref limit);

        var extra = 0f;
        if (careful)
        {
            _nextMistake = MathF.Max(_nextMistake, clock + 1f);
            _mistakeUntil = MathF.Min(_mistakeUntil, clock);
        }
        else if (_carefulUntil > 0f)
        {
            // Past the spot it fell at: back to its own pace.
            _carefulUntil = 0f;
            pilot.Tuning.SpeedShare = Skill.TopSpeedShare;
            pilot.Replan();
        }
        if (clock >= _nextMistake)
        {
            _mistakeWide = Random.Value < 0.45f;
            _mistakeSide = Random.Value < 0.5f ? -1f : 1f;
            _mistakeFrom = clock;
            _mistakeUntil = clock + (_mistakeWide ? Random.Range(1f, 1.8f) : Random.Range(0.6f, 1.4f));
            _liftTo = MathF.Max(racer.Speed, 0f) * 0.7f;
            _nextMistake = _mistakeUntil + NextMistakeIn();
        }
        if (clock < _mistakeUntil)
        {
            var k = (clock - _mistakeFrom) / MathF.Max(_mistakeUntil - _mistakeFrom, 0.01f);
            if (_mistakeWide) extra = _mistakeSide * Skill.MistakeWide * MathF.Sin(MathF.PI * k);
            else limit = MathF.Min(limit, _liftTo);
        }
        pilot.LateralOffset = want + extra;
        pilot.SpeedLimit = limit;
    }

    /// <summary>Metres before a lip in which a rival holds the line.</summary>
    public const float LineUpForJump = 90f;

    private float[]? _lips;

    private bool NearLip(TrackLine line, float at)
    {
        if (_lips is null)
        {
            var lips = new List<float>();
            foreach (var st in line.Stations)
                if (st.IsLip) lips.Add(st.Distance);
            _lips = lips.ToArray();
        }
        for (var i = 0; i < _lips.Length; i++)
            if (_lips[i] >= at && _lips[i] - at < LineUpForJump) return true;
        return false;
    }

    private float NextMistakeIn() => Skill.MistakeEvery * Random!.Range(0.5f, 1.5f);

    /// <summary>
    /// A car close ahead in this car's lane: pass on the side with room when faster, else follow
    /// at its speed. Returns the lane to drive in.
    /// </summary>
    private float Traffic(float want, float room, ref float limit)
    {
        var racers = race!.Racers;
        // By index: an interface's enumerator would be garbage every physics step.
        for (var k = 0; k < racers.Count; k++)
        {
            var other = racers[k];
            if (ReferenceEquals(other, racer) || !other.Running || other.Car is not { IsAttached: true } car || !car.Object.ActiveInHierarchy) continue;
            var ahead = other.Distance - racer!.Distance;
            var apart = want - other.Lateral;
            if (MathF.Abs(ahead) < 6f && MathF.Abs(apart) < CarRoom)
            {
                // Side by side: keep a car's width from it, on the side this car is on.
                var side = MathF.Abs(racer.Lateral - other.Lateral) > 0.1f ? MathF.Sign(racer.Lateral - other.Lateral) : (racer.Slot % 2 == 0 ? -1f : 1f);
                want = Math.Clamp(other.Lateral + side * CarRoom, -room, room);
                if (MathF.Abs(want - other.Lateral) < CarRoom * 0.8f && ahead > 0f) limit = MathF.Min(limit, MathF.Max(other.Speed - 1f, 0f));
                continue;
            }
            if (ahead <= 0f || ahead > 18f || MathF.Abs(other.Lateral - want) >= CarRoom) continue;
            if (racer.Speed > other.Speed + 0.5f)
            {
                var left = other.Lateral - CarRoom;
                var right = other.Lateral + CarRoom;
                var leftFits = left >= -room;
                var rightFits = right <= room;
                if (leftFits && (!rightFits || MathF.Abs(left - want) <= MathF.Abs(right - want))) { want = left; continue; }
                if (rightFits) { want = right; continue; }
            }
            // No room to pass: keep behind it.
            limit = MathF.Min(limit, MathF.Max(other.Speed - (ahead < 8f ? 2f : 0f), 0f));
        }
        return want;
    }

    /// <summary>Off the road for a while (a fall past every fail volume) is a crash; no progress for long is the end of its race.</summary>
    private bool WatchProgress(float clock)
    {
        if (racer!.Distance > _bestDistance + StuckMetres)
        {
            _bestDistance = racer.Distance;
            _bestAt = clock;
        }
        else if (clock - _bestAt > StuckSeconds)
        {
            Out("stuck");
            return true;
        }
        // Far off the line and well below the road: fallen. (High over it is a long jump.)
        _offRoadFor = racer.OffLine > 30f && racer.Height < -15f ? _offRoadFor + Time.DeltaTime : 0f;
        if (_offRoadFor > 1f)
        {
            _offRoadFor = 0f;
            Crash("off the road");
            return true;
        }
        return false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (racer is null || !racer.Running) return;
        // The boost volumes push the player's car through its boost controller; a rival boosts itself.
        if (pilot is not null && other.Object.GetComponent<AutoNos_Script>() is { } nos) pilot.HoldBoost = nos.Enter;
        // A stunt volume takes a rival's controls for as long as the player's flip does (it plays no flip).
        if (other.Object.GetComponent<Stunts_Script>() is { } stunt && GetComponent<CarController>() is { } controls)
        {
            controls.Enabled = false;
            RunLater(_callControlsBack ??= ControlsBack, Stunts_Script.ControlsOffSeconds(stunt.FlipType));
        }
        switch (other.Tag)
        {
            case Tags.Fail:
                Crash(other.Name);
                break;
            case Tags.CheckPoint when racer.Distance > _checkpointDistance:
                _checkpointDistance = racer.Distance;
                _checkpoint = other.Object.Transform.ChildCount > 0 ? other.Object.Transform.GetChild(0) : other.Object.Transform;
                break;
        }
    }

    private void Crash(string what)
    {
        if (_crashing || racer is null) return;
        _crashing = true;
        racer.Crashes++;
        // A second fall at the same place: the next try there is at full pace and on the line,
        // so a jump its own pace cannot make does not end its race.
        if (!float.IsNaN(_lastFallAt) && MathF.Abs(racer.Distance - _lastFallAt) < 60f && pilot is not null)
        {
            _carefulUntil = racer.Distance + 30f;
            pilot.Tuning.SpeedShare = 1f;
            pilot.Replan();
        }
        _lastFallAt = racer.Distance;
        Log($"Race: {racer.Name} crashed ({what}), crash {racer.Crashes}, at {racer.Distance:0} m, {racer.OffLine:0.0} m off the line, pos {Transform.Position}, checkpoint at {_checkpointDistance:0}.");
        var car = GetComponent<CarController>();
        if (car is not null) car.Controllable = false;
        // Held where it fell until it is put back, as the player's car is.
        if (GetComponent<RigidBody>() is { } held) held.IsKinematic = true;
        if (racer.Crashes > MaxCrashes)
        {
            RunLater(_callCrashedOut ??= CrashedOut, CrashSeconds);
            return;
        }
        RunLater(_callRespawn ??= Respawn, CrashSeconds);
    }

    private Action? _callRespawn; // made once: scheduled again and again while driving

    private void Respawn()
    {
        if (racer is null || !racer.Running) return;
        var (position, rotation) = _checkpoint is { Object.IsDestroyed: false } cp ? (cp.Position, cp.Rotation) : (Grid.Position, Grid.Rotation);
        // A checkpoint just before a jump leaves no run-up to the take-off speed: start further back.
        if (pilot?.Track is { } line && !float.IsNegativeInfinity(_checkpointDistance))
        {
            var from = RunUpStart(line, _checkpointDistance, pilot.AirDrag ?? 0f);
            if (from < _checkpointDistance - 1f)
            {
                var st = line.At(from);
                Log($"Race: {racer.Name} starts again at {from:0} m, a run-up to the jump after its checkpoint at {_checkpointDistance:0} m.");
                position = line.ToWorld(st.Position + st.Axes.Up * 0.3f);
                rotation = line.IsAttached ? Quaternion.Normalize(line.Transform.Rotation * st.Rotation) : st.Rotation;
            }
        }
        // Someone standing on the spot: wait for it to clear rather than land on its roof.
        if (race is not null && race.AnyCarNear(position, 4.5f, racer))
        {
            RunLater(_callRespawn ??= Respawn, 0.5f);
            return;
        }
        if (GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = false;
            body.Stop();
            body.Teleport(position, rotation);
        }
        else Transform.SetPositionAndRotation(position, rotation);
        pilot?.ResetProgress();
        if (pilot is not null)
        {
            pilot.HoldBoost = false;
            pilot.LateralOffset = 0f;
            pilot.SpeedLimit = float.PositiveInfinity;
        }
        _mistakeUntil = 0f;
        if (GetComponent<CarController>() is { } car) car.Controllable = true;
        _crashing = false;
    }

    /// <summary>Acceleration a rival counts on to reach a take-off speed from a standstill, m/s².</summary>
    public const float RunUpAcceleration = 3.5f;

    /// <summary>
    /// Where to start again after a fall behind distance <paramref name="at"/>: there, unless the
    /// next lip needs a longer run-up, then as far back as that run-up (never into the gap before).
    /// </summary>
    public static float RunUpStart(TrackLine line, float at, float drag)
    {
        var st = line.Stations;
        var i = line.IndexAt(at);
        if (i < 0) return at;
        for (var j = i; j < st.Length && st[j].Distance < at + 250f; j++)
        {
            if (st[j].Gap) return at;
            if (!st[j].IsLip) continue;
            var speed = TrackMath.TakeOffSpeed(st[j], drag) * 1.05f;
            var start = st[j].Distance - speed * speed / (2f * RunUpAcceleration);
            if (start >= at) return at;
            var k = i;
            while (k > 0 && st[k - 1].Distance > start && !st[k].Gap) k--;
            return st[k].Gap ? st[Math.Min(k + 1, st.Length - 1)].Distance + 2f : MathF.Max(st[k].Distance, 0f);
        }
        return at;
    }

    private Action? _callCrashedOut; // made once: scheduled again and again while driving

    private void CrashedOut() => Out("crashed out");

    private Action? _callControlsBack; // made once: scheduled again and again while driving

    private void ControlsBack()
    {
        if (GetComponent<CarController>() is { } controls) controls.Enabled = true;
    }

    /// <summary>Its engine is heard from close by only, so the player's own car stays the one the player hears.</summary>
    protected override void OnFrame()
    {
        if (GetComponent<CarAudio>() is not { } audio || race?.Player?.Car is not { IsAttached: true } player) return;
        var d = Vector3.Distance(player.Transform.Position, Transform.Position);
        audio.Volume = HeardVolume * Math.Clamp(1f - d / HeardWithin, 0f, 1f);
    }

    public const float HeardVolume = 0.4f, HeardWithin = 70f;

    private void Out(string why)
    {
        if (racer is null || !racer.Running) return;
        race?.GiveUp(racer, why);
        _crashing = false;
        Object.SetActive(false);
    }
}
