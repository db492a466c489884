namespace Skyway.Content.Levels;

/// <summary>
/// The kind-specific fields of one element, as read from its level-file object. Each kind is one
/// record below: its constructor parameters are the file's fields (camelCase), their C# defaults
/// are the defaults, and <see cref="FieldAttribute"/> gives meaning and range. The level schema
/// (<see cref="LevelSchema.Elements"/>), the reader, the check and the wiring all read these.
/// </summary>
public abstract record ElementFields
{
    /// <summary>The placements of the kind's list of points (a mover's waypoints, a plane's path).</summary>
    public virtual IReadOnlyList<Placement> Points => Array.Empty<Placement>();
}

/// <summary>Elements that cover a stretch of track: the box runs <see cref="Length"/> metres on from its distance.</summary>
public interface IStretchElement
{
    float? Length { get; }
}

/// <summary>Named value sets a text list may be checked against.</summary>
public enum NameSet { Any, Paints }

/// <summary>
/// What an element kind is: its name in files, the tag its volume gets, a one-line meaning, its
/// default box and whether it is solid. A box with no <see cref="Width"/> spans the road plus
/// <see cref="RoadMargin"/> metres.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ElementAttribute(ElementKind kind, string name, string meaning) : Attribute
{
    public ElementKind Kind { get; } = kind;
    public string Name { get; } = name;
    public string Meaning { get; } = meaning;
    public string Tag { get; set; } = "Untagged";
    public float Width { get; set; } = float.NaN;
    public float RoadMargin { get; set; } = 2f;
    public float Height { get; set; } = 6f;
    public float Depth { get; set; } = 2f;
    /// <summary>Height of the box centre above the road; unset puts the box's bottom on the road.</summary>
    public float Up { get; set; } = float.NaN;
    /// <summary>Solid obstacles collide; everything else is a trigger volume.</summary>
    public bool Solid { get; set; }
    /// <summary>False for scenery that is no volume at all (the helicopter drop): no box collider.</summary>
    public bool Volume { get; set; } = true;
}

/// <summary>One field of an element kind: what it means and the values it allows.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class FieldAttribute(string meaning) : Attribute
{
    public string Meaning { get; } = meaning;
    public double Min { get; set; } = double.NegativeInfinity;
    public double Max { get; set; } = double.PositiveInfinity;
    public bool ExclusiveMin { get; set; }
    /// <summary>Fewest and most items of a list.</summary>
    public int MinCount { get; set; }
    public int MaxCount { get; set; } = int.MaxValue;
    /// <summary>Names every item of a text list must come from.</summary>
    public NameSet From { get; set; }
    /// <summary>A text naming a file next to the level.</summary>
    public bool File { get; set; }
}

/// <summary>The name a choice goes by in files when it is not the camelCase of its C# name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FileNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public enum StuntFlip { Vertical, Horizontal, [FileName("360")] Full }

public enum RotatorSpin { Yaw, SlowYaw, Roll, Tween, RollCycle }

public enum TweenAxis { X, Y, Z }

public enum TweenLoop { None, Loop, PingPong }

[Element(ElementKind.Checkpoint, "checkpoint", "revive point; the car comes back here after a crash", Tag = Tags.CheckPoint)]
public sealed record CheckpointElement : ElementFields;

[Element(ElementKind.Coin, "coin", "one coin", Tag = Tags.Coin, Width = 1.4f, Height = 1.4f, Depth = 1.4f, Up = 1.1f)]
public sealed record CoinElement : ElementFields;

[Element(ElementKind.Coins, "coins", "a row of coins along the track", Tag = Tags.Coin, Width = 1.4f, Height = 1.4f, Depth = 1.4f, Up = 1.1f)]
public sealed record CoinsElement(
    [Field("number of coins", Min = 1, Max = 500)] int Count,
    [Field("metres between coins", Min = 0.5, Max = 100)] float Spacing = 3f) : ElementFields;

[Element(ElementKind.Magnet, "magnet", "magnet pickup: pulls coins in for 10 s", Tag = Tags.Magnet, Width = 2f, Height = 2f, Depth = 2f, Up = 1.4f)]
public sealed record MagnetElement : ElementFields;

[Element(ElementKind.Finish, "finish", "the finish line", Tag = Tags.Finish, Height = 7f, Depth = 3f)]
public sealed record FinishElement : ElementFields;

[Element(ElementKind.Bloom, "bloom", "the car camera glows while inside", Tag = Tags.Bloom, Height = 8f, Depth = 12f)]
public sealed record BloomElement(
    [Field("metres of track covered", Min = 0.5, Max = LevelLoader.MaxTrackLength)] float? Length = null) : ElementFields, IStretchElement;

[Element(ElementKind.SlowMotion, "slowMotion", "slow motion with the second camera for 0.7 s of game time", Height = 8f, Depth = 4f)]
public sealed record SlowMotionElement(
    [Field("tags the volume \"slomo\", which makes it ignore the car")] bool IgnoresCar = false) : ElementFields;

[Element(ElementKind.Stunt, "stunt", "the car performs a scripted flip", Height = 6f, Depth = 3f)]
public sealed record StuntElement([Field("which flip")] StuntFlip Flip) : ElementFields;

