namespace Skyway.Game;

/// <summary>
/// How far along the level the car is, as a bar under the level number: the share of the road
/// to the finish (or to the track's end) behind the car's nearest point of the centre line.
/// Free mode, whose road has no end, shows none.
/// </summary>
public sealed class LevelProgress : Behaviour
{
    [Wired] public GameManager? gm;
    [Wired] public UiImage? Fill;

    /// <summary>Steps the bar moves in: one its width in pixels, so it is not redrawn every frame.</summary>
    public int Steps = 160;

    public float Share { get; private set; }

    private TrackLine? _line;
    private SceneObject? _lineOf;
    private int _segment = -1;

    protected override void OnFirstRun()
    {
        if (Store.Get(StoredKeys.Mode) == GameModes.Free && Fill is not null) Fill.Object.Parent?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Fill is null || gm?.activeLevel is not { } level || gm.currentVehicle is not { IsAttached: true } car) return;
        if (level != _lineOf)
        {
            _lineOf = level;
            _line = level.GetComponentInChildren<TrackLine>(includeInactive: true);
            _segment = -1;
        }
        if (_line is null || _line.Stations.Length < 2) return;
        var end = _line.FinishDistance > 0f ? _line.FinishDistance : _line.Length;
        if (end <= 0f) return;
        var (segment, distance, _) = _line.Project(_line.ToLocal(car.Transform.Position), _segment);
        _segment = segment;
        Share = Math.Clamp(distance / end, 0f, 1f);
        var shown = MathF.Floor(Share * Steps) / Steps;
        if (Fill.FillAmount != shown) Fill.FillAmount = shown;
    }
}
