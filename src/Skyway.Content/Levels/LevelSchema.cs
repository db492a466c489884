using System.Numerics;

namespace Skyway.Content.Levels;

public enum ParamType { Number, Bool, Text, Choice, TextList, File, Points }

/// <summary>One kind-specific field of an element.</summary>
public sealed record ParamDef(string Name, ParamType Type, string Meaning)
{
    public bool Required { get; init; }
    public object? Default { get; init; }
    public double Min { get; init; } = double.NegativeInfinity;
    public double Max { get; init; } = double.PositiveInfinity;
    public bool ExclusiveMin { get; init; }
    public string[] Choices { get; init; } = Array.Empty<string>();
    public int MinCount { get; init; }
    /// <summary>Names a value must come from (paints); null accepts any.</summary>
    public IReadOnlyCollection<string>? Known { get; init; }
}

/// <summary>An element type: its name in files, the tag its volume gets, its default box and fields.</summary>
public sealed record ElementDef(ElementKind Kind, string Name, string Tag, string Meaning)
{
    /// <summary>Default box size for a road of the given width.</summary>
    public Func<float, Vector3> DefaultSize { get; init; } = w => new Vector3(w + 2f, 6f, 2f);
    /// <summary>Height of the box centre above the road; null puts the box's bottom on the road.</summary>
    public float? DefaultUp { get; init; }
    /// <summary>Solid obstacles collide; everything else is a trigger volume.</summary>
    public bool Solid { get; init; }
    /// <summary>False for scenery that is no volume at all (the helicopter drop): no box collider.</summary>
    public bool Volume { get; init; } = true;
    public ParamDef[] Params { get; init; } = Array.Empty<ParamDef>();
}

/// <summary>The vocabulary of level files, in one place: what the reader accepts and the check knows.</summary>
public static class LevelSchema
{
    public const string FailTag = "Fail";

    public static readonly string[] SeriesNames = { "challenge", "megaRamp", "impossible", "free" };
    /// <summary>The skies the renderer knows, by name.</summary>
    public static readonly string[] Sceneries = { "day", "night", "jungle", "ocean" };
    public static readonly string[] PieceNames = { "straight", "slope", "ramp", "landing", "curve", "gap", "narrow", "twist" };

    /// <summary>Body paints car-change gates may use.</summary>
    public static readonly string[] Paints =
        { "red", "blue", "green", "yellow", "orange", "purple", "black", "white", "pink", "silver", "gold", "teal" };

    public static readonly string[] TopLevelFields =
        { "name", "series", "order", "scenery", "timeLimit", "start", "width", "spawn", "introCamera", "track", "elements", "failDepth" };

    public static readonly string[] CommonPieceFields = { "type", "id", "width", "rails", "kerbs", "speed", "boost" };

    /// <summary>Fields each piece type takes besides the common ones (a gap takes none of those but "id").</summary>
    public static string[] PieceFields(PieceType t) => t switch
    {
        PieceType.Straight => new[] { "length" },
        PieceType.Narrow => new[] { "length" },
        PieceType.Slope => new[] { "length", "rise" },
        PieceType.Ramp => new[] { "length", "rise" },
        PieceType.Landing => new[] { "length", "drop" },
        PieceType.Curve => new[] { "angle", "radius", "banking" },
        PieceType.Gap => new[] { "length", "drop", "jumpSpeed" },
        PieceType.Twist => new[] { "length", "angle", "waves" },
        _ => Array.Empty<string>(),
    };

    public static readonly string[] PlacementFields = { "at", "piece", "side", "up", "position", "yawDeg" };
    public static readonly string[] CommonElementFields = { "type", "name", "size" };

    private static ParamDef Num(string name, string meaning, double? def = null, double min = double.NegativeInfinity, bool exclusiveMin = false, double max = double.PositiveInfinity) =>
        new(name, ParamType.Number, meaning) { Default = def, Min = min, ExclusiveMin = exclusiveMin, Max = max };

    private static Vector3 Across(float w, float h, float d) => new(w + 2f, h, d);

