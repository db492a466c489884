/*
 * Turns the two JSON car files into body families, cars and blueprint rewards, gathering problems
 * as it goes instead of stopping at the first. Load finds the folder and runs CheckFolder, which
 * reads the texts and hands them to Check; Check parses each one and passes the tree to ReadBodies
 * or ReadLineup. Bodies come first, because each car is matched to a family already in the shared
 * CarFileData. A nested Reader fetches fields, adds to the shared problem list and returns null
 * for a bad value, which callers replace with a fallback, so the data is fit for use when no
 * problem was added.
 */
namespace Skyway.Content.Gameplay;

/// <summary>The line-up as read from its two files: body families and cars, plus the blueprint rewards.</summary>
public sealed class CarFileData
{
    /// <summary>
    /// Keyed by the family's name in the bodies file. The ordinal comparer makes the match exact,
    /// so a car asking for "Sport" does not find "sport".
    /// </summary>
    public Dictionary<string, BodyFamily> Families { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// A car's place in this list is its Id, and the rewards refer to cars by that number, so
    /// entries must not be sorted or removed after reading.
    /// </summary>
    public List<CarEntry> Cars { get; } = new();
    /// <summary>
    /// Kept in file order; each entry's Car is an index into Cars.
    /// </summary>
    public List<BlueprintRewardData> BlueprintRewards { get; } = new();
}

/// <summary>
/// Reads and checks the car files (<c>assets/cars/bodies.json</c>, <c>assets/cars/lineup.json</c>),
/// noting every problem with its file, line, field and what was expected, like the level files.
/// </summary>
public static class CarFile
{
    /// <summary>
    /// Load passes this as the shown folder, so problems name a path relative to the project and
    /// not the machine's full path. FindFolder builds the same path from its own two parts, so a
    /// move has to change both.
    /// </summary>
    public const string RelativeFolder = "assets/cars";
    public const string BodiesFile = "bodies.json";
    public const string LineupFile = "lineup.json";

    /// <summary>
    /// The position in this array is the number stored in BodyPart.Slot, and DefaultSlot returns
    /// the same numbers, so the order must hold: "trim" gives 2.
    /// </summary>
    public static readonly string[] Slots = ["paint", "glass", "trim", "lamp"];
    /// <summary>
    /// Each name must match a BodyPartKind member apart from case and have an entry in KindFields.
    /// ReadPart looks up both without a guard, so a kind added here alone would throw when a file
    /// uses it.
    /// </summary>
    public static readonly string[] Kinds = ["box", "wedge", "bar", "cylinder", "sphere", "window", "cabin", "stripes", "intakes", "lamps"];
    private static readonly string[] Axes = ["x", "y", "z"];
    /// <summary>
    /// ReadPart joins these to the kind's own fields before it checks for unknown names, so they
    /// are accepted on a part of any kind.
    /// </summary>
    private static readonly string[] Common = ["kind", "slot", "mirror", "color"];

    /// <summary>The fields each part kind takes besides the common ones; a leading '?' marks an optional one.</summary>
    private static readonly Dictionary<string, string[]> KindFields = new()
    {
        ["box"] = ["at", "?size", "?span", "?rotate"],
        ["wedge"] = ["at", "?size", "?span", "?rotate"],
        ["bar"] = ["from", "to", "?thickness"],
        ["cylinder"] = ["at", "radius", "length", "?axis", "?segments"],
        ["sphere"] = ["at", "?size", "?span", "?segments"],
        ["window"] = ["corners", "inside", "?frame"],
        ["cabin"] = ["rear", "roofRear", "roofFront", "front", "roof", "baseWidth", "roofWidth", "frame", "?pillars"],
        ["stripes"] = ["from", "to", "gap", "width"],
        ["intakes"] = ["from", "to"],
        ["lamps"] = ["headY", "headX", "headWidth", "headHeight", "nose", "?tailX", "?tailWidth"],
    };

    /// <summary>
    /// Values for the optional number fields when a part leaves them out or gives a bad one. An
    /// optional number added to KindFields without an entry here reads as 0.
    /// </summary>
    private static readonly Dictionary<string, float> NumberDefaults = new()
    {
        ["thickness"] = 0.07f, ["frame"] = 0f, ["tailX"] = 0.36f, ["tailWidth"] = 0.46f,
    };

    /// <summary>
    /// The names ReadLineup accepts on a car. A field it starts to read must be added here too, or
    /// Known reports it as unknown.
    /// </summary>
    private static readonly string[] CarFields =
        ["name", "family", "price", "paint", "trim", "acceleration", "topSpeedKmh", "steerLockDeg", "steerResponse", "grip", "mass", "blueprint"];

