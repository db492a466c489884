/*
 * Walks a parsed JSON tree and fills a LevelData, adding what is wrong to the caller's problem
 * list as it goes. Each JSON object gets its own Fields, which does the typed reads and remembers
 * the names asked for; Done must come after the last read, because it reports the names left over
 * as unknown. A missing or rejected value reads as null and a fallback takes its place, so reading
 * can go on and find further problems. A returned level may therefore hold fallbacks, and callers
 * must look at the problem list before building from it.
 */
namespace Skyway.Content.Levels;

/// <summary>
/// Turns a parsed level file into <see cref="LevelData"/>, noting every unknown field and every
/// value of the wrong kind instead of stopping at the first.
/// </summary>
public sealed class LevelReader
{
    private readonly string _file;
    /// <summary>
    /// The caller's own list, only appended to here. Order matters: LevelLoader.Tidy later keeps
    /// the first problem of each field.
    /// </summary>
    private readonly List<LevelProblem> _problems;

    private LevelReader(string file, List<LevelProblem> problems)
    {
        _file = file;
        _problems = problems;
    }

    /// <summary>Reads <paramref name="text"/>; problems are added to <paramref name="problems"/>. Null when not even JSON.</summary>
    public static LevelData? Read(string file, string text, List<LevelProblem> problems)
    {
        return JsonTree.Parse(file, text, problems, "level file") is { } root ? new LevelReader(file, problems).ReadLevel(root) : null;
    }

    internal void Problem(JsonNode at, string message) => _problems.Add(new LevelProblem(_file, at.Line, at.Column, at.Path, message));
    /// <summary>
    /// For a field that has no node of its own, such as a missing one: the position is that of the
    /// enclosing object, while the path still names the field.
    /// </summary>
    internal void Problem(JsonNode parent, string field, string message) =>
        _problems.Add(new LevelProblem(_file, parent.Line, parent.Column, Join(parent.Path, field), message));

    /// <summary>
    /// The root's path is empty, so its fields stand bare, without a leading dot; "start" and
    /// "yawDeg" join to "start.yawDeg".
    /// </summary>
    private static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;

    /// <summary>
    /// Null only when the root is not an object. Other faults are noted and the level is returned
    /// with fallbacks in their place.
    /// </summary>
    private LevelData? ReadLevel(JsonNode root)
    {
        if (root.Kind != JsonKind.Object)
        {
            Problem(root, $"expected a JSON object describing the level, found {root.Describe()}");
            return null;
        }
        var level = new LevelData { File = _file, Node = root };
        var f = new Fields(this, root, LevelSchema.TopLevelFields);
        level.Name = f.Text("name", required: true) ?? "";
        var series = f.Choice("series", LevelSchema.SeriesNames, required: true);
        // The names here must keep up with LevelSchema.SeriesNames. The last case takes whatever
        // is not listed, including the null of a missing or rejected series, which has been
        // reported by then.
        level.Series = series switch
        {
            "megaRamp" => LevelSeries.MegaRamp,
            "impossible" => LevelSeries.Impossible,
            "free" => LevelSeries.Free,
            _ => LevelSeries.Challenge,
        };
        level.Order = (int)(f.Whole("order", 1, LevelSchema.Limits.Order) ?? 1);
        level.Scenery = f.Choice("scenery", LevelSchema.Sceneries) ?? "day";
        level.TimeLimit = (float)(f.Number("timeLimit", "seconds", min: 0, exclusiveMin: true, max: LevelSchema.Limits.Seconds) ?? 120.0);
        level.Width = (float)(f.Number("width", "metres", min: 2, max: 60) ?? 10.0);
        level.FailDepth = (float)(f.Number("failDepth", "metres", min: 2, max: 500) ?? 12.0);
        // The block is optional, and so is each field in it: without a position the default
        // already in LevelData stays.
        if (f.Object("start") is { } start)
        {
            var sf = new Fields(this, start, new[] { "position", "yawDeg" });
            level.StartPosition = sf.Vector("position") ?? level.StartPosition;
            level.StartYawDeg = (float)(sf.Number("yawDeg", "degrees", -LevelSchema.Limits.Turn, max: LevelSchema.Limits.Turn) ?? 0.0);
            sf.Done();
        }
        // A given block replaces the whole SpawnData, so the default of 6 metres along the track
        // holds only when "spawn" is absent. A spawn that sets just "side" leaves At null.
        if (f.Object("spawn") is { } spawn) level.Spawn = new SpawnData { Where = ReadPlacement(spawn, Array.Empty<string>(), null), Node = spawn };
        if (f.Object("introCamera", required: true) is { } intro) level.IntroCamera = ReadIntro(intro);
        if (f.List("track", required: true) is { } track)
        {
            if (track.Items.Count == 0) Problem(track, "expected at least one track piece");
            // Past the limit no piece is read, so a huge list costs one problem instead of one or
            // more per item. A piece whose type cannot be told is left out, so Track lines up with
            // the file's list only when no problem was noted.
            if (Within(track, LevelSchema.Limits.Pieces, "track pieces"))
                foreach (var item in track.Items)
                    if (ReadPiece(item) is { } piece) level.Track.Add(piece);
        }
        if (f.List("elements", required: true) is { } elements && Within(elements, LevelSchema.Limits.Elements, "elements"))
        {
            foreach (var item in elements.Items)
                level.Elements.AddRange(ReadElement(item));
            // Counts the coins of rows as well as single ones: a row of 30 and two single coins
            // make 32. The sum is in long because summing int counts could overflow and throw.
            var coins = level.Elements.Sum(e => e.Fields switch { CoinsElement row => (long)row.Count, CoinElement => 1L, _ => 0L });
            if (coins > LevelSchema.Limits.Coins)
                Problem(elements, $"the level has {coins} coins; a level may have at most {LevelSchema.Limits.Coins}");
        }
        // Must stay after the last read of a top-level field; one read later would be reported as
        // unknown.
        f.Done();
        return level;
    }