    public static readonly ElementDef[] Elements =
    {
        new(ElementKind.Checkpoint, "checkpoint", "CheckPoint", "revive point; the car comes back here after a crash")
            { DefaultSize = w => Across(w, 6f, 2f) },
        new(ElementKind.Coin, "coin", "Coin", "one coin")
            { DefaultSize = _ => new Vector3(1.4f, 1.4f, 1.4f), DefaultUp = 1.1f },
        new(ElementKind.Coins, "coins", "Coin", "a row of coins along the track")
        {
            DefaultSize = _ => new Vector3(1.4f, 1.4f, 1.4f), DefaultUp = 1.1f,
            Params = new[]
            {
                Num("count", "number of coins", null, 1, max: 500) with { Required = true },
                Num("spacing", "metres between coins", 3.0, 0.5),
            },
        },
        new(ElementKind.Magnet, "magnet", "Magnet", "magnet pickup: pulls coins in for 10 s")
            { DefaultSize = _ => new Vector3(2f, 2f, 2f), DefaultUp = 1.4f },
        new(ElementKind.Finish, "finish", "Finish", "the finish line")
            { DefaultSize = w => Across(w, 7f, 3f) },
        new(ElementKind.Bloom, "bloom", "Bloom", "the car camera glows while inside")
            { DefaultSize = w => Across(w, 8f, 12f), Params = new[] { Num("length", "metres of track covered", null, 0.5) } },
        new(ElementKind.SlowMotion, "slowMotion", "Untagged", "slow motion with the second camera for 0.7 s of game time")
        {
            DefaultSize = w => Across(w, 8f, 4f),
            Params = new[] { new ParamDef("ignoresCar", ParamType.Bool, "tags the volume \"slomo\", which makes it ignore the car") { Default = false } },
        },
        new(ElementKind.Stunt, "stunt", "Untagged", "the car performs a scripted flip")
        {
            DefaultSize = w => Across(w, 6f, 3f),
            Params = new[] { new ParamDef("flip", ParamType.Choice, "which flip") { Required = true, Choices = new[] { "vertical", "horizontal", "360" } } },
        },
        new(ElementKind.StuntSound, "stuntSound", "Untagged", "plays one of its stunt sounds, never the same twice in a row")
        {
            DefaultSize = w => Across(w, 6f, 3f),
            Params = new[] { new ParamDef("sounds", ParamType.TextList, "names of the stunt sounds") { Required = true, MinCount = 2 } },
        },
        new(ElementKind.BoostStart, "boostStart", "Untagged", "automatic boost starts")
            { DefaultSize = w => Across(w, 6f, 2f) },
        new(ElementKind.BoostStop, "boostStop", "Untagged", "automatic boost stops")
            { DefaultSize = w => Across(w, 6f, 2f) },
        new(ElementKind.CarChange, "carChange", "Untagged", "gate that repaints the car")
        {
            DefaultSize = w => Across(w, 7f, 2f),
            Params = new[] { new ParamDef("paints", ParamType.TextList, "body paints to pick from") { Required = true, MinCount = 1, Known = Paints } },
        },
        new(ElementKind.BrakeZone, "brakeZone", "Untagged", "ten times the drag inside, speed halved on entry")
            { DefaultSize = w => Across(w, 6f, 16f), Params = new[] { Num("length", "metres of track covered", null, 0.5) } },
        new(ElementKind.Ring, "ring", "Untagged", "a ring to drive or fly through; sets the car's mass to 600 on leaving")
            { DefaultSize = _ => new Vector3(7f, 7f, 1.5f), Params = new[] { Num("radius", "visual radius in metres", 3.5, 1.0) } },
        new(ElementKind.Mover, "mover", "Untagged", "an obstacle travelling a waypoint loop, dropping boxes")
        {
            DefaultSize = _ => new Vector3(3f, 3f, 3f), Solid = true,
            Params = new[]
            {
                new ParamDef("waypoints", ParamType.Points, "places it travels to, in order") { Required = true, MinCount = 2 },
                Num("speed", "metres per second", 1.0, 0, true),
                Num("stopDistance", "a waypoint counts as reached within this distance", 0.5, 0, true),
                new ParamDef("loop", ParamType.Bool, "circle for ever instead of ending at the last waypoint") { Default = false },
                new ParamDef("dropBoxes", ParamType.Bool, "drop a box every 2.2 s") { Default = true },
            },
        },
        new(ElementKind.Rotator, "rotator", "Untagged", "a spinning obstacle")
        {
            DefaultSize = _ => new Vector3(8f, 1f, 1f), DefaultUp = 1.2f, Solid = true,
            Params = new[]
            {
                new ParamDef("spin", ParamType.Choice, "yaw: 100°/s; slowYaw: 75°/s; roll: 150°/s; tween: swings to 180° on an axis; rollCycle: rolls to 90° and a random angle every 7 s")
                    { Required = true, Choices = new[] { "yaw", "slowYaw", "roll", "tween", "rollCycle" } },
                new ParamDef("axis", ParamType.Choice, "tween axis") { Default = "y", Choices = new[] { "x", "y", "z" } },
                new ParamDef("loopType", ParamType.Choice, "tween looping") { Default = "pingPong", Choices = new[] { "none", "loop", "pingPong" } },
                Num("speed", "tween speed", 60.0, 0, true),
            },
        },
        new(ElementKind.Runner, "runner", "Untagged", "an obstacle running along the world's forward axis, speeding up")
        {
            DefaultSize = _ => new Vector3(2f, 2f, 2f), Solid = true,
            Params = new[] { Num("speed", "starting step per frame, metres", 0.01, 0), Num("acceleration", "growth of the step per second", 1.0, 0) },
        },
        new(ElementKind.NextSegment, "nextSegment", "Untagged", "free mode: reaching it adds the next track segment at the end of this one")
        {
            DefaultSize = w => Across(w, 8f, 2f),
            Params = new[] { new ParamDef("segment", ParamType.File, "level file of the next segment") { Required = true } },
        },
        new(ElementKind.AirStreak, "airStreak", "Untagged", "a streak of air whose texture scrolls")
        {
            DefaultSize = w => new Vector3(w, 3f, 12f), DefaultUp = 3f,
            Params = new[] { Num("speed", "texture offset per step", 0.05) },
        },
        new(ElementKind.FailVolume, "failVolume", FailTag, "a deadly spot: the car crashes on entering")
            { DefaultSize = _ => new Vector3(4f, 4f, 4f) },
        new(ElementKind.Trigger, "trigger", "Untagged", "a plain tagged volume for scenery")
        {
            DefaultSize = w => Across(w, 6f, 2f),
            Params = new[] { new ParamDef("tag", ParamType.Text, "the volume's tag") { Required = true } },
        },
        new(ElementKind.HelicopterDrop, "helicopterDrop", "Untagged", "a helicopter flies the car in and lowers it onto the track at the start, filmed from four cameras")
        {
            DefaultSize = _ => new Vector3(1f, 1f, 1f), DefaultUp = 0f, Volume = false,
            Params = new[]
            {
                Num("height", "metres above the road where the car is let go", 4.0, 1, max: 30),
                Num("approach", "metres behind the drop point the helicopter flies in from", 90.0, 20, max: 400),
            },
        },
        new(ElementKind.Plane, "plane", "Untagged", "the plane trigger: the car driving through sets a plane flying along its path")
        {
            DefaultSize = w => Across(w, 8f, 2f),
            Params = new[]
            {
                new ParamDef("path", ParamType.Points, "places the plane flies through, in order") { Required = true, MinCount = 2 },
                Num("seconds", "seconds the flight takes", 8.0, 1, max: 120),
            },
        },
    };

    public static ElementDef? Element(string name) => Array.Find(Elements, e => e.Name == name);
    public static ElementDef Element(ElementKind kind) => Array.Find(Elements, e => e.Kind == kind)!;

    /// <summary>The game's series number ("Mode") for a series.</summary>
    public static int ModeOf(LevelSeries s) => s switch
    {
        LevelSeries.Challenge => 0,
        LevelSeries.MegaRamp => 1,
        LevelSeries.Impossible => 2,
        _ => 3,
    };
}
