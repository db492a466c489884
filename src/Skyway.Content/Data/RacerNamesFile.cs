namespace Skyway.Content.Data;

/// <summary>
/// The "RacerNames" text among the game data: the opponent race draws its rivals from it by
/// line. A missing file is not fatal (the race screens log it and draw nobody), so it is read
/// apart from the other data files and only the content check treats its faults as errors.
/// </summary>
public static class RacerNamesFile
{
    public const string FileName = RacerNames.ResourceName + ".txt";
    /// <summary>Characters that fit under an opponent's profile bar.</summary>
    public const int NameLength = 24;
    public const long MaxBytes = 64 * 1024;

    /// <summary>The text of the file in <paramref name="folder"/> (the game's data folder when null), or null when there is none.</summary>
    public static string? Read(string? folder = null)
    {
        folder ??= GameDataFiles.FindFolder();
        if (folder is null) return null;
        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Adds the file's problems: missing, too few names for the hardest draw, empty or overlong lines.</summary>
    public static void Check(string folder, List<LevelProblem> problems, string? shownFolder = null)
    {
        var shown = Path.Combine(shownFolder ?? folder, FileName).Replace('\\', '/');
        var text = Read(folder);
        if (text is null)
        {
            problems.Add(new LevelProblem(shown, 1, 1, "", $"does not exist, cannot be read or is larger than {MaxBytes} bytes"));
            return;
        }
        var lines = RacerNames.Lines(text);
        for (var i = 0; i < lines.Count; i++)
        {
            // Every line is a racer, so an empty one would race with no name.
            if (lines[i].Trim().Length == 0) problems.Add(new LevelProblem(shown, i + 1, 1, "", "an empty line is a racer with no name"));
            else if (lines[i].Length > NameLength) problems.Add(new LevelProblem(shown, i + 1, 1, "", $"a name of at most {NameLength} characters expected"));
        }
        var needed = RacerNames.Needed(2);
        if (lines.Count < needed) problems.Add(new LevelProblem(shown, Math.Max(1, lines.Count), 1, "", $"at least {needed} names expected (the expert draw needs them), found {lines.Count}"));
    }
}