    private IntroCameraData ReadIntro(JsonNode node)
    {
        var intro = new IntroCameraData { Node = node };
        var f = new Fields(this, node, new[] { "duration", "points" });
        intro.Duration = (float)(f.Number("duration", "seconds", min: 0, exclusiveMin: true, max: LevelSchema.Limits.IntroSeconds) ?? 6.8);
        if (f.List("points", required: true) is { } points)
        {
            if (points.Items.Count < 2) Problem(points, $"expected at least 2 camera points for a fly-over, found {points.Items.Count}");
            // Too few points are still read so their own faults show up too, but past the upper
            // limit the loop runs over an empty list.
            foreach (var p in Within(points, LevelSchema.Limits.CameraPoints, "camera points") ? points.Items : [])
            {
                if (!IsObject(p)) continue;
                var point = new CameraPointData { Node = p };
                // "lookAt" sits in the same object as the placement fields, so it is read in the
                // callback, through the same Fields and before its Done.
                point.Where = ReadPlacement(p, new[] { "lookAt" }, pf =>
                {
                    // Raw, because the value may be of two kinds: 40 becomes LookAtDistance, while
                    // [0, 5, 40] becomes LookAtPosition. A rejected value leaves both null.
                    var look = pf.Raw("lookAt", required: true);
                    if (look is null) return;
                    if (look.Kind == JsonKind.Number)
                    {
                        if (Math.Abs(look.Number) <= LevelSchema.Limits.Distance) point.LookAtDistance = (float)look.Number;
                        else Problem(look, $"expected a distance along the track from {Fmt(-LevelSchema.Limits.Distance)} to {Fmt(LevelSchema.Limits.Distance)} metres, or [x, y, z], found {Fmt(look.Number)}");
                    }
                    else if (ReadVector(look) is { } v) point.LookAtPosition = v;
                });
                intro.Points.Add(point);
            }
        }
        f.Done();
        return intro;
    }

