namespace Skyway.Content.Levels;

/// <summary>Where the level files are, and their templates by series.</summary>
public static class LevelLibrary
{
    public const string RelativeFolder = "assets/levels";

    /// <summary>
    /// The level folder: found upward from the working folder first (authors edit the source
    /// files), else the copy next to the executable.
    /// </summary>
    public static string? FindFolder(string? startAt = null)
    {
        foreach (var start in new[] { startAt ?? Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "levels");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>A level path as given, or a bare file name looked up in the level folder.</summary>
    public static string Resolve(string fileOrName)
    {
        if (File.Exists(fileOrName)) return Path.GetFullPath(fileOrName);
        if (FindFolder() is { } folder)
        {
            var inFolder = Path.Combine(folder, fileOrName);
            if (File.Exists(inFolder)) return inFolder;
            if (File.Exists(inFolder + LevelLoader.Extension)) return inFolder + LevelLoader.Extension;
        }
        return fileOrName;
    }

    /// <summary>Every level of a series, in order, read now and built on first copy.</summary>
    public static List<SceneObject> CreateTemplates(World world, LevelSeries series, string? folder = null)
    {
        folder ??= FindFolder() ?? throw new DirectoryNotFoundException($"The level folder '{RelativeFolder}' was not found.");
        return Directory.GetFiles(folder, "*" + LevelLoader.Extension)
            .Select(LevelLoader.Read)
            .Where(l => l.Series == series)
            .OrderBy(l => l.Order)
            .Select(l => LevelLoader.CreateTemplate(world, l))
            .ToList();
    }
}
