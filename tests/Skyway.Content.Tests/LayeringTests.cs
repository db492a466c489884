using System.Text.RegularExpressions;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>Where code lives and how a behaviour finds what it needs.</summary>
public partial class LayeringTests
{
    /// <summary>Behaviours still in Content, each with the reason it has not moved yet.</summary>
    private static readonly Dictionary<string, string> StillInContent = new()
    {
        ["Skyway.Content.Levels.TrackGuide"] = "the stuck-recovery work is still reshaping it; it moves to Skyway.Game with that work",
    };

    [Fact]
    public void Content_holds_scenes_and_data_not_behaviours()
    {
        var found = typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !StillInContent.ContainsKey(t.FullName!))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(found.Count == 0, "behaviours belong in Skyway.Game (or Skyway.Engine when generic): " + string.Join(", ", found));
    }

    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Skyway.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above the test binaries");
    }

    [GeneratedRegex(@"\b[Ww]orld\.Find\(|\?\?=?\s*\w+\.instance\b|ConditionalWeakTable<World\b")]
    private static partial Regex NameLookupOrStaticFallback();

    /// <summary>
    /// Game behaviours get what they need from fields the scene builder sets or from their
    /// world's services: no object looked up by name, no fallback to a static instance, and
    /// no per-world table of one's own beside <see cref="World.Services"/>.
    /// </summary>
    [Fact]
    public void Game_code_finds_nothing_by_object_name_falls_back_to_no_static_and_keeps_no_world_table()
    {
        // A billboard faces the camera on the object named "Camera" by its own definition (a camera, not a behaviour).
        var allowed = new[] { "src/Skyway.Game/track/Billboard.cs" };
        var root = Root();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/") || allowed.Contains(rel)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var isGame = rel.StartsWith("src/Skyway.Game/", StringComparison.Ordinal);
                var m = NameLookupOrStaticFallback().Match(line);
                if (!m.Success || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                // A static fallback or a private per-world table is wrong anywhere; a look-up by name in the game's behaviours.
                if (!m.Value.Contains("Find(") || isGame) found.Add($"{rel}:{i + 1}: {line.Trim()}");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
