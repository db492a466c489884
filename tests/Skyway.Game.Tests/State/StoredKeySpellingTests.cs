using System.Text.RegularExpressions;
using Skyway.Engine;

namespace Skyway.Game.Tests.State;

/// <summary>Every stored key is spelled once, where it is declared; everything else goes through the declaration.</summary>
public partial class StoredKeySpellingTests
{
    /// <summary>The files allowed to spell keys: the declarations, and the test that pins their spelling.</summary>
    private static readonly string[] Spellers =
    [
        "src/Skyway.Game/state/StoredKeys.cs",
        "tests/Skyway.Game.Tests/State/StoredStateTests.cs",
    ];

    /// <summary>The engine's store tests work on plain strings below the game's key list.</summary>
    private const string EngineTests = "tests/Skyway.Engine.Tests/";

    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Skyway.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above the test binaries");
    }

    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();

    [GeneratedRegex("^[A-Za-z][a-z]*$")]
    private static partial Regex PlainWord();

    [GeneratedRegex(@"\.(GetInt|SetInt|GetFloat|SetFloat|GetString|SetString|HasKey)\(\s*(\$?@?"")")]
    private static partial Regex RawCallWithLiteral();

    /// <summary>A literal that is a stem followed by a number is a key built by hand.</summary>
    private static readonly string[] Stems =
        [StoredKeys.BestTime(0).Name[..^1], StoredKeys.OpponentSlot(0).Name[..^1], StoredKeys.RewardGiven(0).Name[..^1]];

    /// <summary>Where the line's comment starts (outside string literals), or its length.</summary>
    private static int CommentStart(string line)
    {
        var inString = false;
        for (var i = 0; i < line.Length - 1; i++)
        {
            if (line[i] == '\\' && inString) { i++; continue; }
            if (line[i] == '"') inString = !inString;
            else if (!inString && line[i] == '/' && line[i + 1] == '/') return i;
        }
        return line.Length;
    }

    [Fact]
    public void No_source_file_spells_a_stored_key_by_hand()
    {
        var root = Root();
        // Keys that are one plain word ("x", "Mode", "Quality") cannot be told from coordinates and
        // object names by their spelling; the raw-call check below still catches them at the store.
        var names = StoredKeys.Fixed.Select(k => k.Name).Where(n => !PlainWord().IsMatch(n)).ToHashSet(StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var top in new[] { "src", "bench", "tests" })
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, top), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/") || Spellers.Contains(rel) || rel.StartsWith(EngineTests, StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var code = lines[i][..CommentStart(lines[i])];
                foreach (Match m in StringLiteral().Matches(code))
                {
                    var text = m.Groups[1].Value;
                    if (names.Contains(text) || Stems.Any(s => text.Length > s.Length && text.StartsWith(s, StringComparison.Ordinal) && text[s.Length..].All(char.IsAsciiDigit)))
                        found.Add($"{rel}:{i + 1}: \"{text}\"");
                }
                if (RawCallWithLiteral().IsMatch(code)) found.Add($"{rel}:{i + 1}: a raw store call with a spelled key");
            }
        }
        Assert.True(found.Count == 0, "use StoredKeys instead of spelling a key:\n" + string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void Every_fixed_key_is_declared_with_the_stored_type_of_its_field()
    {
        foreach (var field in typeof(StoredKeys).GetFields().Where(f => f.IsStatic && typeof(IStoredKey).IsAssignableFrom(f.FieldType)))
        {
            var key = (IStoredKey)field.GetValue(null)!;
            var expected = field.FieldType == typeof(StoredKey<int>) ? StoredType.Int
                : field.FieldType == typeof(StoredKey<float>) ? StoredType.Float : StoredType.String;
            Assert.Equal(expected, key.Type);
        }
    }
}
