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
            OverRideTIme(NoLimit);
            Log("Changing Time");
        }
    }

    public void OverRideTIme(float t)
    {
        time_of_level = t;
        Log(t == NoLimit ? NoLimitLine : TimeLine(t));
    }

    private const float NoLimit = 5000f;
    // Free mode's segments each set it when they come round again: its line is made once.
    private static readonly string NoLimitLine = TimeLine(NoLimit);

    private static string TimeLine(float t) => "New Time is " + t.ToString(CultureInfo.InvariantCulture);
}