    /// <summary>
    /// Null when the node is no object or its type cannot be told, since the type decides which
    /// fields are allowed. Otherwise a piece comes back even if some of its fields were rejected.
    /// </summary>
    private PieceData? ReadPiece(JsonNode node)
    {
        if (!IsObject(node)) return null;
        var typeNode = node["type"];
        if (typeNode is null)
        {
            Problem(node, "type", $"missing; expected the piece type, one of {List(LevelSchema.PieceNames)}");
            return null;
        }
        var typeName = typeNode.Kind == JsonKind.String ? typeNode.Text! : "";
        // The index is cast to PieceType below, so PieceNames must list the names in the order of
        // the enum: index 0 is Straight, index 4 is Curve.
        var index = Array.IndexOf(LevelSchema.PieceNames, typeName);
        if (index < 0)
        {
            Problem(typeNode, $"expected a piece type, one of {List(LevelSchema.PieceNames)}{Suggest(typeName, LevelSchema.PieceNames)}, found {typeNode.Describe()}");
            return null;
        }
        var type = (PieceType)index;
        // A gap has no road surface settings, so "width", "rails", "kerbs", "speed" and "boost"
        // are left out of its known names and not read below; written on a gap, they are reported
        // as unknown.
        var known = type == PieceType.Gap
            ? new[] { "type", "id" }.Concat(LevelSchema.PieceFields(type)).ToArray()
            : LevelSchema.CommonPieceFields.Concat(LevelSchema.PieceFields(type)).ToArray();
        var f = new Fields(this, node, known);
        // The type was read straight from the node, before this Fields existed, so it has to be
        // marked or Done would complain about it.
        f.Used("type");
        var p = new PieceData { Type = type, Node = node };
        p.Id = f.Text("id");
        if (type != PieceType.Gap)
        {
            // Null means no width was given. A narrow piece must have one.
            p.Width = (float?)f.Number("width", "metres", min: 2, max: 60, required: type == PieceType.Narrow);
            p.Rails = f.Bool("rails") ?? true;
            p.Kerbs = f.Bool("kerbs") ?? true;
            p.Speed = (float?)f.Number("speed", "km/h", min: 0, exclusiveMin: true, max: 600);
            p.Boost = f.Bool("boost") ?? false;
        }
        switch (type)
        {
            case PieceType.Straight:
            case PieceType.Narrow:
                p.Length = Length(f);
                break;
            case PieceType.Slope:
                p.Length = Length(f);
                p.Rise = (float)(f.Number("rise", "metres (negative goes down)", -LevelSchema.Limits.Height, max: LevelSchema.Limits.Height, required: true) ?? 0.0);
                // The fallback for a missing rise is also 0, so the node is checked to complain
                // only about a value that was written. A rejected value gets here as well, but
                // Tidy keeps just the first problem of a field.
                if (p.Rise == 0f && node["rise"] is { } r) Problem(r, "expected a rise other than 0; use a straight for flat road");
                break;
            case PieceType.Ramp:
                p.Length = Length(f);
                p.Rise = (float)(f.Number("rise", "metres", min: 0, exclusiveMin: true, max: LevelSchema.Limits.Height, required: true) ?? 1.0);
                break;
            case PieceType.Landing:
                p.Length = Length(f);
                // Rise is positive upwards for each type, so a drop is stored negated: a drop of 5
                // gives a Rise of -5.
                p.Rise = -(float)(f.Number("drop", "metres", min: 0, exclusiveMin: true, max: LevelSchema.Limits.Height, required: true) ?? 1.0);
                break;
            case PieceType.Gap:
                p.Length = Length(f);
                // Unlike a landing's, this drop may be absent or negative: 3 gives a Rise of -3,
                // and -2 gives 2, a landing higher than the take-off.
                p.Rise = -(float)(f.Number("drop", "metres (negative lands higher)", -LevelSchema.Limits.Height, max: LevelSchema.Limits.Height) ?? 0.0);
                p.JumpSpeed = (float?)f.Number("jumpSpeed", "km/h", min: 0, exclusiveMin: true, max: 600);
                break;
            case PieceType.Curve:
                p.Angle = (float)(f.Number("angle", "degrees (positive turns right, negative left)", min: -720, max: 720, required: true) ?? 90.0);
                if (p.Angle == 0f && node["angle"] is { } a) Problem(a, "expected a turn other than 0 degrees; use a straight");
                p.Radius = (float)(f.Number("radius", "metres", min: 0, exclusiveMin: true, max: 5000, required: true) ?? 30.0);
                p.Banking = (float)(f.Number("banking", "degrees", min: -60, max: 60) ?? 0.0);
                // The length is worked out, not read: the arc is the turn in radians times the
                // radius, so 90 degrees at 30 metres gives about 47.1 metres. The absolute value
                // is needed because left turns have negative angles.
                p.Length = MathF.Abs(p.Angle) * MathF.PI / 180f * p.Radius;
                break;
            case PieceType.Twist:
                p.Length = Length(f);
                p.Angle = (float)(f.Number("angle", "degrees of swing either side", min: 0, exclusiveMin: true, max: 75, required: true) ?? 15.0);
                p.Waves = (float)(f.Number("waves", "number of left-right swings", min: 0, exclusiveMin: true, max: 50) ?? 1.0);
                // Twice the waves must be whole: 1.5 gives 3 and passes, 1.25 gives 2.5 and is
                // reported. The small tolerance allows for float rounding.
                if (MathF.Abs(p.Waves * 2f - MathF.Round(p.Waves * 2f)) > 1e-4f && node["waves"] is { } w)
                    Problem(w, $"expected a whole or half number of swings so the road leaves the twist straight, found {Fmt(p.Waves)}");
                break;
        }
        f.Done();
        return p;
    }

