namespace Skyway.Content.Levels;

/// <summary>The vocabulary of level files, in one place: what the reader accepts and the check knows.</summary>
public static class LevelSchema
{
    public const string FailTag = Tags.Fail;

    /// <summary>Bounds of the numbers of a level file outside the element kinds' own fields (those carry theirs).</summary>
    public static class Limits
    {
        /// <summary>Metres along the track ("at", "lookAt"), either way.</summary>
        public const double Distance = LevelLoader.MaxTrackLength;
        /// <summary>Metres beside or above the road ("side", "up"), either way.</summary>
        public const double Offset = 1000;
        /// <summary>Metres from the level's origin of any coordinate.</summary>
        public const double Coordinate = 100_000;
        /// <summary>Metres of an element's box side.</summary>
        public const double Size = 5000;
        /// <summary>Degrees of a turn ("yawDeg"), either way.</summary>
        public const double Turn = 360;
        /// <summary>Metres a piece climbs or drops.</summary>
        public const double Height = 1000;
        /// <summary>Seconds of a time-trial run.</summary>
        public const double Seconds = 3600;
        /// <summary>Seconds of the intro fly-over.</summary>
        public const double IntroSeconds = 120;
        /// <summary>Places in a series.</summary>
        public const double Order = 1000;

        // What a level may hold: a file past these is a slip (a pasted log, a generator gone
        // wrong), and the check and the loader must never grow with it.
        /// <summary>Bytes of a level file.</summary>
        public const int FileBytes = 1 << 20;
        /// <summary>Pieces of one track.</summary>
        public const int Pieces = 400;
        /// <summary>Elements of one level.</summary>
        public const int Elements = 2000;
        /// <summary>Coins of one level, single ones and rows together.</summary>
        public const int Coins = 3000;
        /// <summary>Points of the intro fly-over.</summary>
        public const int CameraPoints = 32;
        /// <summary>Characters of any text (a name, an id, a tag, a file name).</summary>
        public const int TextLength = 80;
        /// <summary>Problems listed for one file; the rest are counted.</summary>
        public const int ProblemsListed = 50;
    }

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

    /// <summary>Every element kind, in <see cref="ElementKind"/> order, made from its record in ElementKinds.cs.</summary>
    public static readonly ElementDef[] Elements = ElementDef.FromRecords(typeof(ElementFields).Assembly);

    /// <summary>The names a <see cref="NameSet"/> stands for.</summary>
    public static IReadOnlyCollection<string>? Names(NameSet set) => set switch
    {
        NameSet.Paints => Paints,
        _ => null,
    };

    public static ElementDef? Element(string name) => Array.Find(Elements, e => e.Name == name);
    public static ElementDef Element(ElementKind kind) => Elements[(int)kind];

    /// <summary>The game's series number ("Mode") for a series.</summary>
    public static int ModeOf(LevelSeries s) => GameModes.ModeOf(s);
}
