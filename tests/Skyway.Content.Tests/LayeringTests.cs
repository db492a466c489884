using System.Text.RegularExpressions;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>Where code lives and how a behaviour finds what it needs.</summary>
public partial class LayeringTests
{
    [Fact]
    public void Content_holds_scenes_and_data_not_behaviours()
    {
        var found = typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t))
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

    [GeneratedRegex(@"\b[Ww]orld\.Find\(|\.FindChild\(|\?\?=?\s*\w+\.instance\b|ConditionalWeakTable<World\b")]
    private static partial Regex NameLookupOrStaticFallback();

    /// <summary>
    /// Game behaviours get what they need from fields the scene builder sets or from their
    /// world's services: no object looked up by name, no fallback to a static instance, and
    /// no per-world table of one's own beside <see cref="World.Services"/>.
    /// </summary>
    [Fact]
    public void Game_code_finds_nothing_by_object_name_falls_back_to_no_static_and_keeps_no_world_table()
    {
        var root = Root();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var isGame = rel.StartsWith("src/Skyway.Game/", StringComparison.Ordinal);
                var m = NameLookupOrStaticFallback().Match(line);
                if (!m.Success || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                // A static fallback or a private per-world table is wrong anywhere; a look-up by name in the game's behaviours.
                if (!m.Value.Contains("Find", StringComparison.Ordinal) || isGame) found.Add($"{rel}:{i + 1}: {line.Trim()}");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [GeneratedRegex(@"<Using Include=""([^""]+)""")]
    private static partial Regex ProjectWideUsing();

    /// <summary>The namespaces a project imports for all its files are written once, in the project file.</summary>
    [Fact]
    public void No_source_file_imports_again_what_its_project_imports_for_every_file()
    {
        var root = Root();
        var found = new List<string>();
        foreach (var project in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories))
        {
            var imported = ProjectWideUsing().Matches(File.ReadAllText(project)).Select(m => $"using {m.Groups[1].Value};").ToHashSet(StringComparer.Ordinal);
            if (imported.Count == 0) continue;
            foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(project)!, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                    if (imported.Contains(lines[i].Trim())) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "already imported by the project file:\n" + string.Join("\n", found));
    }
}