    /// <summary>
    /// The fallback of 10 only lets reading go on; a missing or rejected length has been reported
    /// by then.
    /// </summary>
    private float Length(Fields f) => (float)(f.Number("length", "metres", min: 0, exclusiveMin: true, max: 10000, required: true) ?? 10.0);

    /// <summary>
    /// Yields one element, or none when the node is no object or has no usable type. As an iterator
    /// it does nothing until enumerated; AddRange in ReadLevel is what makes it run.
    /// </summary>
    private IEnumerable<ElementData> ReadElement(JsonNode node)
    {
        if (!IsObject(node)) yield break;
        var typeNode = node["type"];
        var names = LevelSchema.Elements.Select(e => e.Name).ToArray();
        if (typeNode is null)
        {
            Problem(node, "type", $"missing; expected the element type, one of {List(names)}");
            yield break;
        }
        var def = typeNode.Kind == JsonKind.String ? LevelSchema.Element(typeNode.Text!) : null;
        if (def is null)
        {
            var given = typeNode.Text ?? "";
            Problem(typeNode, $"expected an element type, one of {List(names)}{Suggest(given, names)}, found {typeNode.Describe()}");
            yield break;
        }
        var element = new ElementData { Kind = def.Kind, Node = node };
        // An element's own fields lie beside its placement fields in one object, so their names
        // are handed to ReadPlacement, which would otherwise report them as unknown.
        var extra = LevelSchema.CommonElementFields.Concat(def.Fields.Select(p => p.Name)).ToArray();
        // The callback fills the element while ReadPlacement is still running, before the
        // placement itself is assigned to Where.
        element.Where = ReadPlacement(node, extra, f =>
        {
            f.Used("type");
            element.Name = f.Text("name");
            if (f.Raw("size") is { } size)
            {
                // The coordinate bound is switched off because a size has its own: each number
                // above 0 and at most Limits.Size. A rejected size leaves Size null.
                if (ReadVector(size, coordinates: false) is { } v)
                {
                    if (size.Items.Any(i => i.Number <= 0 || i.Number > LevelSchema.Limits.Size))
                        Problem(size, $"expected three positive sizes [width, height, depth] of at most {Fmt(LevelSchema.Limits.Size)} metres, found [{string.Join(", ", size.Items.Select(i => Fmt(i.Number)))}]");
                    else element.Size = v;
                }
            }
            element.Fields = ReadFields(f, def);
        });
        yield return element;
    }

