namespace Skyway.Content.Levels;

/// <summary>
/// The content check: every level file of a folder read and validated, plus what only shows
/// across files (two levels at one place in a series, a series with a hole in its order).
/// </summary>
public static class LevelCheck
{
    public static List<LevelProblem> CheckFolder(string folder, string? displayFolder = null)
    {
        var problems = new List<LevelProblem>();
        if (!Directory.Exists(folder))
        {
            problems.Add(new LevelProblem(displayFolder ?? folder, 1, 1, "", "the level folder does not exist"));
            return problems;
        }
        var shown = displayFolder ?? folder;
        var levels = new List<LevelData>();
        foreach (var path in Directory.GetFiles(folder, "*" + LevelLoader.Extension).OrderBy(p => p, StringComparer.Ordinal))
        {
            var name = Path.Combine(shown, Path.GetFileName(path)).Replace('\\', '/');
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new LevelProblem(name, 1, 1, "", $"cannot be read: {e.Message}"));
                continue;
            }
            var (level, _) = LevelLoader.Check(name, text, problems, seg => File.Exists(Path.Combine(folder, seg)));
            if (level is not null) levels.Add(level);
        }
        CheckSeries(levels, problems);
        return problems;
    }

    private static void CheckSeries(List<LevelData> levels, List<LevelProblem> problems)
    {
        foreach (var series in levels.GroupBy(l => l.Series))
        {
            var seen = new Dictionary<int, LevelData>();
            foreach (var l in series.OrderBy(l => l.File, StringComparer.Ordinal))
            {
                var node = l.Node?["order"] ?? l.Node;
                if (seen.TryGetValue(l.Order, out var other))
                    problems.Add(new LevelProblem(l.File, node?.Line ?? 1, node?.Column ?? 1, "order",
                        $"{LevelSchema.SeriesNames[(int)l.Series]} level {l.Order} is already {other.File}; each level needs its own place in the series"));
                else seen[l.Order] = l;
            }
            var max = seen.Keys.DefaultIfEmpty(0).Max();
            for (var n = 1; n < max; n++)
            {
                if (seen.ContainsKey(n)) continue;
                var after = seen.Where(kv => kv.Key > n).OrderBy(kv => kv.Key).First().Value;
                var node = after.Node?["order"] ?? after.Node;
                problems.Add(new LevelProblem(after.File, node?.Line ?? 1, node?.Column ?? 1, "order",
                    $"the {LevelSchema.SeriesNames[(int)after.Series]} series has no level {n}, so level {after.Order} could never be unlocked"));
            }
        }
    }

    /// <summary>Prints the problems in compiler format; 0 when clean, 1 with problems.</summary>
    public static int Run(string folder, TextWriter output, string? displayFolder = null)
    {
        var problems = CheckFolder(folder, displayFolder);
        foreach (var p in problems) output.WriteLine(p.ToString());
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + LevelLoader.Extension).Length : 0;
        output.WriteLine(problems.Count == 0
            ? $"Content check: {files} level file(s), no problems."
            : $"Content check: {problems.Count} problem(s) in {files} level file(s).");
        return problems.Count == 0 ? 0 : 1;
    }
}
