namespace Skyway.Game;

/// <summary>
/// The time trial against the best run of the level: replays it as the ghost car on the race
/// clock, shows the split at every checkpoint and at the finish, and records this run the same
/// way — the car's pose as drawn, resampled to a fixed rate. The run of a won level that was
/// faster than the best (or the first one) becomes the level's ghost.
/// </summary>
public sealed class TimeTrialGhost : Behaviour
{
    [Wired] public GameManager? gm;
    [Wired] public time_calculate? countdown;
    [Wired] public GhostLibrary? Library;
    public GhostLevel Level;
    /// <summary>The stored best run, or null when there is none that fits.</summary>
    public GhostRun? Best;
    /// <summary>The best run's car; null when there is no best run or the ghost is switched off.</summary>
    public GhostCar? Ghost;
    public SplitTimes? Splits;

    private readonly List<GhostPose> _samples = new();
    private float[] _splits = [];
    private SceneObject[] _checkpoints = [];
    private SceneObject? _lastCheckpoint;
    private float _lastClock = float.NaN;
    private GhostPose _lastPose;
    private float _finish = float.NaN;
    private bool _over;
    /// <summary>A finished run faster than the best, kept until the level shows as won.</summary>
    private GhostRun? _faster;

    /// <summary>The run recorded so far (the whole run once it is over).</summary>
    public GhostRun Recorded => new()
    {
        LevelId = Level.Id, LevelHash = Level.Hash, Car = Store.Get(StoredKeys.SelectedVehicle),
        FinishTime = float.IsNaN(_finish) ? 0f : _finish, Splits = (float[])_splits.Clone(), Samples = _samples.ToArray(),
    };

    /// <summary>True once this run has been written as the level's ghost.</summary>
    public bool Saved { get; private set; }

    /// <summary>The time-trial clock: seconds since level setup, frozen when an outcome starts.</summary>
    public float? Clock => gm?.levelStats is { } stats && countdown is not null ? stats.time_of_level - countdown.lapTimeCounter : null;

    protected override void OnLateFrame()
    {
        if (Clock is not { } clock) return;
        var car = gm!.currentVehicle;
        var playerAt = car is { Object.ActiveInHierarchy: true } ? car.VisualPosition : (Vector3?)null;
        Ghost?.ShowAt(clock, playerAt, gm.carCamera?.Transform.Position);
        if (_over)
        {
            // Only a won level's run is a best: one that ran out of time on the way to the panel is not.
            if (_faster is not null && UIManager.instance?.WinDialouge is { ActiveSelf: true }) Save();
            return;
        }
        if (car is null || playerAt is null || UIManager.instance?.is_race_end == true || _samples.Count >= GhostFile.MaxSamples)
        {
            // The car is put away two seconds after the finish; the run ends there (or with the outcome).
            if (_samples.Count > 0) End();
            return;
        }
        Sample(clock, new GhostPose(car.VisualPosition, car.VisualRotation, car.Wheels.Length > 0 ? car.Wheels[0].SteerAngle : 0f));
        Checkpoint(clock);
        if (float.IsNaN(_finish) && gm.LevelFinished)
        {
            _finish = clock;
            if (Best is not null) ShowSplit("finish", clock - Best.FinishTime);
        }
    }

    /// <summary>Samples at every whole step of the clock up to <paramref name="clock"/>, between the last frame's pose and this one.</summary>
    private void Sample(float clock, GhostPose pose)
    {
        if (float.IsNaN(_lastClock))
        {
            _lastClock = clock;
            _lastPose = pose;
            // Room for the whole time limit and the coast after the finish, so driving never grows the list.
            if (gm?.levelStats is { } stats)
                _samples.Capacity = (int)Math.Clamp((stats.time_of_level + 10f) * GhostRun.SampleRate, 64f, GhostFile.MaxSamples);
        }
        if (clock < _lastClock) return;
        while (_samples.Count < GhostFile.MaxSamples && _samples.Count * GhostRun.SampleInterval <= clock)
        {
            var at = _samples.Count * GhostRun.SampleInterval;
            var f = clock > _lastClock ? Math.Clamp((at - _lastClock) / (clock - _lastClock), 0f, 1f) : 1f;
            // A jump (a revive) is not blended: the sample takes whichever side it is nearer.
            var jump = Vector3.DistanceSquared(_lastPose.Position, pose.Position) > GhostRun.JumpDistance * GhostRun.JumpDistance;
            _samples.Add(jump ? (f < 0.5f ? _lastPose : pose) : new GhostPose(
                Vector3.Lerp(_lastPose.Position, pose.Position, f),
                Quaternion.Slerp(_lastPose.Rotation, pose.Rotation, f),
                _lastPose.SteerDegrees + (pose.SteerDegrees - _lastPose.SteerDegrees) * f));
        }
        _lastClock = clock;
        _lastPose = pose;
    }

    /// <summary>The first pass of each checkpoint is its split; passing one again (after a revive, driving back) is not.</summary>
    private void Checkpoint(float clock)
    {
        var passed = CheckPointController.instance?.newcheckpointis;
        if (passed is null || passed == _lastCheckpoint) return;
        _lastCheckpoint = passed;
        if (_checkpoints.Length == 0) ReadCheckpoints();
        var index = Array.IndexOf(_checkpoints, passed);
        if (index < 0 || !float.IsNaN(_splits[index])) return;
        _splits[index] = clock;
        if (Best is not null && index < Best.Splits.Length && !float.IsNaN(Best.Splits[index]))
            ShowSplit("checkpoint " + (index + 1).ToString(CultureInfo.InvariantCulture), clock - Best.Splits[index]);
    }

    private void ShowSplit(string where, float delta)
    {
        Splits?.Show(delta);
        Log($"Split at {where}: {SplitTimes.Format(delta)}");
    }

    /// <summary>The level's checkpoints along the road (the level's order where it has no line): a split's index is the same in every run.</summary>
    private void ReadCheckpoints()
    {
        var level = gm?.activeLevel;
        var found = level?.GetComponentsInChildren<checkpoint_Script>(includeInactive: true).Select(c => c.Object).ToArray() ?? [];
        if (level?.GetComponent<TrackLine>() is { } line)
            found = found.OrderBy(c => line.Project(line.ToLocal(c.Transform.Position)).Distance).ToArray();
        _checkpoints = found;
        _splits = Enumerable.Repeat(float.NaN, _checkpoints.Length).ToArray();
    }

    private void End()
    {
        _over = true;
        if (float.IsNaN(_finish)) return;
        if (_checkpoints.Length == 0) ReadCheckpoints();
        var run = Recorded;
        if (run.Beats(Best)) _faster = run;
    }

    private void Save()
    {
        var run = _faster!;
        _faster = null;
        if (Library is null || !(Saved = Library.Save(run))) return;
        Log(string.Create(CultureInfo.InvariantCulture, $"Ghost saved for {Level.Id}: {run.FinishTime:0.00} s{(Best is null ? "" : $", {Best.FinishTime - run.FinishTime:0.00} s faster")}."));
    }
}
