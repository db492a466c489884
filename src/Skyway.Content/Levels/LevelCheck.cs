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
        CheckTracksDiffer(levels, problems);
        foreach (var (level, line) in lines)
            if (level.Series != LevelSeries.Free) problems.AddRange(Fairness(level, line));
        return problems;
    }

    /// <summary>The most of a race (spawn to finish) a crash may send the car back: about a quarter.</summary>
    public const float MostSentBack = 0.3f;
    /// <summary>Pull a car of middling power counts on from a standstill, m/s², for the run-up to a jump.</summary>
    public const float RunUpAcceleration = 6f;

    /// <summary>
    /// Fair revives: no stretch between one revive point (the spawn, a checkpoint) and the next one
    /// or the finish is longer than <see cref="MostSentBack"/> of the race, and a checkpoint leaves
    /// road enough to reach the next jump's take-off speed from a standstill.
    /// </summary>
    public static List<LevelProblem> Fairness(LevelData level, TrackLine line)
    {
        var problems = new List<LevelProblem>();
        var placer = new Placer(level, line);
        var finish = level.Elements.FirstOrDefault(e => e.Kind == ElementKind.Finish);
        var spawn = placer.DistanceOf(level.Spawn.Where);
        if (finish is null || spawn.Error is not null || placer.DistanceOf(finish.Where) is not { Error: null } end) return problems;
        var checkpoints = level.Elements.Where(e => e.Kind == ElementKind.Checkpoint)
            .Select(e => (Element: e, placer.DistanceOf(e.Where)))
            .Where(x => x.Item2.Error is null && x.Item2.Distance > spawn.Distance && x.Item2.Distance < end.Distance)
            .Select(x => (x.Element, x.Item2.Distance))
            .OrderBy(x => x.Distance).ToList();
        var race = end.Distance - spawn.Distance;
        void Add(ElementData? e, string message)
        {
            var node = e?.Node ?? level.Node;
            problems.Add(new LevelProblem(level.File, node?.Line ?? 1, node?.Column ?? 1, e is null ? "elements" : node?.Path ?? "", message));
        }
        var from = spawn.Distance;
        ElementData? fromElement = null;
        foreach (var (e, d) in checkpoints.Append((finish, end.Distance)))
        {
            if (d - from > MostSentBack * race + 1e-3f)
            {
                var what = fromElement is null ? "the spawn point" : $"the checkpoint at {LevelReader.Fmt(MathF.Round(from))} m";
                Add(e, $"a crash just before this {(e.Kind == ElementKind.Finish ? "finish" : "checkpoint")} ({LevelReader.Fmt(MathF.Round(d))} m) sends the car back to {what}, " +
                    $"{LevelReader.Fmt(MathF.Round(d - from))} m or {LevelReader.Fmt(MathF.Round((d - from) / race * 100f))}% of the race; keep it within about a quarter ({LevelReader.Fmt(MostSentBack * 100f)}%) with a checkpoint between");
            }
            from = d;
            fromElement = e;
        }
        foreach (var (e, d) in checkpoints)
        {
            var i = line.IndexAt(d);
            var lip = -1;
            for (var k = i; k < line.Stations.Length; k++)
                if (line.Stations[k].IsLip && line.Stations[k].Distance > d) { lip = k; break; }
            if (lip < 0) continue;
            var lipStation = line.Stations[lip];
            var v = lipStation.JumpSpeed;
            var climb = lipStation.Position.Y - line.At(d).Position.Y;
            var needed = (v * v + 2f * TrackMath.Gravity * climb) / (2f * RunUpAcceleration);
            var run = lipStation.Distance - d;
            if (run < needed)
                Add(e, $"a car revived here has {LevelReader.Fmt(MathF.Round(run))} m to the jump at {LevelReader.Fmt(MathF.Round(lipStation.Distance))} m, " +
                    $"but needs about {LevelReader.Fmt(MathF.Ceiling(needed))} m to reach its take-off speed ({LevelReader.Fmt(MathF.Round(v * 3.6f))} km/h) from a standstill; move it further back");
        }
        return problems;
    }

    /// <summary>
    /// Two race levels with the same pieces in the same order, every figure within a tenth of the
    /// other's, are one track twice: a copy with small changes is no new level.
    /// </summary>
    private static void CheckTracksDiffer(List<LevelData> levels, List<LevelProblem> problems)
    {
        var race = levels.Where(l => l.Series != LevelSeries.Free).OrderBy(l => l.File, StringComparer.Ordinal).ToList();
        for (var i = 0; i < race.Count; i++)
        for (var j = 0; j < i; j++)
        {
            if (!SameTrack(race[i], race[j])) continue;
            var node = race[i].Node?["track"] ?? race[i].Node;
            problems.Add(new LevelProblem(race[i].File, node?.Line ?? 1, node?.Column ?? 1, "track",
                $"the track is the same as {race[j].File}'s (the same pieces in the same order, every figure within 10%); give each level its own track"));
            break;
        }
    }

    private static bool SameTrack(LevelData a, LevelData b)
    {
        if (a.Track.Count != b.Track.Count) return false;
        static bool Near(float x, float y) => MathF.Abs(x - y) <= 0.1f * MathF.Max(MathF.Abs(x), MathF.Abs(y)) + 1e-3f;
        for (var k = 0; k < a.Track.Count; k++)
        {
            var (p, q) = (a.Track[k], b.Track[k]);
            if (p.Type != q.Type || !Near(p.Length, q.Length) || !Near(p.Rise, q.Rise) || !Near(p.Angle, q.Angle) || !Near(p.Radius, q.Radius)
                || !Near(p.Waves, q.Waves) || !Near(p.Width ?? 0f, q.Width ?? 0f))
                return false;
        }
        return true;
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

    /// <summary>Levels each race series has: the outcome rules stop at the last index of each.</summary>
    public static int ExpectedCount(LevelSeries series) => GameModes.LevelCountOf(series);

    private static void CheckSeries(List<LevelData> levels, List<LevelProblem> problems)
    {
        // A folder of race levels holds every race series whole; one of free-mode segments alone is a segment set.
        if (levels.Any(l => l.Series != LevelSeries.Free))
        {
            foreach (var series in new[] { LevelSeries.Challenge, LevelSeries.MegaRamp, LevelSeries.Impossible })
            {
                var count = levels.Count(l => l.Series == series);
                var expected = ExpectedCount(series);
                if (count == expected) continue;
                var last = levels.Where(l => l.Series == series).OrderBy(l => l.Order).LastOrDefault();
                var node = last?.Node?["order"] ?? last?.Node;
                var name = LevelSchema.SeriesNames[(int)series];
                problems.Add(new LevelProblem(last?.File ?? "(levels)", node?.Line ?? 1, node?.Column ?? 1, "series",
                    count < expected
                        ? $"the {name} series has {count} level(s), but the game plays {expected}; every level the menus can pick needs its own file"
                        : $"the {name} series has {count} levels, but the game plays only {expected}; the rest could never be reached"));
            }
        }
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