[Element(ElementKind.StuntSound, "stuntSound", "plays one of its stunt sounds, never the same twice in a row", Height = 6f, Depth = 3f)]
public sealed record StuntSoundElement([Field("names of the stunt sounds", MinCount = 2, MaxCount = 50)] string[] Sounds) : ElementFields;

[Element(ElementKind.BoostStart, "boostStart", "automatic boost starts")]
public sealed record BoostStartElement : ElementFields;

[Element(ElementKind.BoostStop, "boostStop", "automatic boost stops")]
public sealed record BoostStopElement : ElementFields;

[Element(ElementKind.CarChange, "carChange", "gate that repaints the car", Height = 7f)]
public sealed record CarChangeElement(
    [Field("body paints to pick from", MinCount = 1, MaxCount = 12, From = NameSet.Paints)] string[] Paints) : ElementFields;

[Element(ElementKind.BrakeZone, "brakeZone", "ten times the drag inside, speed halved on entry", Depth = 16f)]
public sealed record BrakeZoneElement(
    [Field("metres of track covered", Min = 0.5, Max = LevelLoader.MaxTrackLength)] float? Length = null) : ElementFields, IStretchElement;

[Element(ElementKind.Ring, "ring", "a ring to drive or fly through; sets the car's mass to 600 on leaving", Width = 7f, Height = 7f, Depth = 1.5f)]
public sealed record RingElement([Field("visual radius in metres", Min = 1, Max = 50)] float Radius = 3.5f) : ElementFields;

[Element(ElementKind.Mover, "mover", "an obstacle travelling a waypoint loop, dropping boxes", Width = 3f, Height = 3f, Depth = 3f, Solid = true)]
public sealed record MoverElement(
    [Field("places it travels to, in order", MinCount = 2, MaxCount = 100)] Placement[] Waypoints,
    [Field("metres per second", Min = 0, ExclusiveMin = true, Max = 100)] float Speed = 1f,
    [Field("a waypoint counts as reached within this distance", Min = 0, ExclusiveMin = true, Max = 50)] float StopDistance = 0.5f,
    [Field("circle for ever instead of ending at the last waypoint")] bool Loop = false,
    [Field("drop a box every 2.2 s")] bool DropBoxes = true) : ElementFields
{
    public override IReadOnlyList<Placement> Points => Waypoints;
}

[Element(ElementKind.Rotator, "rotator", "a spinning obstacle", Width = 8f, Height = 1f, Depth = 1f, Up = 1.2f, Solid = true)]
public sealed record RotatorElement(
    [Field("yaw: 100°/s; slowYaw: 75°/s; roll: 150°/s; tween: swings to 180° on an axis; rollCycle: rolls to 90° and a random angle every 7 s")] RotatorSpin Spin,
    [Field("tween axis")] TweenAxis Axis = TweenAxis.Y,
    [Field("tween looping")] TweenLoop LoopType = TweenLoop.PingPong,
    [Field("tween speed", Min = 0, ExclusiveMin = true, Max = 3600)] float Speed = 60f) : ElementFields;

[Element(ElementKind.Runner, "runner", "an obstacle running along the world's forward axis, speeding up", Width = 2f, Height = 2f, Depth = 2f, Solid = true)]
public sealed record RunnerElement(
    [Field("starting step per frame, metres", Min = 0, Max = 1)] float Speed = 0.01f,
    [Field("growth of the step per second", Min = 0, Max = 100)] float Acceleration = 1f) : ElementFields;

[Element(ElementKind.NextSegment, "nextSegment", "free mode: reaching it adds the next track segment at the end of this one", Height = 8f)]
public sealed record NextSegmentElement([Field("level file of the next segment", File = true)] string Segment) : ElementFields;

[Element(ElementKind.AirStreak, "airStreak", "a streak of air whose texture scrolls", RoadMargin = 0f, Height = 3f, Depth = 12f, Up = 3f)]
public sealed record AirStreakElement([Field("texture offset per step", Min = -10, Max = 10)] float Speed = 0.05f) : ElementFields;

[Element(ElementKind.FailVolume, "failVolume", "a deadly spot: the car crashes on entering", Tag = LevelSchema.FailTag, Width = 4f, Height = 4f, Depth = 4f)]
public sealed record FailVolumeElement : ElementFields;

[Element(ElementKind.Trigger, "trigger", "a plain tagged volume for scenery")]
public sealed record TriggerElement([Field("the volume's tag")] string Tag) : ElementFields;

[Element(ElementKind.HelicopterDrop, "helicopterDrop", "a helicopter flies the car in and lowers it onto the track at the start, filmed from four cameras",
    Width = 1f, Height = 1f, Depth = 1f, Up = 0f, Volume = false)]
public sealed record HelicopterDropElement(
    [Field("metres above the road where the car is let go", Min = 1, Max = 30)] float Height = 4f,
    [Field("metres behind the drop point the helicopter flies in from", Min = 20, Max = 400)] float Approach = 90f) : ElementFields;

[Element(ElementKind.Plane, "plane", "the plane trigger: the car driving through sets a plane flying along its path", Height = 8f)]
public sealed record PlaneElement(
    [Field("places the plane flies through, in order", MinCount = 2, MaxCount = 100)] Placement[] Path,
    [Field("seconds the flight takes", Min = 1, Max = 120)] float Seconds = 8f) : ElementFields
{
    public override IReadOnlyList<Placement> Points => Path;
}