    private ElementFields ReadFields(Fields f, ElementDef def)
    {
        // One slot for each field, in the order of def.Fields, which is how def.Create receives
        // them. A slot left null means the field was absent or its value was rejected.
        var values = new object?[def.Fields.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var fd = def.Fields[i];
            switch (fd.Type)
            {
                case FieldType.Number:
                    // The cast decides the type that is boxed, float here and int for whole
                    // numbers. A boxed value can be unboxed only as its own type, so a change here
                    // reaches def.Create.
                    if (f.Number(fd.Name, fd.Meaning, fd.Min, fd.ExclusiveMin, fd.Max, fd.Required) is { } n) values[i] = (float)n;
                    break;
                case FieldType.Whole:
                    // Number lets through values within 1e-9 of a whole one; rounding turns
                    // 2.9999999999 into 3, where a plain cast would give 2.
                    if (f.Number(fd.Name, fd.Meaning, fd.Min, fd.ExclusiveMin, fd.Max, fd.Required, whole: true) is { } w) values[i] = (int)Math.Round(w);
                    break;
                case FieldType.Bool:
                    values[i] = f.Bool(fd.Name, fd.Required);
                    break;
                case FieldType.Text:
                case FieldType.File:
                    values[i] = f.Text(fd.Name, fd.Required);
                    break;
                case FieldType.Choice:
                    if (f.Choice(fd.Name, fd.Choices, fd.Required) is { } c) values[i] = fd.ChoiceValue(c);
                    break;
                case FieldType.TextList:
                {
                    var list = f.List(fd.Name, fd.Required);
                    if (list is null) break;
                    var texts = new List<string>();
                    foreach (var item in list.Items)
                    {
                        // A bad item is skipped and the rest are still checked, so one pass finds
                        // the faults of the whole list.
                        if (item.Kind != JsonKind.String) { Problem(item, $"expected a name, found {item.Describe()}"); continue; }
                        if (!ShortEnough(item)) continue;
                        if (fd.Known is { } known && !known.Contains(item.Text!))
                            Problem(item, $"unknown {Singular(fd.Name)} \"{item.Text}\"; expected one of {List(known)}{Suggest(item.Text!, known)}");
                        texts.Add(item.Text!);
                    }
                    // Counts the items as written, not the texts kept, so a rejected item does not
                    // also cause a complaint about too few.
                    Count(list, fd);
                    values[i] = texts.ToArray();
                    break;
                }
                case FieldType.Points:
                {
                    var list = f.List(fd.Name, fd.Required);
                    if (list is null) break;
                    Count(list, fd);
                    var points = new List<Placement>();
                    foreach (var item in list.Items)
                        if (IsObject(item)) points.Add(ReadPlacement(item, Array.Empty<string>(), null));
                    values[i] = points.ToArray();
                    break;
                }
            }
        }
        return def.Create(values);
    }

    /// <summary>
    /// Both bounds are inclusive. This only reports, unlike Within, and the callers go on with the
    /// list.
    /// </summary>
    private void Count(JsonNode list, ElementField fd)
    {
        if (list.Items.Count < fd.MinCount)
            Problem(list, $"expected at least {fd.MinCount} {fd.Meaning}, found {list.Items.Count}");
        else if (list.Items.Count > fd.MaxCount)
            Problem(list, $"expected at most {fd.MaxCount} {fd.Meaning}, found {list.Items.Count}");
    }

    /// <summary>A text of at most <see cref="LevelSchema.Limits.TextLength"/> characters; a longer one is a problem.</summary>
    internal bool ShortEnough(JsonNode text)
    {
        // The node must hold a string; callers check its kind first.
        if (text.Text!.Length <= LevelSchema.Limits.TextLength) return true;
        Problem(text, $"expected a text of at most {LevelSchema.Limits.TextLength} characters, found {text.Describe()}");
        return false;
    }

    /// <summary>A list of at most <paramref name="max"/> items; past it, one problem and the list is not read.</summary>
    private bool Within(JsonNode list, int max, string what)
    {
        // Callers must skip the list when this is false.
        if (list.Items.Count <= max) return true;
        Problem(list, $"expected at most {max} {what}, found {list.Items.Count}");
        return false;
    }

    private static string Singular(string name) => name.EndsWith('s') ? name[..^1] : name;

