/*
 * Makes damaged copies of level files from a seed and judges how the level loader copes with each.
 * Cases picks a sample and a kind of damage, and Mutate applies it, either to the parsed JSON tree
 * or, through FlipBytes, to the raw bytes. Run then takes one case through the check, the parser
 * and the building of the level, and sorts the result into loaded, rejected or failed. Cases draws
 * on a single Random, so adding, removing or reordering a draw changes the cases that follow.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyway.Content.Levels;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using Skyway.Engine;

namespace Skyway.Content.Fuzzing;

/// <summary>What one mutated file did in the check and the loader.</summary>
public enum FuzzOutcome { Loaded, Rejected, Failed }

/// <summary>
/// Index is the place in the sequence. Case 7 cannot be made alone: the cases before it must be
/// drawn first, with the same samples in the same order.
/// </summary>
public sealed record FuzzCase(int Index, string Mutation, string Text);

/// <summary>
/// Detail holds the piece and element counts after a load, the first problem after a rejection, and
/// the bad message or the exception after a failure.
/// </summary>
public sealed record FuzzResult(FuzzCase Case, FuzzOutcome Outcome, string Detail, double Milliseconds, long Bytes);

/// <summary>
/// Seeded random damage to level files: byte flips, deleted fields, values of the wrong type,
/// huge numbers, deep nesting, long texts and long lists. The same seed gives the same files,
/// so a failure reproduces from the seed and the case number it prints.
/// </summary>
public sealed class LevelFuzz(IReadOnlyList<(string Name, string Text)> samples, int seed)
{
    /// <summary>
    /// Lets samples with comments or trailing commas parse. Neither survives the rewrite by
    /// ToJsonString.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
    /// <summary>
    /// "several at once" must stay last: Cases draws from all but the last entry when it combines
    /// kinds, which keeps it from picking itself.
    /// </summary>
    private static readonly string[] Kinds = ["byte flips", "field deletion", "type swap", "huge number", "deep nesting", "long text", "long list", "several at once"];
    /// <summary>
    /// All finite, because System.Text.Json refuses to write infinity or NaN. Some sit just past an
    /// integer range, such as 2147483648, one above the largest int.
    /// </summary>
    private static readonly double[] HugeNumbers = [1e308, -1e308, 1.7e308, 99999999999, -99999999999, 1e15, 4294967296, 2147483648, -2147483649, 1e-320, 0, -0.0, 0.5, 1e7];

    /// <summary>
    /// Lazy, and each enumeration starts a new Random from the seed, so a shorter run yields the
    /// same first cases as a longer one.
    /// </summary>
    public IEnumerable<FuzzCase> Cases(int count)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var (name, text) = samples[random.Next(samples.Count)];
            var kind = Kinds[random.Next(Kinds.Length)];
            string mutated;
            if (kind == "several at once")
            {
                mutated = text;
                // Each round damages the result of the round before, so the text may no longer be
                // JSON when the next one starts.
                for (var k = 0; k < 3; k++) mutated = Mutate(random, Kinds[random.Next(Kinds.Length - 1)], mutated);
            }
            else mutated = Mutate(random, kind, text);
            yield return new FuzzCase(i, $"{kind} of {name}", mutated);
        }
    }

    private static string Mutate(Random random, string kind, string text)
    {
        if (kind == "byte flips") return FlipBytes(random, text);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: Lenient);
        }
        catch (JsonException)
        {
            return FlipBytes(random, text); // already no JSON: damage it further by hand
        }
        if (root is null) return text;
        // A spot is a parent with a key, not the node itself, because replacing or deleting a
        // value has to go through its parent.
        var spots = new List<(JsonNode Parent, object Key)>();
        Collect(root, spots);
        if (spots.Count == 0) return text;
        var (parent, key) = spots[random.Next(spots.Count)];
        const string deep = "\"\u0001deep\u0001\"";
        switch (kind)
        {
            case "field deletion":
                if (key is string prop) parent.AsObject().Remove(prop);
                else parent.AsArray().RemoveAt((int)key);
                break;
            case "type swap":
                // The new value can happen to suit the field, a number for a number for instance,
                // so a swapped file may still load.
                Set(parent, key, random.Next(7) switch
                {
                    0 => JsonValue.Create("swapped"),
                    1 => JsonValue.Create(random.Next(-5, 500)),
                    2 => JsonValue.Create(random.Next(2) == 0),
                    3 => null,
                    4 => new JsonArray(JsonValue.Create(1), JsonValue.Create("a")),
                    5 => new JsonObject { ["x"] = 1 },
                    _ => JsonValue.Create(""),
                });
                break;
            case "huge number":
                Set(parent, key, JsonValue.Create(HugeNumbers[random.Next(HugeNumbers.Length)]));
                break;
            case "deep nesting":
                Set(parent, key, JsonValue.Create("\u0001deep\u0001"));
                break;
            case "long text":
                // The upper bound of Next is exclusive, so the + 1 is what lets 'z' be drawn.
                Set(parent, key, JsonValue.Create(new string((char)random.Next('a', 'z' + 1), random.Next(100, 200_000))));
                break;
            case "long list":
            {
                var items = new JsonArray();
                // A JSON null comes back as a null node and is replaced by the number 1. Each item
                // needs its own clone because a node can have only one parent.
                var one = Get(parent, key)?.DeepClone() ?? JsonValue.Create(1);
                var n = random.Next(10, 5000);
                for (var j = 0; j < n; j++) items.Add(one.DeepClone());
                Set(parent, key, items);
                break;
            }
        }
        var json = root.ToJsonString();
        if (kind == "deep nesting")
        {
            var depth = random.Next(20, 2000);
            var open = random.Next(2) == 0 ? "[" : "{\"a\":";
            var close = open == "[" ? "]" : "}";
            json = json.Replace(deep, new StringBuilder().Insert(0, open, depth).Append('1').Insert(depth * open.Length + 1, close, depth).ToString());
        }
        return json;
    }

    /// <summary>
    /// Overwrites 1 to 11 bytes with a flipped bit, a random byte or a character common in JSON.
    /// Flipping bit 3 of '1' (0x31), for example, gives '9' (0x39). The 21 in the last case is the
    /// length of that literal and must change with it.
    /// </summary>
    private static string FlipBytes(Random random, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length == 0) return text;
        var flips = random.Next(1, 12);
        for (var k = 0; k < flips; k++)
        {
            var at = random.Next(bytes.Length);
            bytes[at] = random.Next(3) switch
            {
                0 => (byte)(bytes[at] ^ (1 << random.Next(8))),
                1 => (byte)random.Next(256),
                _ => "{}[]\":,-.e0123456789 "u8[random.Next(21)],
            };
        }
        // Damage can break a UTF-8 sequence; decoding puts replacement characters there and does
        // not throw.
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Lists a parent's entry before the entries nested in it, nulls included. The key is a string
    /// for an object and an int for an array, which Get, Set and the deletion rely on when they
    /// cast.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, object)> spots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    spots.Add((o, k));
                    if (v is not null) Collect(v, spots);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    spots.Add((a, i));
                    if (a[i] is { } v) Collect(v, spots);
                }
                break;
        }
    }

    private static JsonNode? Get(JsonNode parent, object key) => key is string k ? parent[k] : parent[(int)key];

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (key is string k) parent[k] = value;
        else parent[(int)key] = value;
    }

    /// <summary>
    /// Runs one file through the check and, when it passes, the loader building its level in a
    /// world of its own. Anything but a clean load or a <see cref="LevelFormatException"/> whose
    /// problems read as one line each is a failure.
    /// </summary>
    public static FuzzResult Run(FuzzCase c, string fileName = "fuzzed.json")
    {
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        FuzzOutcome outcome;
        string detail;
        try
        {
            var problems = new List<LevelProblem>();
            LevelLoader.Check(fileName, c.Text, problems, _ => true);
            var level = LevelLoader.Parse(fileName, c.Text, _ => true);
            // The check and the loader must agree: a file the check faults but the loader accepts
            // ends up in the general catch below as a failure.
            if (problems.Count > 0) throw new InvalidOperationException($"the check found {problems.Count} problem(s) but the loader took the file");
            using var world = new World(new WorldOptions { RethrowErrors = true });
            var root = world.CreateObject("Level");
            LevelLoader.Build(root, level);
            outcome = FuzzOutcome.Loaded;
            detail = $"{level.Track.Count} pieces, {level.Elements.Count} elements";
        }
        catch (LevelFormatException e)
        {
            // Finds the first problem that is empty, spans lines or runs past 1000 characters; a
            // refusal with such a message counts as a failure.
            var bad = e.Problems.FirstOrDefault(p => p.Message.Length == 0 || p.ToString().Contains('\n') || p.ToString().Length > 1000);
            outcome = e.Problems.Count > 0 && bad is null && !e.Message.Contains('\n') ? FuzzOutcome.Rejected : FuzzOutcome.Failed;
            detail = bad is null ? e.Problems[0].ToString() : $"a problem that is no one-line message: {bad.ToString()[..Math.Min(300, bad.ToString().Length)]}";
        }
        catch (Exception e)
        {
            // Any other exception means the loader broke instead of refusing the file. It is kept
            // as a result so that the caller can go on to the next case.
            outcome = FuzzOutcome.Failed;
            detail = e.ToString();
        }
        // The byte count covers this thread only, which fits because the work above runs
        // synchronously. Time and bytes include building the level.
        return new FuzzResult(c, outcome, detail, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    /// <summary>The real level files, as the fuzzer's starting points.</summary>
    public static List<(string Name, string Text)> Samples(string folder) =>
        Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal).Select(p => (Path.GetFileName(p), File.ReadAllText(p))).ToList();
}
