namespace Skyway.Content.Gameplay;

/// <summary>The level files of each series, read once per run (and again when a file changes).</summary>
public static class GameLevels
{
    private static readonly Dictionary<string, (DateTime Written, LevelData Data)> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Every level file of <paramref name="folder"/> (the level folder when null), checked.</summary>
    /// <exception cref="LevelFormatException">A file is broken.</exception>
    public static List<LevelData> All(string? folder = null)
    {
        folder ??= LevelLibrary.FindFolder() ?? throw new DirectoryNotFoundException($"The level folder '{LevelLibrary.RelativeFolder}' was not found.");
        var list = new List<LevelData>();
        lock (Gate)
        {
            foreach (var path in Directory.GetFiles(folder, "*" + LevelLoader.Extension).OrderBy(p => p, StringComparer.Ordinal))
            {
                var written = File.GetLastWriteTimeUtc(path);
                if (!Cache.TryGetValue(path, out var hit) || hit.Written != written)
                {
                    hit = (written, LevelLoader.Read(path));
                    // Checked: the positions in the file are not needed to build it (6 of the 7 MB all levels take).
                    hit.Data.ForgetSource();
                    Cache[path] = hit;
                }
                list.Add(hit.Data);
            }
        }
        return list;
    }

    /// <summary>The files of one series in their order.</summary>
    public static List<LevelData> Of(IEnumerable<LevelData> all, LevelSeries series) =>
        all.Where(l => l.Series == series).OrderBy(l => l.Order).ToList();

    /// <summary>Level data for a stored mode and level index, as the gameplay scene will build it; null when there is none.</summary>
    public static LevelData? For(IReadOnlyList<LevelData> all, int mode, int level)
    {
        if (GameModes.Of(mode) is not { } played) return null;
        if (!played.HasLevels) return FreeTrack(all);
        var files = Of(all, played.Series);
        return level < 0 || level >= files.Count ? null : files[level];
    }

    /// <summary>The free-mode track: its first segment, or the first challenge track while there are no segments.</summary>
    public static LevelData? FreeTrack(IReadOnlyList<LevelData> all) =>
        Of(all, LevelSeries.Free).FirstOrDefault() ?? Of(all, LevelSeries.Challenge).FirstOrDefault();
}