    /// <summary>Reads the placement fields of <paramref name="node"/> plus <paramref name="extra"/> ones handled by <paramref name="more"/>.</summary>
    private Placement ReadPlacement(JsonNode node, string[] extra, Action<Fields>? more)
    {
        var p = new Placement { Node = node };
        // A node that is no object gives an empty placement, and the callback is not run.
        if (!IsObject(node)) return p;
        var f = new Fields(this, node, LevelSchema.PlacementFields.Concat(extra).ToArray());
        // At and Up stay null when absent, so that "not given" differs from 0. The clash check
        // below relies on this for At.
        p.At = (float?)f.Number("at", "metres along the track (negative counts back from the end)", -LevelSchema.Limits.Distance, max: LevelSchema.Limits.Distance);
        p.Piece = f.Text("piece");
        p.Side = (float)(f.Number("side", "metres to the right of the centre line (negative: left)", -LevelSchema.Limits.Offset, max: LevelSchema.Limits.Offset) ?? 0.0);
        p.Up = (float?)f.Number("up", "metres above the road", -LevelSchema.Limits.Offset, max: LevelSchema.Limits.Offset);
        p.Position = f.Vector("position");
        p.YawDeg = (float)(f.Number("yawDeg", "degrees", -LevelSchema.Limits.Turn, max: LevelSchema.Limits.Turn) ?? 0.0);
        // Only "at" and "piece" clash with a position; "side", "up" and "yawDeg" may stand beside
        // it.
        if (p.Position is not null && (p.At is not null || p.Piece is not null))
            Problem(node, "position", "give either \"position\" or \"at\"/\"piece\", not both");
        // Has to run before Done, so that the extra fields count as read.
        more?.Invoke(f);
        f.Done();
        return p;
    }

    private bool IsObject(JsonNode node)
    {
        if (node.Kind == JsonKind.Object) return true;
        Problem(node, $"expected an object, found {node.Describe()}");
        return false;
    }

    /// <summary>Three numbers; with <paramref name="coordinates"/> each within the level's reach (a size has its own bound).</summary>
    internal Vector3? ReadVector(JsonNode node, bool coordinates = true)
    {
        // The shape is checked first, because the range check and the conversion below take for
        // granted three items that are numbers.
        if (node.Kind != JsonKind.Array || node.Items.Count != 3 || node.Items.Any(i => i.Kind != JsonKind.Number))
        {
            Problem(node, $"expected three numbers [x, y, z], found {(node.Kind == JsonKind.Array ? $"a list of {node.Items.Count} value(s)" : node.Describe())}");
            return null;
        }
        if (coordinates && node.Items.Any(i => Math.Abs(i.Number) > LevelSchema.Limits.Coordinate))
        {
            Problem(node, $"expected coordinates from {Fmt(-LevelSchema.Limits.Coordinate)} to {Fmt(LevelSchema.Limits.Coordinate)} metres, found [{string.Join(", ", node.Items.Select(i => Fmt(i.Number)))}]");
            return null;
        }
        return new Vector3((float)node.Items[0].Number, (float)node.Items[1].Number, (float)node.Items[2].Number);
    }

