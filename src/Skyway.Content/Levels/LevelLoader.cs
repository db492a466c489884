namespace Skyway.Content.Levels;

/// <summary>Level files in, level templates out.</summary>
public static class LevelLoader
{
    public const string Extension = ".json";
    /// <summary>Metres of track a level may have (a guard against typos like a radius of 1e9).</summary>
    public const double MaxTrackLength = 50_000;

    /// <summary>Reads and checks a level file.</summary>
    /// <exception cref="LevelFormatException">The file is broken; the message names the file, the field and what was expected.</exception>
    public static LevelData Read(string path)
    {
        string text;
        try
        {
            if (TooBig(Path.GetFileName(path), new FileInfo(path).Length) is { } big) throw new LevelFormatException([big]);
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new LevelFormatException(new[] { new LevelProblem(Path.GetFileName(path), 1, 1, "", $"does not exist (looked for {Path.GetFullPath(path)})") });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(new[] { new LevelProblem(Path.GetFileName(path), 1, 1, "", $"cannot be read: {e.Message.TrimEnd('.')}") });
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Parse(Path.GetFileName(path), text, name => File.Exists(Path.Combine(folder, name)));
    }

    /// <summary>Reads and checks level text; <paramref name="file"/> names it in messages.</summary>
    public static LevelData Parse(string file, string text, Func<string, bool>? segmentExists = null)
    {
        var problems = new List<LevelProblem>();
        var (level, _) = Check(file, text, problems, segmentExists);
        if (problems.Count > 0 || level is null) throw new LevelFormatException(problems);
        return level;
    }

    /// <summary>A problem when a file of <paramref name="bytes"/> is past what a level or data file may be, else null.</summary>
    public static LevelProblem? TooBig(string file, long bytes, string kind = "level file") => bytes <= LevelSchema.Limits.FileBytes ? null
        : new LevelProblem(file, 1, 1, "", $"the file is {LevelReader.Fmt(Math.Round(bytes / 1048576.0, 1))} MB; a {kind} may be at most {LevelSchema.Limits.FileBytes / 1048576} MB");

    /// <summary>
    /// Every problem of one file (one per field, at most <see cref="LevelSchema.Limits.ProblemsListed"/>
    /// and a count of the rest); the level and its track line when it could be read.
    /// </summary>
    public static (LevelData? Level, TrackLine? Line) Check(string file, string text, List<LevelProblem> problems, Func<string, bool>? segmentExists = null)
    {
        var before = problems.Count;
        try
        {
            return CheckAll(file, text, problems, segmentExists);
        }
        finally
        {
            Tidy(problems, before);
        }
    }

    /// <summary>Keeps the first problem of each field and at most the listed number, the rest counted in one last line.</summary>
    public static void Tidy(List<LevelProblem> problems, int from)
    {
        var fields = new HashSet<(string, string)>();
        var kept = from;
        for (var i = from; i < problems.Count; i++)
        {
            var p = problems[i];
            if (p.Field.Length > 0 && !fields.Add((p.File, p.Field))) continue;
            problems[kept++] = p;
        }
        problems.RemoveRange(kept, problems.Count - kept);
        var listed = LevelSchema.Limits.ProblemsListed;
        if (problems.Count - from <= listed) return;
        var more = problems.Count - from - listed;
        var file = problems[from].File;
        problems.RemoveRange(from + listed, more);
        problems.Add(new LevelProblem(file, 1, 1, "", $"{more} more problem{(more == 1 ? "" : "s")} not listed; mend these first"));
    }

    private static (LevelData? Level, TrackLine? Line) CheckAll(string file, string text, List<LevelProblem> problems, Func<string, bool>? segmentExists)
    {
        var before = problems.Count;
        // Counted in characters here; a file on disk is also held to the limit in bytes before it is read.
        if (TooBig(file, text.Length) is { } big)
        {
            problems.Add(big);
            return (null, null);
        }
        var level = LevelReader.Read(file, text, problems);
        if (level is null) return (null, null);
        // Geometry built from half-read pieces would only add confusing follow-on complaints.
        if (problems.Count > before) return (level, null);
        var total = level.Track.Sum(p => (double)p.Length);
        if (total > MaxTrackLength)
        {
            var node = level.Node?["track"];
            problems.Add(new LevelProblem(file, node?.Line ?? 1, node?.Column ?? 1, "track",
                $"the track is {total / 1000:0.#} km long; a level may be at most {MaxTrackLength / 1000:0} km"));
            return (level, null);
        }
        var line = TrackBuilder.Build(level);
        LevelValidator.Validate(level, line, problems, segmentExists);
        return (level, line);
    }

    /// <summary>A level template read from <paramref name="path"/> now and built on its first copy.</summary>
    public static SceneObject CreateTemplate(World world, string path) => CreateTemplate(world, Read(path));

    public static SceneObject CreateTemplate(World world, LevelData level) =>
        world.CreateLazyTemplate(level.Name, root => Build(root, level));

    /// <summary>Fills <paramref name="root"/> with the level's track, spawn point, elements and fail volumes.</summary>
    public static void Build(SceneObject root, LevelData level) => LevelBuilder.Build(root, level, TrackBuilder.Build(level));
}
