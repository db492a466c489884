namespace Skyway.Game;

/// <summary>
/// Sits on every level template: where the car starts (the spawn point, whose first child is
/// the level's intro camera) and how long a time-trial run may take.
/// </summary>
public sealed class LevelStats : Behaviour
{
    /// <summary>Car spawn point; its first child is the intro camera.</summary>
    public Transform? _spawnPosition;

    /// <summary>Time-trial limit in seconds.</summary>
    public float time_of_level = 120f;

    // Configured with the level; nothing reads them.
    public string missionText = "";
    public int Reward;

    /// <summary>The intro camera: the spawn point's first child, or null when the level has none.</summary>
    public SceneObject? IntroCamera =>
        _spawnPosition is { ChildCount: > 0 } spawn ? spawn.GetChild(0).Object : null;

    protected override void OnFirstRun()
    {
        // Only time trial runs against the clock; the other series get a limit nobody reaches.
        var mode = Store.Get(StoredKeys.Mode);
        if (mode is GameModes.Challenge or GameModes.Free)
        {
            OverRideTIme(5000f);
            Log("Changing Time");
        }
    }

    public void OverRideTIme(float t)
    {
        time_of_level = t;
        // Free mode's segments each set the same time when they come round again: its line is made once.
        var last = _lastLine;
        if (last is null || last.Time != t) _lastLine = last = new TimeLine(t, "New Time is " + t.ToString(CultureInfo.InvariantCulture));
        Log(last.Line);
    }

    private sealed record TimeLine(float Time, string Line);
    private static TimeLine? _lastLine;
}
