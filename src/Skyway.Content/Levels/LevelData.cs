namespace Skyway.Content.Levels;

public enum PieceType { Straight, Slope, Ramp, Landing, Curve, Gap, Narrow, Twist }

public enum ElementKind
{
    Checkpoint, Coin, Coins, Magnet, Finish, Bloom, SlowMotion, Stunt, StuntSound, BoostStart, BoostStop,
    CarChange, BrakeZone, Ring, Mover, Rotator, Runner, NextSegment, AirStreak, FailVolume, Trigger,
    HelicopterDrop, Plane,
}

/// <summary>A level file as read: plain data, positions still relative to the track.</summary>
public sealed class LevelData
{
    public required string File { get; init; }
    public string Name { get; set; } = "";
    public LevelSeries Series { get; set; }
    public int Order { get; set; }
    public string Scenery { get; set; } = "day";
    public float TimeLimit { get; set; } = 120f;
    public Vector3 StartPosition { get; set; } = new(0f, 50f, 0f);
    public float StartYawDeg { get; set; }
    public float Width { get; set; } = 10f;
    public SpawnData Spawn { get; set; } = new();
    public IntroCameraData IntroCamera { get; set; } = new();
    public List<PieceData> Track { get; } = new();
    public List<ElementData> Elements { get; } = new();
    public float FailDepth { get; set; } = 12f;

    /// <summary>Where things stand in the file, for the content check.</summary>
    internal JsonNode? Node { get; set; }

    /// <summary>
    /// Lets go of the file's parsed tree (the positions the content check names), most of what a
    /// read level holds: for data kept to build from once it has been checked.
    /// </summary>
    public void ForgetSource()
    {
        Node = null;
        Spawn.Node = Spawn.Where.Node = IntroCamera.Node = null;
        foreach (var p in IntroCamera.Points) p.Node = p.Where.Node = null;
        foreach (var t in Track) t.Node = null;
        foreach (var e in Elements)
        {
            e.Node = e.Where.Node = null;
            foreach (var p in e.Points) p.Node = null;
        }
    }
}

public sealed class SpawnData
{
    public Placement Where { get; set; } = new() { At = 6f };
    internal JsonNode? Node { get; set; }
}

public sealed class IntroCameraData
{
    /// <summary>Seconds the fly-over takes.</summary>
    public float Duration { get; set; } = 6.8f;
    public List<CameraPointData> Points { get; } = new();
    internal JsonNode? Node { get; set; }
}

public sealed class CameraPointData
{
    public Placement Where { get; set; } = new();
    /// <summary>Look at the track this far along (metres), or at <see cref="LookAtPosition"/>.</summary>
    public float? LookAtDistance { get; set; }
    public Vector3? LookAtPosition { get; set; }
    internal JsonNode? Node { get; set; }
}

public sealed class PieceData
{
    public PieceType Type { get; set; }
    public string? Id { get; set; }
    public float Length { get; set; }
    /// <summary>Height gained (slope, ramp) or lost (landing, gap "drop").</summary>
    public float Rise { get; set; }
    public float Angle { get; set; }
    public float Radius { get; set; }
    public float Banking { get; set; }
    public float Waves { get; set; } = 1f;
    /// <summary>Width at the end of the piece; the road widens or narrows smoothly towards it.</summary>
    public float? Width { get; set; }
    public bool Rails { get; set; } = true;
    public bool Kerbs { get; set; } = true;
    /// <summary>Top speed for the autopilot on this piece, km/h.</summary>
    public float? Speed { get; set; }
    /// <summary>Take-off speed of a gap, km/h; worked out from the ramp when absent.</summary>
    public float? JumpSpeed { get; set; }
    public bool Boost { get; set; }
    internal JsonNode? Node { get; set; }

    public string Describe(int index) => Id is null ? $"track[{index}] ({Type.ToString().ToLowerInvariant()})" : $"track[{index}] '{Id}'";
}

/// <summary>
/// Where something sits: <see cref="At"/> metres along the track (from the start of
/// <see cref="Piece"/> when given; negative counts back from the end), moved <see cref="Side"/>
/// metres to the right and <see cref="Up"/> metres above the road. Or an absolute level-space
/// <see cref="Position"/>.
/// </summary>
public sealed class Placement
{
    public float? At { get; set; }
    public string? Piece { get; set; }
    public float Side { get; set; }
    public float? Up { get; set; }
    public Vector3? Position { get; set; }
    public float YawDeg { get; set; }
    internal JsonNode? Node { get; set; }
}

public sealed class ElementData
{
    private ElementFields? _fields;

    public ElementKind Kind { get; set; }
    public string? Name { get; set; }
    public Placement Where { get; set; } = new();
    public Vector3? Size { get; set; }
    /// <summary>The kind's own fields, as its record (<see cref="ElementFields"/>); defaults until read.</summary>
    public ElementFields Fields
    {
        get => _fields ??= LevelSchema.Element(Kind).CreateDefault();
        set => _fields = value;
    }
    /// <summary>The placements of the kind's point list (a mover's waypoints, a plane's path).</summary>
    public IReadOnlyList<Placement> Points => Fields.Points;
    internal JsonNode? Node { get; set; }
}