    /// <summary>The folder of the car files: upward from the working folder first, else next to the executable.</summary>
    // What the car files may hold; past these a file is a slip, and reading it must not grow with it.
    public const int MaxFileBytes = LevelSchema.Limits.FileBytes;
    /// <summary>
    /// These maximums go through Reader.Within: a list that is too long gives one problem and is
    /// skipped whole, not cut to its first entries.
    /// </summary>
    public const int MaxFamilies = 64;
    public const int MaxParts = 200;
    public const int MaxSections = 64;
    public const int MaxCars = 200;
    public const int MaxRewards = 500;

    /// <summary>
    /// Returns the first assets/cars folder that holds the line-up file, or null. The whole chain
    /// of parents above the working folder is tried before the executable's own chain: from
    /// /game/src/tool it looks under /game/src/tool, /game/src, /game and then the root.
    /// </summary>
    public static string? FindFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "cars");
                // The line-up file alone marks the folder. If the bodies file is missing there,
                // the search still ends, and CheckFolder reports that file as unreadable.
                if (File.Exists(Path.Combine(candidate, LineupFile))) return candidate;
            }
        return null;
    }

    /// <summary>Reads both files of a folder; problems name the files as <paramref name="shownFolder"/> + file name.</summary>
    public static CarFileData CheckFolder(string folder, List<LevelProblem> problems, string? shownFolder = null)
    {
        // The real folder is used to open the files and the shown one to name them in problems.
        var shown = shownFolder ?? folder;
        // Gives the text, or null once a problem has been noted.
        string? Read(string file)
        {
            var path = Path.Combine(folder, file);
            try
            {
                // The size is taken from the file's entry before its content is read, so an
                // oversized file is refused without being loaded. For a missing file Length throws
                // FileNotFoundException, an IOException, which the catch below turns into a
                // problem.
                if (LevelLoader.TooBig(Shown(shown, file), new FileInfo(path).Length, "car file") is { } big)
                {
                    problems.Add(big);
                    return null;
                }
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new LevelProblem(Shown(shown, file), 1, 1, "", $"cannot be read: {e.Message}"));
                return null;
            }
        }
        // Both files are read even if the first fails, so one run reports the trouble in both.
        var bodies = Read(BodiesFile);
        var lineup = Read(LineupFile);
        // A file that could not be read goes in as empty text, and the two flags tell Check to
        // pass over it. Without them it would also be reported as invalid JSON.
        return Check(bodies ?? "", lineup ?? "", problems, Shown(shown, BodiesFile), Shown(shown, LineupFile), bodies is not null, lineup is not null);
    }

    /// <summary>
    /// Backslashes become forward slashes, so a problem reads the same on every platform.
    /// </summary>
    private static string Shown(string folder, string file) => Path.Combine(folder, file).Replace('\\', '/');

    /// <summary>Reads the two texts; a text that was not read is skipped (its problem is already noted).</summary>
    public static CarFileData Check(string bodiesText, string lineupText, List<LevelProblem> problems,
        string bodiesName = BodiesFile, string lineupName = LineupFile, bool readBodies = true, bool readLineup = true)
    {
        var data = new CarFileData();
        // The list may already hold the caller's problems, so the count marks where this file's
        // begin. It is taken again before the second file, and Tidy thus gets a separate start for
        // each.
        var from = problems.Count;
        // Bodies must be read before the line-up, because ReadLineup looks up each car's family in
        // data.Families. When Parse returns null the reader is skipped and the families stay
        // empty.
        if (readBodies && Parse(bodiesName, bodiesText, problems) is { } b) ReadBodies(new Reader(bodiesName, problems), b, data);
        LevelLoader.Tidy(problems, from);
        from = problems.Count;
        if (readLineup && Parse(lineupName, lineupText, problems) is { } l) ReadLineup(new Reader(lineupName, problems), l, data);
        LevelLoader.Tidy(problems, from);
        return data;
    }

    /// <summary>The line-up read from the project's files.</summary>
    /// <exception cref="LevelFormatException">A car file is missing or broken.</exception>
    public static CarFileData Load()
    {
        // With no folder at all this throws DirectoryNotFoundException; trouble inside the files
        // is thrown below as LevelFormatException.
        var folder = FindFolder() ?? throw new DirectoryNotFoundException($"The car folder '{RelativeFolder}' was not found.");
        var problems = new List<LevelProblem>();
        var data = CheckFolder(folder, problems, RelativeFolder);
        // One problem is enough to refuse the data. This keeps the fallback values the readers
        // fill in for bad fields from reaching a caller of Load.
        if (problems.Count > 0) throw new LevelFormatException(problems);
        return data;
    }

    /// <summary>
    /// Returns the root object, or null after noting why there is none: text too long, a syntax
    /// error, or a root that is not an object.
    /// </summary>
    private static JsonNode? Parse(string file, string text, List<LevelProblem> problems)
    {
        // Check can be called with texts that did not come through CheckFolder, so the limit is
        // applied here as well, to the text's length in characters.
        if (LevelLoader.TooBig(file, text.Length, "car file") is { } big)
        {
            problems.Add(big);
            return null;
        }
        try
        {
            var root = JsonTree.Parse(text);
            if (root.Kind == JsonKind.Object) return root;
            problems.Add(new LevelProblem(file, root.Line, root.Column, "", $"expected a JSON object, found {root.Describe()}"));
        }
        catch (JsonSyntaxException e)
        {
            problems.Add(new LevelProblem(file, e.Line, e.Column, "", $"not valid JSON: {e.Message}"));
        }
        return null;
    }

    // ---- bodies -------------------------------------------------------------------------

    private static void ReadBodies(Reader r, JsonNode root, CarFileData data)
    {
        r.Known(root, ["families"]);
        // A missing or mistyped "families" has been noted by Object, so there is nothing more to
        // read.
        if (r.Object(root, "families", true) is not { } families) return;
        if (families.Properties.Count == 0) r.Problem(families, "expected at least one body family");
        if (!r.Within(families, families.Properties.Count, MaxFamilies, "body families")) return;
        foreach (var (name, node, _, _) in families.Properties)
        {
            // The family name is a property name and not a text field, so Reader.Text does not see
            // it and its length limit is applied here.
            if (name.Length > LevelSchema.Limits.TextLength)
            {
                r.Problem(node, $"expected a family name of at most {LevelSchema.Limits.TextLength} characters, found one of {name.Length}");
                continue;
            }
            if (node.Kind != JsonKind.Object) { r.Problem(node, $"expected an object describing the family, found {node.Describe()}"); continue; }
            r.Known(node, ["bodySize", "bodyCenter", "centerOfMass", "frontAxleZ", "rearAxleZ", "wheelRadius", "loft", "flare", "arches", "parts"]);
            // From here on a bad field gets a fallback and reading goes on, so one pass can report
            // every bad field of the family.
            var size = r.Vector(node, "bodySize", true, 0.3f, 8f) ?? Vector3.One;
            var family = new BodyFamily
            {
                Name = name,
                BodySize = size,
                BodyCenter = r.Vector(node, "bodyCenter", true, -3f, 3f) ?? Vector3.Zero,
                CenterOfMass = r.Vector(node, "centerOfMass", true, -3f, 3f) ?? Vector3.Zero,
                FrontAxleZ = r.Number(node, "frontAxleZ", "metres", true, 0.3, 4) ?? 1.35f,
                RearAxleZ = r.Number(node, "rearAxleZ", "metres", true, -4, -0.3) ?? -1.3f,
                WheelRadius = r.Number(node, "wheelRadius", "metres", true, 0.2, 0.8) ?? 0.34f,
                Flare = r.Number(node, "flare", "metres", false, 0, 0.3) ?? 0f,
                Arches = r.Bool(node, "arches") ?? true,
                Loft = ReadLoft(r, node),
            };
            // Parts are added after the family is built, as Parts is a list that can still grow.
            // ReadPart returns null for an entry that is no object or has no valid kind, and those
            // are left out.
            if (r.List(node, "parts", true) is { } parts && r.Within(parts, parts.Items.Count, MaxParts, "parts"))
                foreach (var p in parts.Items)
                    if (ReadPart(r, p) is { } part) family.Parts.Add(part);
            // A family with bad fields is stored all the same, so the cars that name it are not
            // reported as well. The indexer would let a repeated name replace the earlier family,
            // where Add would throw.
            data.Families[name] = family;
        }
    }

    /// <summary>
    /// Gives the sections in file order, tail to nose, or an empty array when the list is missing,
    /// mistyped or too long. Malformed sections are reported and left out.
    /// </summary>
    private static float[][] ReadLoft(Reader r, JsonNode family)
    {
        if (r.List(family, "loft", true) is not { } loft || !r.Within(loft, loft.Items.Count, MaxSections, "sections")) return [];
        var keys = new List<float[]>();
        foreach (var k in loft.Items)
        {
            if (k.Kind != JsonKind.Array || k.Items.Count != 7 || k.Items.Any(i => i.Kind != JsonKind.Number))
            {
                r.Problem(k, $"expected a section of 7 numbers (z, bottom, sill, belt, belt width, top, top width), found {k.Describe()}");
                continue;
            }
            var key = k.Items.Select(i => (float)i.Number).ToArray();
            // Each z must be greater than the one before, so equal values are reported too. A
            // misplaced section is still kept and the next is compared with it: for -0.5, 0.1, 0,
            // 0.5 only the 0 is reported. The range test is the else branch, so a section gives at
            // most one of the two problems.
            if (keys.Count > 0 && key[0] <= keys[^1][0]) r.Problem(k.Items[0], $"expected sections in order from tail to nose; {Fmt(key[0])} does not follow {Fmt(keys[^1][0])}");
            else if (key[0] < -0.5f || key[0] > 0.5f) r.Problem(k.Items[0], $"expected a share of the length from -0.5 to 0.5, found {Fmt(key[0])}");
            keys.Add(key);
        }
        // Counts the entries in the file and not those accepted, so a malformed section does not
        // lead to a second problem here.
        if (loft.Items.Count < 2) r.Problem(loft, $"expected at least 2 sections, found {loft.Items.Count}");
        return keys.ToArray();
    }

    /// <summary>
    /// Reads the kind first, since KindFields decides from it which other fields are allowed,
    /// required and read. Without a valid kind the rest cannot be judged, and the part is dropped
    /// with one problem.
    /// </summary>
    private static BodyPart? ReadPart(Reader r, JsonNode node)
    {
        if (node.Kind != JsonKind.Object) { r.Problem(node, $"expected an object describing a part, found {node.Describe()}"); return null; }
        var kindName = r.Choice(node, "kind", Kinds, true);
        if (kindName is null) return null;
        var fields = KindFields[kindName];
        // The leading '?' is this table's own mark and must come off before names are compared
        // with those in the file.
        r.Known(node, Common.Concat(fields.Select(f => f.TrimStart('?'))).ToArray());
        // Has is true for a field the kind takes at all, Req for one it must have. For a box,
        // "size" is stored as "?size", so Has gives true and Req false, while "at" gives true for
        // both.
        bool Has(string f) => fields.Contains(f) || fields.Contains("?" + f);
        bool Req(string f) => fields.Contains(f);
        // Parse cannot fail on a name from Kinds as long as that array and the enum agree.
        var kind = Enum.Parse<BodyPartKind>(kindName, ignoreCase: true);
        var numbers = new Dictionary<string, float>();
        // What remains after the two skips below are plain numbers, which all go into one
        // dictionary under their field names.
        foreach (var f in fields)
        {
            var name = f.TrimStart('?');
            // These fields are points, vectors, lists or choices, or have a default that depends
            // on the kind; they are read further down.
            if (name is "at" or "size" or "span" or "rotate" or "axis" or "segments" or "corners" or "inside" or "pillars") continue;
            // In a bar "from" and "to" are points, read below into At and To. In stripes and
            // intakes the same names are plain numbers and stay in this loop.
            if (kind == BodyPartKind.Bar && name is "from" or "to") continue;
            var v = r.Number(node, name, "", f[0] != '?', -10, 10);
            // Every number field gets an entry, even a missing or rejected one, because BodyPart.N
            // indexes the dictionary directly and throws on an absent key. The order is the file's
            // value, then the default, then 0.
            if (v is { } x) numbers[name] = x;
            else if (NumberDefaults.TryGetValue(name, out var d)) numbers[name] = d;
            else numbers[name] = 0f;
        }
        var slotName = r.Choice(node, "slot", Slots, false);
        var slot = slotName is null ? DefaultSlot(kind) : Array.IndexOf(Slots, slotName);
        var corners = new List<BodyPoint>();
        if (Has("corners") && r.List(node, "corners", true) is { } list)
        {
            // A wrong count is reported, but the points are still read so that their own mistakes
            // are noted too.
            if (list.Items.Count != 4) r.Problem(list, $"expected 4 corner points, found {list.Items.Count}");
            foreach (var c in list.Items) corners.Add(r.Point(c));
        }
        // Each field is read when the kind takes it and otherwise keeps a neutral value. At has
        // three sources: "at", a window's "inside" or a bar's "from". Segments defaults to 14 for
        // a sphere and 8 otherwise, and a fraction within range is cut, so 12.7 becomes 12.
        return new BodyPart
        {
            Kind = kind,
            Slot = slot,
            Mirror = r.Bool(node, "mirror") ?? false,
            Color = r.Color(node, "color", false),
            At = Has("at") ? r.PointField(node, "at", Req("at")) : Has("inside") ? r.PointField(node, "inside", true) : kind == BodyPartKind.Bar ? r.PointField(node, "from", true) : default,
            To = kind == BodyPartKind.Bar ? r.PointField(node, "to", true) : default,
            Corners = corners.ToArray(),
            Size = Has("size") ? r.Vector(node, "size", false, 0f, 10f) ?? Vector3.Zero : Vector3.Zero,
            Span = Has("span") ? r.Vector(node, "span", false, 0f, 2f) ?? Vector3.Zero : Vector3.Zero,
            Rotate = Has("rotate") ? r.Vector(node, "rotate", false, -360f, 360f) ?? Vector3.Zero : Vector3.Zero,
            Axis = Has("axis") ? (r.Choice(node, "axis", Axes, false) ?? "x") switch { "y" => Axis.Y, "z" => Axis.Z, _ => Axis.X } : Axis.X,
            Segments = Has("segments") ? (int)(r.Number(node, "segments", "", false, 3, 48) ?? (kind == BodyPartKind.Sphere ? 14 : 8)) : 8,
            Pillars = Has("pillars") ? r.Numbers(node, "pillars", 0f, 1f) : [],
            Numbers = numbers,
        };
    }

    /// <summary>
    /// The slot for a part that names none, as an index into Slots: spheres and windows are glass,
    /// cabins paint, lamps lamp, and the other kinds trim.
    /// </summary>
    private static int DefaultSlot(BodyPartKind kind) => kind switch
    {
        BodyPartKind.Sphere or BodyPartKind.Window => 1,
        BodyPartKind.Cabin => 0,
        BodyPartKind.Lamps => 3,
        _ => 2,
    };

    // ---- line-up ------------------------------------------------------------------------

    private static void ReadLineup(Reader r, JsonNode root, CarFileData data)
    {
        r.Known(root, ["cars", "blueprintRewards"]);
        // Ignores case, so "Comet" and "comet" count as the same car name. The node is kept so
        // that a clash can name the line of the first one.
        var names = new Dictionary<string, JsonNode>(StringComparer.OrdinalIgnoreCase);
        if (r.List(root, "cars", true) is { } cars)
        {
            if (cars.Items.Count == 0) r.Problem(cars, "expected at least one car");
            // Too many cars gives one problem and an empty loop. Cars then stays empty, which also
            // turns off the rewards' check against the line-up.
            foreach (var node in r.Within(cars, cars.Items.Count, MaxCars, "cars") ? cars.Items : [])
            {
                if (node.Kind != JsonKind.Object) { r.Problem(node, $"expected an object describing a car, found {node.Describe()}"); continue; }
                r.Known(node, CarFields);
                // The next free place in the list becomes the car's number. An entry skipped above
                // takes none, so the cars after it move down by one.
                var index = data.Cars.Count;
                var name = r.Text(node, "name", true) ?? "Car";
                if (node["name"] is { Kind: JsonKind.String } nameNode)
                {
                    if (names.TryGetValue(name, out var other)) r.Problem(nameNode, $"the name \"{name}\" is already the car at line {other.Line}; each car needs its own name (it is the stem of its unlock key)");
                    else names[name] = nameNode;
                    // Name and number are joined without a separator, so a digit at the end would
                    // be ambiguous: "Comet1" as car 2 and "Comet" as car 12 would both give
                    // "Comet12".
                    if (char.IsDigit(name[^1])) r.Problem(nameNode, $"expected a name that does not end in a digit, found \"{name}\"; the unlock key adds the car's number straight after it");
                }
                var familyName = r.Text(node, "family", true);
                BodyFamily? family = null;
                // With no families loaded, as when the bodies file could not be read, the check is
                // skipped; otherwise each car would add a problem for a fault already noted.
                if (familyName is not null && data.Families.Count > 0 && !data.Families.TryGetValue(familyName, out family))
                    r.Problem(node["family"]!, $"expected one of the body families of {BodiesFile} ({string.Join(", ", data.Families.Keys.Select(k => "\"" + k + "\""))}), found \"{familyName}\"");
                var price = (int)(r.Whole(node, "price", true, 0, 10_000_000) ?? 0);
                if (index == 0 && price != 0 && node["price"] is { } p0) r.Problem(p0, $"expected 0 for the first car, which every player owns from the start, found {Fmt(price)}");
                // The numbers a line-up entry holds; the chassis defaults, or its family's, for the rest.
                var tuning = new CarTuning
                {
                    Acceleration = r.Number(node, "acceleration", "m/s²", true, 4, 14) ?? 8f,
                    TopSpeedKmh = r.Number(node, "topSpeedKmh", "km/h", true, 100, 260) ?? 170f,
                    SteerLockDeg = r.Number(node, "steerLockDeg", "degrees", true, 15, 45) ?? 32f,
                    SteerResponse = r.Number(node, "steerResponse", "1/s", true, 1, 8) ?? 4f,
                    Grip = r.Number(node, "grip", "friction", true, 0.8, 1.8) ?? 1.2f,
                    Mass = r.Number(node, "mass", "kg", true, 500, 3000) ?? 1200f,
                };
                // Apply replaces the shape and chassis values and leaves the six numbers read
                // above as they are. Without a known family the tuning keeps its own chassis
                // defaults.
                if (family is not null) tuning = family.Apply(tuning);
                // Zero parts means the car has no blueprint set. A blueprint object asks for at
                // least 1 and falls back to 1, so a car that has one is never taken for a car
                // without.
                var (parts, start) = (0, 0);
                if (r.Object(node, "blueprint", false) is { } bp)
                {
                    r.Known(bp, ["parts", "start"]);
                    parts = (int)(r.Whole(bp, "parts", true, 1, 999) ?? 1);
                    start = (int)(r.Whole(bp, "start", false, 0, 999) ?? 0);
                    // A set must not be complete from the start: with 20 parts needed, 19 is the
                    // highest start allowed.
                    if (start >= parts && bp["start"] is { } s) r.Problem(s, $"expected fewer parts at the start than the set needs ({Fmt(parts)}), found {Fmt(start)}");
                }
                data.Cars.Add(new CarEntry(name, tuning, r.Color(node, "paint", true) ?? Color.White, r.Color(node, "trim", true) ?? Color.Black)
                {
                    Id = index,
                    Price = price,
                    Family = familyName ?? "sport",
                    BlueprintParts = parts,
                    BlueprintStart = start,
                });
            }
        }
        // The rewards are optional, and they are read after the cars because each is checked
        // against the finished line-up.
        if (r.List(root, "blueprintRewards", false) is not { } rewards || !r.Within(rewards, rewards.Items.Count, MaxRewards, "rewards")) return;
        var levels = new Dictionary<int, JsonNode>();
        foreach (var node in rewards.Items)
        {
            if (node.Kind != JsonKind.Object) { r.Problem(node, $"expected an object describing a reward, found {node.Describe()}"); continue; }
            r.Known(node, ["name", "level", "car", "parts"]);
            var name = r.Text(node, "name", false) ?? "";
            var level = (int)(r.Whole(node, "level", true, 1, 100_000) ?? 1);
            // Only a number written in the file takes part in the duplicate check, so rewards with
            // no level do not clash over the fallback 1.
            if (node["level"] is { Kind: JsonKind.Number } ln)
            {
                if (levels.TryGetValue(level, out var other)) r.Problem(ln, $"level number {level} is already the reward at line {other.Line}; each reward needs its own (it names the reward's stored flag)");
                else levels[level] = ln;
            }
            var car = (int)(r.Whole(node, "car", true, 0, 10_000) ?? 0);
            // Skipped when no car was read, since every reward would then be reported. With 5 cars
            // the valid numbers are 0 to 4, and the car must also have a blueprint set for the
            // parts to go to.
            if (node["car"] is { Kind: JsonKind.Number } cn && data.Cars.Count > 0)
            {
                if (car >= data.Cars.Count) r.Problem(cn, $"expected a car of the line-up, from 0 to {data.Cars.Count - 1}, found {car}");
                else if (data.Cars[car].BlueprintParts == 0) r.Problem(cn, $"expected a car with a blueprint set, found car {car} (\"{data.Cars[car].Name}\"), which has none");
            }
            var partsGiven = (int)(r.Whole(node, "parts", true, 1, 999) ?? 1);
            data.BlueprintRewards.Add(new BlueprintRewardData(name, level, car, partsGiven));
        }
    }

    private static string Fmt(double v) => LevelReader.Fmt(v); // short form: 1e+308, never 309 digits

    /// <summary>Field access that notes what is wrong and goes on.</summary>
    private sealed class Reader(string file, List<LevelProblem> problems)
    {
        public void Problem(JsonNode at, string message) => problems.Add(new LevelProblem(file, at.Line, at.Column, at.Path, message));
        /// <summary>
        /// An absent field has no position of its own, so the problem takes the parent's line and
        /// column and adds the field's name to the parent's path.
        /// </summary>
        private void Missing(JsonNode parent, string field, string expected) =>
            problems.Add(new LevelProblem(file, parent.Line, parent.Column, parent.Path.Length == 0 ? field : parent.Path + "." + field, $"missing; expected {expected}"));

        /// <summary>
        /// Notes each property that is not in the list, at the place of its name, so a misspelt
        /// optional field is reported and not silently replaced by its default.
        /// </summary>
        public void Known(JsonNode node, string[] known)
        {
            foreach (var (name, _, line, col) in node.Properties)
                if (!known.Contains(name))
                    problems.Add(new LevelProblem(file, line, col, node.Path.Length == 0 ? name : node.Path + "." + name,
                        $"unknown field; expected one of {string.Join(", ", known.Select(k => "\"" + k + "\""))}"));
        }

        /// <summary>
        /// Only an absent required field is noted here; checking the value's type and range is left
        /// to the caller.
        /// </summary>
        private JsonNode? Get(JsonNode parent, string name, bool required, string expected)
        {
            var v = parent[name];
            if (v is null && required) Missing(parent, name, expected);
            return v;
        }

        /// <summary>
        /// Null stands for both absent and rejected, so callers write the fallback once with "??".
        /// The limits are inclusive and compared as double, before the value is narrowed to float.
        /// </summary>
        public float? Number(JsonNode parent, string name, string unit, bool required, double min, double max)
        {
            var expected = $"a number from {Fmt(min)} to {Fmt(max)}{(unit.Length > 0 ? $" ({unit})" : "")}";
            var v = Get(parent, name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.Number || v.Number < min || v.Number > max)
            {
                Problem(v, $"expected {expected}, found {(v.Kind == JsonKind.Number ? Fmt(v.Number) : v.Describe())}");
                return null;
            }
            return (float)v.Number;
        }

        /// <summary>
        /// Like Number, but the value must lie within 1e-9 of a whole number: 3 and 3.0 pass, 3.5
        /// is reported.
        /// </summary>
        public double? Whole(JsonNode parent, string name, bool required, double min, double max)
        {
            var expected = $"a whole number from {Fmt(min)} to {Fmt(max)}";
            var v = Get(parent, name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.Number || v.Number < min || v.Number > max || Math.Abs(v.Number - Math.Round(v.Number)) > 1e-9)
            {
                Problem(v, $"expected {expected}, found {(v.Kind == JsonKind.Number ? Fmt(v.Number) : v.Describe())}");
                return null;
            }
            return v.Number;
        }

        /// <summary>
        /// Takes no "required" flag: an absent field gives null without a problem, and the caller
        /// picks the default.
        /// </summary>
        public bool? Bool(JsonNode parent, string name)
        {
            var v = parent[name];
            if (v is null) return null;
            if (v.Kind != JsonKind.Bool) { Problem(v, $"expected true or false, found {v.Describe()}"); return null; }
            return v.Bool;
        }

        /// <summary>
        /// Blank text is refused as well as empty text, so a caller may index the last character of
        /// the result, as the car name check does.
        /// </summary>
        public string? Text(JsonNode parent, string name, bool required)
        {
            var v = Get(parent, name, required, "a text in quotes");
            if (v is null) return null;
            if (v.Kind != JsonKind.String || string.IsNullOrWhiteSpace(v.Text)) { Problem(v, $"expected a non-empty text in quotes, found {v.Describe()}"); return null; }
            if (v.Text!.Length > LevelSchema.Limits.TextLength) { Problem(v, $"expected a text of at most {LevelSchema.Limits.TextLength} characters, found {v.Describe()}"); return null; }
            return v.Text;
        }

        /// <summary>True when <paramref name="count"/> items are at most <paramref name="max"/>; else one problem.</summary>
        public bool Within(JsonNode list, int count, int max, string what)
        {
            if (count <= max) return true;
            Problem(list, $"expected at most {max} {what}, found {count}");
            return false;
        }

        /// <summary>
        /// The match is case-sensitive: "Box" is reported although "box" is a valid kind.
        /// </summary>
        public string? Choice(JsonNode parent, string name, string[] choices, bool required)
        {
            var expected = $"one of {string.Join(", ", choices.Select(c => "\"" + c + "\""))}";
            var v = Get(parent, name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.String || !choices.Contains(v.Text)) { Problem(v, $"expected {expected}, found {v.Describe()}"); return null; }
            return v.Text;
        }

        public JsonNode? Object(JsonNode parent, string name, bool required)
        {
            var v = Get(parent, name, required, "an object");
            if (v is null) return null;
            if (v.Kind != JsonKind.Object) { Problem(v, $"expected an object, found {v.Describe()}"); return null; }
            return v;
        }

        public JsonNode? List(JsonNode parent, string name, bool required)
        {
            var v = Get(parent, name, required, "a list");
            if (v is null) return null;
            if (v.Kind != JsonKind.Array) { Problem(v, $"expected a list, found {v.Describe()}"); return null; }
            return v;
        }

        /// <summary>
        /// All three numbers must pass the same range. One bad component rejects the whole vector
        /// with a single problem.
        /// </summary>
        public Vector3? Vector(JsonNode parent, string name, bool required, float min, float max)
        {
            var expected = $"a list of 3 numbers from {Fmt(min)} to {Fmt(max)}";
            var v = Get(parent, name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.Array || v.Items.Count != 3 || v.Items.Any(i => i.Kind != JsonKind.Number || i.Number < min || i.Number > max))
            {
                Problem(v, $"expected {expected}, found {v.Describe()}");
                return null;
            }
            return new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number);
        }

        /// <summary>
        /// The field is optional and may have any length; if it is absent or one item is bad, the
        /// result is an empty array.
        /// </summary>
        public float[] Numbers(JsonNode parent, string name, float min, float max)
        {
            var v = parent[name];
            if (v is null) return [];
            if (v.Kind != JsonKind.Array || v.Items.Any(i => i.Kind != JsonKind.Number || i.Number < min || i.Number > max))
            {
                Problem(v, $"expected a list of numbers from {Fmt(min)} to {Fmt(max)}, found {v.Describe()}");
                return [];
            }
            return v.Items.Select(i => (float)i.Number).ToArray();
        }

        public Color? Color(JsonNode parent, string name, bool required)
        {
            var v = Get(parent, name, required, "a colour \"#RRGGBB\"");
            if (v is null) return null;
            var t = v.Text ?? "";
            if (v.Kind != JsonKind.String || t.Length != 7 || t[0] != '#' || !int.TryParse(t.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            {
                Problem(v, $"expected a colour \"#RRGGBB\", found {v.Describe()}");
                return null;
            }
            // Six hex digits hold two per channel, and the cast to byte drops the higher ones. For
            // "#1C4EA0" the shifts leave 0x1C, 0x1C4E and 0x1C4EA0, which become 28, 78 and 160.
            return new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }

        /// <summary>
        /// A missing point becomes the default: all zeros and not on top.
        /// </summary>
        public BodyPoint PointField(JsonNode parent, string name, bool required)
        {
            var v = Get(parent, name, required, PointExpected);
            return v is null ? default : Point(v);
        }

        private const string PointExpected = "a point [x, y, z] or [x, y, z, dx, dy, dz] (shares of the body, then metres; y may be \"top\")";

        /// <summary>[x, y, z] in shares of the body, optionally followed by an offset in metres; y may be "top".</summary>
        public BodyPoint Point(JsonNode v)
        {
            // Text is accepted at index 1 alone, and there only as "top".
            bool Ok(int i) => v.Items[i].Kind == JsonKind.Number || (i == 1 && v.Items[i].Kind == JsonKind.String && v.Items[i].Text == "top");
            if (v.Kind != JsonKind.Array || (v.Items.Count != 3 && v.Items.Count != 6) || !Enumerable.Range(0, v.Items.Count).All(i => Ok(i) && (i == 1 || v.Items[i].Kind == JsonKind.Number)))
            {
                Problem(v, $"expected {PointExpected}, found {v.Describe()}");
                return default;
            }
            // Gives 0 for an index past the end, so a point of three numbers has no offset, and
            // for "top", where OnTop carries the meaning. For example, [0.2, "top", 0.1, 0, 0.05,
            // 0] gives the share (0.2, 0, 0.1), the offset (0, 0.05, 0) and OnTop true.
            float N(int i) => i < v.Items.Count && v.Items[i].Kind == JsonKind.Number ? (float)v.Items[i].Number : 0f;
            var onTop = v.Items[1].Kind == JsonKind.String;
            return new BodyPoint(new Vector3(N(0), N(1), N(2)), new Vector3(N(3), N(4), N(5)), onTop);
        }
    }
}