    /// <summary>A number as the check shows it: three decimals at most, powers of ten for the very large and very small.</summary>
    internal static string Fmt(double v) =>
        v != 0 && (Math.Abs(v) >= 1e6 || Math.Abs(v) < 1e-3) ? v.ToString("0.##e+0", CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);
    internal static string List(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));

    internal static string Suggest(string given, IEnumerable<string> names)
    {
        // A near miss is a few letters off; a long text is no misspelling, and comparing it would cost its length squared.
        if (given.Length > LevelSchema.Limits.TextLength) return "";
        // Both sides are lower-cased, so a name wrong only in its capitals has distance 0. With no
        // names to compare, the result is a default tuple whose n is null, tested on the next
        // line.
        var best = names.Select(n => (n, d: Distance(given.ToLowerInvariant(), n.ToLowerInvariant()))).OrderBy(x => x.d).FirstOrDefault();
        // Allows 2 edits, or a third of the length for longer texts: 12 letters allow 4. "lenght"
        // is 2 edits from "length", so it gets the hint.
        return best.n is not null && best.d <= Math.Max(2, given.Length / 3) ? $" (did you mean \"{best.n}\"?)" : "";
    }

    /// <summary>
    /// Edit distance: d[i, j] is the fewest insertions, deletions and replacements that turn the
    /// first i letters of a into the first j of b. "rize" to "rise" is 1. Swapped neighbours count
    /// as 2.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        // Against an empty text, each letter costs one edit; these borders must be filled before
        // the loops below use them.
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>The fields of one JSON object: typed reads, and a complaint for each field nobody read.</summary>
    private sealed class Fields
    {
        private readonly LevelReader _r;
        private readonly JsonNode _node;
        /// <summary>
        /// Serves only the hints and the misspelling search. Whether a field is reported depends on
        /// _used, so a name listed here but not read is still reported as unknown.
        /// </summary>
        private readonly string[] _known;
        /// <summary>
        /// Names asked for, whether or not the object has them.
        /// </summary>
        private readonly HashSet<string> _used = new();

        public Fields(LevelReader r, JsonNode node, string[] known)
        {
            _r = r;
            _node = node;
            _known = known;
        }

        public void Used(string name) => _used.Add(name);

        /// <summary>
        /// Returns the node with no check of its kind, for values that may take several forms.
        /// </summary>
        public JsonNode? Raw(string name, bool required = false)
        {
            _used.Add(name);
            var v = _node[name];
            if (v is null && required) _r.Problem(_node, name, "missing; this field is required");
            return v;
        }

        /// <summary>
        /// The lookup behind the typed reads. An absent optional field gives null without a
        /// problem; an absent required one is reported with the expected text.
        /// </summary>
        private JsonNode? Get(string name, bool required, string expected)
        {
            _used.Add(name);
            var v = _node[name];
            if (v is null && required)
            {
                // A near miss among the unknown fields is almost surely this one misspelled: say so once.
                var typo = _node.Properties.FirstOrDefault(p => !_known.Contains(p.Name) && Suggest(p.Name, new[] { name }).Length > 0);
                // The search gives a default tuple when nothing is close, so a null name means no
                // misspelling was found.
                if (typo.Name is not null)
                {
                    // Keeps Done from reporting the same field again: "lenght" on a straight gives
                    // one problem, placed where the misspelled name stands.
                    _used.Add(typo.Name);
                    _r._problems.Add(new LevelProblem(_r._file, typo.Line, typo.Column, Join(_node.Path, JsonNode.Shorten(typo.Name)),
                        $"unknown field (did you mean \"{name}\"?); \"{name}\" is required: {expected}"));
                }
                else _r.Problem(_node, name, $"missing; expected {expected}");
            }
            return v;
        }

        /// <summary>
        /// Null means absent or rejected, and a rejected value has been reported, so callers can
        /// simply supply a fallback. The bounds are inclusive unless exclusiveMin is set.
        /// </summary>
        public double? Number(string name, string unit, double min = double.NegativeInfinity, bool exclusiveMin = false,
            double max = double.PositiveInfinity, bool required = false, bool whole = false)
        {
            var expected = ExpectedNumber(unit, min, exclusiveMin, max);
            var v = Get(name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.Number) { _r.Problem(v, $"expected {expected}, found {v.Describe()}"); return null; }
            if (v.Number < min || (exclusiveMin && v.Number <= min) || v.Number > max)
            {
                // The upper bound is named only when it was passed: for a speed, 700 reads "a
                // positive number of at most 600 (km/h)", while 0 reads "a positive number
                // (km/h)".
                _r.Problem(v, $"expected {(v.Number > max ? ExpectedNumber(unit, min, exclusiveMin, max, over: true) : expected)}, found {Fmt(v.Number)}");
                return null;
            }
            if (whole && Math.Abs(v.Number - Math.Round(v.Number)) > 1e-9)
            {
                _r.Problem(v, $"expected a whole number, found {Fmt(v.Number)}");
                return null;
            }
            return v.Number;
        }

        public double? Whole(string name, double min, double max) => Number(name, "", min, max: max, whole: true);

        /// <summary>
        /// What a number field takes. A positive field reads "a positive number", its upper bound
        /// (a guard against slips of the keyboard) named only to a value <paramref name="over"/> it.
        /// </summary>
        private static string ExpectedNumber(string unit, double min, bool exclusiveMin, double max, bool over = false)
        {
            var range = "";
            // Comes first because it applies whatever the upper bound. The other cases go by which
            // bounds are finite: 2 to 60 metres reads "a number from 2 to 60 (metres)".
            if (exclusiveMin && min == 0) range = over ? $"a positive number of at most {Fmt(max)}" : "a positive number";
            else if (!double.IsNegativeInfinity(min) && !double.IsPositiveInfinity(max)) range = $"a number from {Fmt(min)}{(exclusiveMin ? " (excluded)" : "")} to {Fmt(max)}";
            else if (!double.IsNegativeInfinity(min)) range = exclusiveMin ? $"a number above {Fmt(min)}" : $"a number of at least {Fmt(min)}";
            else if (!double.IsPositiveInfinity(max)) range = $"a number of at most {Fmt(max)}";
            else range = "a number";
            return unit.Length == 0 ? range : $"{range} ({unit})";
        }

        public bool? Bool(string name, bool required = false)
        {
            var v = Get(name, required, "true or false");
            if (v is null) return null;
            if (v.Kind != JsonKind.Bool) { _r.Problem(v, $"expected true or false, found {v.Describe()}"); return null; }
            return v.Bool;
        }

        public string? Text(string name, bool required = false)
        {
            var v = Get(name, required, "a text in quotes");
            if (v is null) return null;
            // A text of only spaces is refused like an empty one.
            if (v.Kind != JsonKind.String || string.IsNullOrWhiteSpace(v.Text))
            {
                _r.Problem(v, $"expected a non-empty text in quotes, found {v.Describe()}");
                return null;
            }
            if (!_r.ShortEnough(v)) return null;
            return v.Text;
        }

        public string? Choice(string name, IReadOnlyCollection<string> choices, bool required = false)
        {
            var v = Get(name, required, $"one of {LevelReader.List(choices)}");
            if (v is null) return null;
            if (v.Kind != JsonKind.String || !choices.Contains(v.Text!))
            {
                _r.Problem(v, $"expected one of {LevelReader.List(choices)}{Suggest(v.Text ?? "", choices)}, found {v.Describe()}");
                return null;
            }
            return v.Text;
        }

        public JsonNode? Object(string name, bool required = false)
        {
            var v = Get(name, required, "an object");
            if (v is null) return null;
            if (v.Kind != JsonKind.Object) { _r.Problem(v, $"expected an object, found {v.Describe()}"); return null; }
            return v;
        }

        public JsonNode? List(string name, bool required = false)
        {
            var v = Get(name, required, "a list [ ... ]");
            if (v is null) return null;
            if (v.Kind != JsonKind.Array) { _r.Problem(v, $"expected a list [ ... ], found {v.Describe()}"); return null; }
            return v;
        }

        /// <summary>
        /// A vector cannot be marked as required here; callers that get null keep their own
        /// default.
        /// </summary>
        public Vector3? Vector(string name)
        {
            var v = Get(name, false, "[x, y, z]");
            return v is null ? null : _r.ReadVector(v);
        }

        /// <summary>Reports the fields nobody asked for.</summary>
        public void Done()
        {
            var seen = new HashSet<string>();
            foreach (var (name, value, line, col) in _node.Properties)
            {
                // Checked before _used, so a second copy is reported even if the field was read.
                // An unknown name written twice gets the unknown complaint for its first copy and
                // this one for its second.
                if (!seen.Add(name))
                {
                    _r._problems.Add(new LevelProblem(_r._file, line, col, Join(_node.Path, JsonNode.Shorten(name)), "appears twice in the same object"));
                    continue;
                }
                if (_used.Contains(name)) continue;
                var hint = Suggest(name, _known);
                _r._problems.Add(new LevelProblem(_r._file, line, col, Join(_node.Path, JsonNode.Shorten(name)),
                    $"unknown field{hint}; expected one of {LevelReader.List(_known)}"));
            }
        }
    }
}
