using System.Text;
using System.Text.Json;

namespace Skyway.Content.Levels;

public enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A parsed JSON value that remembers where it stood in its file (line, column) and its path
/// from the root, so every complaint about a level file can point at the exact spot.
/// </summary>
public sealed class JsonNode(JsonKind kind, string path, int line, int column)
{
    private readonly List<(string Name, JsonNode Value, int Line, int Column)> _properties = new();
    private readonly List<JsonNode> _items = new();

    public JsonKind Kind { get; } = kind;
    /// <summary>JSON path from the root, e.g. <c>track[3].length</c>.</summary>
    public string Path { get; } = path;
    public int Line { get; } = line;
    public int Column { get; } = column;
    public string? Text { get; internal set; }
    public double Number { get; internal set; }
    public bool Bool { get; internal set; }

    public IReadOnlyList<(string Name, JsonNode Value, int Line, int Column)> Properties => _properties;
    public IReadOnlyList<JsonNode> Items => _items;

    public JsonNode? this[string name]
    {
        get
        {
            foreach (var p in _properties)
                if (p.Name == name) return p.Value;
            return null;
        }
    }

    internal void AddProperty(string name, JsonNode value, int line, int column) => _properties.Add((name, value, line, column));
    internal void AddItem(JsonNode value) => _items.Add(value);

    /// <summary>Characters of a text quoted in a message; a longer one is cut and its length given.</summary>
    public const int ShownText = 40;

    /// <summary>A name as it may appear in a message or a path: a very long one is cut.</summary>
    public static string Shorten(string name) => name.Length <= LevelSchema.Limits.TextLength ? name : name[..ShownText] + "...";

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => Text!.Length <= ShownText ? $"the text \"{Text}\"" : $"a text of {Text.Length} characters starting \"{Text[..ShownText]}...\"",
        JsonKind.Number => $"the number {LevelReader.Fmt(Number)}",
        JsonKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };
}

/// <summary>Reads JSON (comments and trailing commas allowed) into <see cref="JsonNode"/>s with positions.</summary>
public static class JsonTree
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>The parsed text, or null with a problem naming <paramref name="file"/> and where it stops making sense.</summary>
    public static JsonNode? Parse(string file, string text, List<LevelProblem> problems, string kind = "data file")
    {
        if (LevelLoader.TooBig(file, text.Length, kind) is { } big)
        {
            problems.Add(big);
            return null;
        }
        try
        {
            return Parse(text);
        }
        catch (JsonSyntaxException e)
        {
            problems.Add(new LevelProblem(file, e.Line, e.Column, "", $"not valid JSON: {e.Message}"));
            return null;
        }
    }

    /// <exception cref="JsonSyntaxException">The text is not valid JSON.</exception>
    public static JsonNode Parse(string text)
    {
        if (IsBlank(text)) throw new JsonSyntaxException("the file is empty; expected a JSON object", 1, 1);
        var bytes = Encoding.UTF8.GetBytes(text);
        var lines = new LineTable(bytes);
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        try
        {
            if (!reader.Read()) throw new JsonSyntaxException("the file is empty; expected a JSON object", 1, 1);
            var root = ReadValue(ref reader, "", lines);
            if (reader.Read())
            {
                var (l, c) = lines.Position((int)reader.TokenStartIndex);
                throw new JsonSyntaxException("expected the end of the file after the top-level value", l, c);
            }
            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var col = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new JsonSyntaxException(CleanMessage(e.Message), line, col);
        }
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, string path, LineTable lines)
    {
        var (line, col) = lines.Position((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(JsonKind.Object, path, line, col);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (pl, pc) = lines.Position((int)reader.TokenStartIndex);
                    var name = reader.GetString() ?? "";
                    reader.Read();
                    var shown = JsonNode.Shorten(name);
                    var childPath = path.Length == 0 ? shown : path + "." + shown;
                    node.AddProperty(name, ReadValue(ref reader, childPath, lines), pl, pc);
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(JsonKind.Array, path, line, col);
                var i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.AddItem(ReadValue(ref reader, $"{path}[{i++}]", lines));
                return node;
            }
            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, path, line, col) { Text = reader.GetString() };
            case JsonTokenType.Number:
            {
                var n = reader.GetDouble();
                if (!double.IsFinite(n)) throw new JsonSyntaxException("a number too large to use", line, col);
                return new JsonNode(JsonKind.Number, path, line, col) { Number = n };
            }
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode(JsonKind.Bool, path, line, col) { Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new JsonNode(JsonKind.Null, path, line, col);
        }
    }

    /// <summary>Only white space and comments.</summary>
    private static bool IsBlank(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c)) continue;
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) return false;
                i = end + 1;
                continue;
            }
            return false;
        }
        return true;
    }

    private static string CleanMessage(string message)
    {
        // The reader's messages end with its own position; ours is given separately.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var m = (cut >= 0 ? message[..cut] : message).Trim();
        // It quotes what it met, which in a damaged file can run over lines: one line, the quote cut short.
        m = string.Join(' ', m.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        m = System.Text.RegularExpressions.Regex.Replace(m, "'([^']{" + JsonNode.ShownText + "})[^']+'", "'$1...'");
        return m.TrimEnd('.');
    }

    private sealed class LineTable
    {
        private readonly byte[] _bytes;
        private readonly List<int> _starts = new() { 0 };

        public LineTable(byte[] bytes)
        {
            _bytes = bytes;
            for (var i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') _starts.Add(i + 1);
        }

        // Tokens are asked for in file order, so the column is counted on from the last one:
        // counting from the line start each time would be quadratic on a long single-line file.
        private int _lastLine = -1, _lastOffset, _lastColumn;

        public (int Line, int Column) Position(int offset)
        {
            var idx = _starts.BinarySearch(offset);
            if (idx < 0) idx = ~idx - 1;
            var start = _starts[idx];
            offset = Math.Max(offset, start);
            int col;
            if (idx == _lastLine && offset >= _lastOffset) col = _lastColumn + Encoding.UTF8.GetCharCount(_bytes, _lastOffset, offset - _lastOffset);
            else col = Encoding.UTF8.GetCharCount(_bytes, start, offset - start) + 1; // columns count characters, not bytes
            (_lastLine, _lastOffset, _lastColumn) = (idx, offset, col);
            return (idx + 1, col);
        }
    }
}

public sealed class JsonSyntaxException(string message, int line, int column) : Exception(message)
{
    public int Line { get; } = line;
    public int Column { get; } = column;
}
