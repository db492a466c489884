using System.Text;

namespace Skyway.Game;

/// <summary>The level a ghost belongs to: its file's name and a hash of the file as it is now.</summary>
public readonly record struct GhostLevel(string Id, ulong Hash);

/// <summary>
/// The best time-trial run of each level, one file a level under "ghosts/" in the data folder.
/// A file that cannot be used — another format, another level or an edited one, cut short,
/// damaged — is passed over with one log line; the next best run writes over it.
/// </summary>
public sealed class GhostLibrary(DataFiles files, Logger log)
{
    public const string Folder = "ghosts";
    public const string Extension = ".ghost";

    /// <summary>The file name of <paramref name="levelId"/>'s ghost: the id with anything but letters, digits, '-' and '_' as '_'.</summary>
    public static string FileName(string levelId)
    {
        var name = new StringBuilder(levelId.Length);
        foreach (var c in levelId) name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        if (name.Length == 0) name.Append('_');
        return Folder + "/" + name + Extension;
    }

    /// <summary>The stored run of <paramref name="level"/>, or null when there is none that fits.</summary>
    public GhostRun? Load(GhostLevel level)
    {
        var name = FileName(level.Id);
        var bytes = files.Read(name, GhostFile.MaxBytes, out var problem);
        if (bytes is null)
        {
            if (problem is not null) log.Line($"Ghost {name} ignored: {problem}.");
            return null;
        }
        var run = GhostFile.Read(bytes, level.Id, level.Hash, out problem);
        if (run is null) log.Line($"Ghost {name} ignored: {problem}.");
        return run;
    }

    /// <summary>Writes <paramref name="run"/> as its level's ghost; false (and one log line) when the disk would not take it.</summary>
    public bool Save(GhostRun run)
    {
        var name = FileName(run.LevelId);
        if (files.Write(name, GhostFile.Write(run), out var problem)) return true;
        log.Line($"Ghost {name} could not be saved: {problem}.");
        return false;
    }
}
