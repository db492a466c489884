using System.Numerics;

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
        var lines = new Dictionary<LevelData, TrackLine>();
        foreach (var path in Directory.GetFiles(folder, "*" + LevelLoader.Extension).OrderBy(p => p, StringComparer.Ordinal))
        {
            var name = Path.Combine(shown, Path.GetFileName(path)).Replace('\\', '/');
            string text;
            try
            {
                if (LevelLoader.TooBig(name, new FileInfo(path).Length) is { } big)
                {
                    problems.Add(big);
                    continue;
                }
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new LevelProblem(name, 1, 1, "", $"cannot be read: {e.Message}"));
                continue;
            }
            var (level, line) = LevelLoader.Check(name, text, problems, seg => File.Exists(Path.Combine(folder, seg)));
            if (level is null) continue;
            levels.Add(level);
            if (line is not null) lines[level] = line;
        }
        CheckSeries(levels, problems);
        CheckChains(levels, lines, problems);
        return problems;
    }

    /// <summary>
    /// A segment named by a <c>nextSegment</c> is placed, unturned, where the naming one ends: it
    /// must be a free-mode segment that starts at [0, 0, 0], heading and as wide as that end.
    /// </summary>
    private static void CheckChains(List<LevelData> levels, Dictionary<LevelData, TrackLine> lines, List<LevelProblem> problems)
    {
        foreach (var level in levels)
        {
            if (!lines.TryGetValue(level, out var line) || line.Stations.Length == 0) continue;
            foreach (var e in level.Elements.Where(x => x.Kind == ElementKind.NextSegment))
            {
                var name = ((NextSegmentElement)e.Fields).Segment;
                var next = levels.FirstOrDefault(l => Path.GetFileName(l.File) == name);
                if (next is null) continue; // a missing file is reported with the file itself
                var node = e.Node?["segment"] ?? e.Node;
                void Add(string message) => problems.Add(new LevelProblem(level.File, node?.Line ?? 1, node?.Column ?? 1, node?.Path ?? "segment", message));
                var end = line.Stations[^1];
                var endYaw = end.Yaw / TrackMath.Deg;
                if (next.Series != LevelSeries.Free)
                    Add($"\"{name}\" is a {LevelSchema.SeriesNames[(int)next.Series]} level, not a free-mode segment");
                else if (next.StartPosition != Vector3.Zero)
                    Add($"\"{name}\" starts at [{LevelReader.Fmt(next.StartPosition.X)}, {LevelReader.Fmt(next.StartPosition.Y)}, {LevelReader.Fmt(next.StartPosition.Z)}]; a chained segment starts at [0, 0, 0], since it is placed where this one ends");
                else if (MathF.Abs(TrackMath.AngleDelta(endYaw * TrackMath.Deg, next.StartYawDeg * TrackMath.Deg)) > 0.5f * TrackMath.Deg)
                    Add($"\"{name}\" starts heading {LevelReader.Fmt(next.StartYawDeg)}°, but this segment ends heading {LevelReader.Fmt(MathF.Round(endYaw, 1))}°");
                else if (MathF.Abs(next.Width - end.Width) > 0.5f)
                    Add($"\"{name}\" starts {LevelReader.Fmt(next.Width)} m wide, but this segment ends {LevelReader.Fmt(MathF.Round(end.Width, 1))} m wide");
            }
        }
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
            // One problem per hole, however wide: a huge order must not mean a huge report.
            var expected = 1;
            foreach (var (order, after) in seen.OrderBy(kv => kv.Key))
            {
                if (order > expected)
                {
                    var node = after.Node?["order"] ?? after.Node;
                    var missing = order - 1 == expected ? $"level {expected}" : $"level {expected} to {order - 1}";
                    problems.Add(new LevelProblem(after.File, node?.Line ?? 1, node?.Column ?? 1, "order",
                        $"the {LevelSchema.SeriesNames[(int)after.Series]} series has no {missing}, so level {after.Order} could never be unlocked"));
                }
                expected = order + 1;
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
