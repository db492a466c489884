using Skyway.Engine;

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

    /// <summary>Every problem of one file; the level and its track line when it could be read.</summary>
    public static (LevelData? Level, TrackLine? Line) Check(string file, string text, List<LevelProblem> problems, Func<string, bool>? segmentExists = null)
    {
        var before = problems.Count;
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
