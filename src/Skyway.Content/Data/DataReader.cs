/*
 * Checks and converts one JSON data file, adding what it finds wrong to a list supplied by the
 * caller. Parse gives the top object, Keyed reads an object whose names come from a fixed set, and
 * Object wraps a node in a Fields for typed reads. A read returns null after noting a problem, but
 * also, silently, for an absent optional field, so judge success by the list and not by nulls.
 * Reads look up single names only; Done must be called as well to report unknown or repeated
 * fields.
 */
namespace Skyway.Content.Data;

/// <summary>
/// Typed reads of one game data file, noting every problem with the file, line, field and what
/// was expected (the level files' format), instead of stopping at the first.
/// </summary>
public sealed class DataReader(string file, List<LevelProblem> problems)
{
    /// <summary>
    /// The caller's own list, not a copy. JsonTree.Parse and Fields add to it too, so problems from
    /// several readers can be gathered in one list.
    /// </summary>
    private readonly List<LevelProblem> _problems = problems;

    /// <summary>
    /// A label for the problems; the reader opens nothing itself and gets the text through Parse.
    /// Inside this class the name File means this property, not System.IO.File.
    /// </summary>
    public string File { get; } = file;

    /// <summary>The file's top object; null (with a problem) when it is not JSON or not an object.</summary>
    public JsonNode? Parse(string text)
    {
        // IsObject runs only if parsing gave a node, so a syntax error is not followed by a second
        // complaint about the kind.
        return JsonTree.Parse(File, text, _problems) is { } root && IsObject(root) ? root : null;
    }

    /// <summary>
    /// For a value that exists: the problem carries the value's own line, column and path.
    /// </summary>
    public void Problem(JsonNode at, string message) => _problems.Add(new LevelProblem(File, at.Line, at.Column, at.Path, message));

    /// <summary>
    /// For a field that is absent and so has no position: it borrows the parent's line and column
    /// and adds the name to the path. Field "name" under "cars" becomes "cars.name", and at the top
    /// level just "name".
    /// </summary>
    private void Problem(JsonNode parent, string field, string message) =>
        _problems.Add(new LevelProblem(File, parent.Line, parent.Column, parent.Path.Length == 0 ? field : parent.Path + "." + field, message));

    /// <summary>
    /// Notes the problem itself when the answer is false, so callers should only stop and not
    /// report again.
    /// </summary>
    public bool IsObject(JsonNode node)
    {
        if (node.Kind == JsonKind.Object) return true;
        Problem(node, $"expected an object {{ ... }}, found {node.Describe()}");
        return false;
    }

    /// <summary>
    /// The entries of an object keyed by <paramref name="keys"/>: each once, none else, and, when
    /// <paramref name="ordered"/>, in that order (their place is their number in the game).
    /// </summary>
    public IReadOnlyList<(string Key, JsonNode Value)> Keyed(JsonNode node, IReadOnlyList<string> keys, string what, bool ordered)
    {
        // Holds entries in file order, not in the order of the keys. Unknown and repeated entries
        // are left out, while one that is merely out of order is reported and still returned, so a
        // position here matches a key's index only when the list of problems shows none for this
        // object.
        var found = new List<(string, JsonNode)>();
        // Receives known names only, because the unknown ones are caught by the test before it.
        var seen = new HashSet<string>();
        var last = -1;
        foreach (var (name, value, line, column) in node.Properties)
        {
            var at = node.Path.Length == 0 ? JsonNode.Shorten(name) : node.Path + "." + JsonNode.Shorten(name);
            if (!keys.Contains(name))
                _problems.Add(new LevelProblem(File, line, column, at, $"unknown {what}{LevelReader.Suggest(name, keys)}; expected one of {LevelReader.List(keys)}"));
            else if (!seen.Add(name))
                _problems.Add(new LevelProblem(File, line, column, at, "appears twice in the same object"));
            else
            {
                // Compares each entry with the furthest key reached so far. With keys a, b, c and
                // a file giving c, a, b, the first sets last to 2, then a (0) and b (1) are both
                // reported. Starting at -1 lets the first entry be any key.
                var index = keys.ToList().IndexOf(name);
                if (ordered && index < last)
                    _problems.Add(new LevelProblem(File, line, column, at, $"out of order; expected the {what}s in the order {LevelReader.List(keys)}"));
                last = Math.Max(last, index);
                found.Add((name, value));
            }
        }
        // A repeated key counts as present, so it gets the complaint about repetition and not this
        // one as well.
        foreach (var key in keys.Where(k => !seen.Contains(k)))
            Problem(node, key, $"missing; every {what} needs an entry ({LevelReader.List(keys)})");
        return found;
    }

