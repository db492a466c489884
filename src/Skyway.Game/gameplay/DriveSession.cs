namespace Skyway.Game;

/// <summary>
/// Keeps score in the Drive scene: the finish ends the run, a fail volume puts the car back at
/// the last checkpoint, and an autoplay run that runs out of time fails.
/// </summary>
public sealed class DriveSession : Behaviour
{
    /// <summary>The car is put down this far below a spawn point.</summary>
    public const float SpawnDrop = 0.65f;

    public string LevelName = "";
    public Transform? Spawn;
    public TrackLine? Line;
    public bool Autoplay;
    /// <summary>Real seconds an autoplay run may take; null for no limit.</summary>
    public double? TimeLimit;

    private double _startTime = -1;
    private Transform? _revivePoint;

    public bool Finished { get; private set; }
    public bool TimedOut { get; private set; }
    public int Crashes { get; private set; }
    public int Checkpoints { get; private set; }
    public int Coins { get; private set; }
    /// <summary>Game seconds from the first frame to the finish.</summary>
    public float FinishTime { get; private set; }
    public float Elapsed => _startTime < 0 ? 0f : (float)(Time.Time - _startTime);

    protected override void OnFirstRun() => _startTime = Time.Time;

    protected override void OnFrame()
    {
        if (Finished || TimedOut || TimeLimit is not { } limit) return;
        if (Time.RealTime + Time.UnscaledDeltaTime * 0.5 < limit) return;
        TimedOut = true;
        var progress = GetComponent<Autopilot>() is { } a && Line is not null ? $", {a.Progress:0} of {Line.Length:0} m" : "";
        Log($"Drive: time ran out after {Fmt(Elapsed)} s on '{LevelName}' ({Crashes} crash(es){progress}).");
        if (Autoplay) World.Quit(1);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Finished || TimedOut) return;
        switch (other.Tag)
        {
            case Tags.Finish:
                Finished = true;
                FinishTime = Elapsed;
                Log($"Drive: finished '{LevelName}' in {Fmt(FinishTime)} s ({Crashes} crash(es), {Checkpoints} checkpoint(s), {Coins} coin(s)).");
                if (Autoplay) World.Quit(0);
                break;
            case Tags.Coin:
                // No coin behaviours here: a touched coin just goes.
                other.Object.SetActive(false);
                Coins++;
                break;
            case Tags.CheckPoint:
                Checkpoints++;
                _revivePoint = other.Object.Transform.ChildCount > 0 ? other.Object.Transform.GetChild(0) : other.Object.Transform;
                break;
            case Tags.Fail:
                Crashes++;
                Log($"Drive: crashed into '{other.Name}' at {Fmt(Elapsed)} s.");
                Revive();
                break;
        }
    }

    private void Revive()
    {
        var at = _revivePoint;
        Vector3 pos;
        Quaternion rot;
        if (at is not null) { pos = at.Position; rot = at.Rotation; }
        else if (Spawn is not null) { pos = Spawn.Position - new Vector3(0f, SpawnDrop, 0f); rot = Spawn.Rotation; }
        else return;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.Stop();
            body.Teleport(pos, rot);
        }
        else Transform.SetPositionAndRotation(pos, rot);
        GetComponent<Autopilot>()?.ResetProgress();
    }

    private static string Fmt(float s) => s.ToString("0.00", CultureInfo.InvariantCulture);
}