    /// <summary>The fields of one object: typed reads, and a complaint for each field nobody read.</summary>
    public Fields Object(JsonNode node, params string[] known) => new(this, node, known);

    /// <summary>
    /// Nested so that it can reach the reader's private list and its private Problem overload. It
    /// remembers nothing about earlier reads, so reading a faulty field twice reports it twice.
    /// </summary>
    public sealed class Fields
    {
        private readonly DataReader _r;
        private readonly JsonNode _node;
        /// <summary>
        /// Consulted only by Done; the typed reads do not check it. A field that is read but not
        /// listed here would still be reported as unknown.
        /// </summary>
        private readonly string[] _known;

        internal Fields(DataReader r, JsonNode node, string[] known)
        {
            _r = r;
            _node = node;
            _known = known;
        }

        /// <summary>
        /// The shared first step of the typed reads. An absent required field is reported here, so
        /// the callers can simply return on null.
        /// </summary>
        private JsonNode? Get(string name, bool required, string expected)
        {
            var v = _node[name];
            if (v is null && required) _r.Problem(_node, name, $"missing; expected {expected}");
            return v;
        }

        /// <summary>A non-empty text of at most <paramref name="maxLength"/> characters (what fits where it is shown).</summary>
        public string? Text(string name, int maxLength, bool required = true)
        {
            var expected = $"a text in quotes of 1 to {maxLength} characters";
            var v = Get(name, required, expected);
            if (v is null) return null;
            // The length is that of the text as written, spaces included, and the text is returned
            // untrimmed. Text made only of white space is refused.
            if (v.Kind != JsonKind.String || string.IsNullOrWhiteSpace(v.Text) || v.Text.Length > maxLength)
            {
                // Text that is too long is reported by its length, such as "found 14 characters"
                // for a limit of 10, instead of being quoted.
                _r.Problem(v, $"expected {expected}, found {(v.Kind == JsonKind.String && v.Text!.Length > maxLength ? $"{v.Text.Length} characters" : v.Describe())}");
                return null;
            }
            return v.Text;
        }

        /// <summary>
        /// Both bounds are allowed values. The unit appears only in the message and converts
        /// nothing.
        /// </summary>
        public double? Number(string name, string unit, double min, double max, bool required = true)
        {
            var expected = $"a number from {LevelReader.Fmt(min)} to {LevelReader.Fmt(max)} ({unit})";
            var v = Get(name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.Number || v.Number < min || v.Number > max)
            {
                _r.Problem(v, $"expected {expected}, found {(v.Kind == JsonKind.Number ? LevelReader.Fmt(v.Number) : v.Describe())}");
                return null;
            }
            return v.Number;
        }

        /// <summary>One of <paramref name="allowed"/>, in quotes; a near miss is suggested.</summary>
        public string? Choice(string name, IReadOnlyList<string> allowed, string what, bool required = true)
        {
            var v = Get(name, required, $"one of {LevelReader.List(allowed)}");
            if (v is null) return null;
            // The match is exact, including upper and lower case; a differently cased word is
            // refused, with a suggestion at most.
            if (v.Kind == JsonKind.String && allowed.Contains(v.Text!)) return v.Text;
            var found = v.Kind == JsonKind.String ? $"\"{v.Text}\"" : v.Describe();
            _r.Problem(v, $"unknown {what} {found}{(v.Kind == JsonKind.String ? LevelReader.Suggest(v.Text!, allowed) : "")}; expected one of {LevelReader.List(allowed)}");
            return null;
        }

        /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
        public int? Whole(string name, string unit, int min, int max, bool required = true)
        {
            var expected = $"a whole number from {min} to {max} ({unit})";
            var v = Get(name, required, expected);
            if (v is null) return null;
            // The comparison with Math.Floor tests the value and not its spelling: 3.0 passes as
            // 3, while 3.5 is refused. The range test also guarantees that the cast to int below
            // cannot overflow.
            if (v.Kind != JsonKind.Number || v.Number < min || v.Number > max || v.Number != Math.Floor(v.Number))
            {
                _r.Problem(v, $"expected {expected}, found {(v.Kind == JsonKind.Number ? LevelReader.Fmt(v.Number) : v.Describe())}");
                return null;
            }
            return (int)v.Number;
        }

        /// <summary>
        /// Accepts only a JSON true or false, not 1 or "true". A null result is different from
        /// false, so callers choose their own default.
        /// </summary>
        public bool? Bool(string name, bool required = true)
        {
            var v = Get(name, required, "true or false");
            if (v is null) return null;
            if (v.Kind == JsonKind.Bool) return v.Bool;
            _r.Problem(v, $"expected true or false, found {v.Describe()}");
            return null;
        }

        /// <summary>
        /// A colour written [red, green, blue], each a whole number from 0 to 255; with
        /// <paramref name="alpha"/>, [red, green, blue, alpha] too (0 is clear).
        /// </summary>
        public Color? Color(string name, bool required = true, bool alpha = false)
        {
            var expected = alpha
                ? "a colour [red, green, blue] or [red, green, blue, alpha] of whole numbers from 0 to 255"
                : "a colour [red, green, blue] of whole numbers from 0 to 255";
            var v = Get(name, required, expected);
            if (v is null) return null;
            // Three items always fit; four only when alpha is allowed, since && binds tighter than
            // ||. One bad item refuses the whole colour.
            if (v.Kind != JsonKind.Array || !(v.Items.Count == 3 || alpha && v.Items.Count == 4)
                || v.Items.Any(i => i.Kind != JsonKind.Number || i.Number < 0 || i.Number > 255 || i.Number != Math.Floor(i.Number)))
            {
                _r.Problem(v, $"expected {expected}, found {Shown(v)}");
                return null;
            }
            // The casts lose nothing, as each item is already known to be whole and within 0 to
            // 255. Without a fourth item the colour is opaque: [255, 128, 0] gets alpha 255.
            return new Color((byte)v.Items[0].Number, (byte)v.Items[1].Number, (byte)v.Items[2].Number,
                v.Items.Count == 4 ? (byte)v.Items[3].Number : (byte)255);
        }

        /// <summary>Three numbers [x, y, z], each from -<paramref name="limit"/> to <paramref name="limit"/>.</summary>
        public Vector3? Vector(string name, double limit, bool required = true)
        {
            var expected = $"three numbers [x, y, z] from {LevelReader.Fmt(-limit)} to {LevelReader.Fmt(limit)}";
            var v = Get(name, required, expected);
            if (v is null) return null;
            // The limit applies to each axis separately, not to the vector's length, and is itself
            // allowed.
            if (v.Kind != JsonKind.Array || v.Items.Count != 3 || v.Items.Any(i => i.Kind != JsonKind.Number || Math.Abs(i.Number) > limit))
            {
                _r.Problem(v, $"expected {expected}, found {Shown(v)}");
                return null;
            }
            return new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number);
        }

        /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> items.</summary>
        public JsonNode? List(string name, int min, int max, bool required = true)
        {
            // Checks only the kind and the number of items; the caller must check each item. The
            // node is returned, not its items, so later problems can still point at the list's
            // place in the file.
            var expected = $"a list [ ... ] of {min} to {max} items";
            var v = Get(name, required, expected);
            if (v is null) return null;
            if (v.Kind != JsonKind.Array || v.Items.Count < min || v.Items.Count > max)
            {
                _r.Problem(v, $"expected {expected}, found {(v.Kind == JsonKind.Array ? $"{v.Items.Count}" : v.Describe())}");
                return null;
            }
            return v;
        }

        /// <summary>
        /// Writes a list out item by item, so that a message shows which entry is wrong, as in
        /// [300, 0, 0].
        /// </summary>
        private static string Shown(JsonNode v) =>
            v.Kind == JsonKind.Array ? $"[{string.Join(", ", v.Items.Select(i => i.Kind == JsonKind.Number ? LevelReader.Fmt(i.Number) : i.Describe()))}]" : v.Describe();

        /// <summary>Reports the fields nobody knows.</summary>
        public void Done()
        {
            // Walks the properties as written, which is how repeats become visible. The repeat
            // test comes first, so an unknown name given twice is reported once as unknown and
            // once as repeated. Call it once per object, or its complaints are added again.
            var seen = new HashSet<string>();
            foreach (var (name, _, line, col) in _node.Properties)
            {
                var at = _node.Path.Length == 0 ? JsonNode.Shorten(name) : _node.Path + "." + JsonNode.Shorten(name);
                if (!seen.Add(name))
                    _r._problems.Add(new LevelProblem(_r.File, line, col, at, "appears twice in the same object"));
                else if (!_known.Contains(name))
                    _r._problems.Add(new LevelProblem(_r.File, line, col, at, $"unknown field{LevelReader.Suggest(name, _known)}; expected one of {LevelReader.List(_known)}"));
            }
        }
    }
}
