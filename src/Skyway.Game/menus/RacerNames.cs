namespace Skyway.Game;

/// <summary>
/// The racer-names text: one name per line, split at a line feed, a carriage return or the
/// pair of both. Every line counts, empty ones included; a terminator at the very end adds nothing.
/// </summary>
public static class RacerNames
{
    public const string ResourceName = "RacerNames";
    public const string MissingMessage = "Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.";

    public static List<string> Lines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\n' && c != '\r') continue;
            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }

    /// <summary>
    /// Appends line n only while the list holds fewer than n entries, so a list already holding
    /// k names skips the first k lines and loading twice never duplicates.
    /// </summary>
    public static void LoadInto(List<string> list, string text)
    {
        var n = 1;
        foreach (var line in Lines(text))
        {
            if (list.Count < n) list.Add(line);
            n++;
        }
    }

    /// <summary>
    /// The [lowest, highest) index range of each opponent slot for a difficulty (0 easy, 1 medium,
    /// 2 expert) over a list of <paramref name="count"/> names. Ranges of one difficulty never overlap.
    /// </summary>
    public static (int Low, int High)[] SlotRanges(int difficulty, int count) => difficulty switch
    {
        0 => [(0, count)],
        1 => [(0, count / 2), (count / 2, count)],
        2 => [(0, 15), (15, count / 2), (count / 2, count)],
        _ => [],
    };

    /// <summary>Fewest names a difficulty needs for every slot range to hold one.</summary>
    public static int Needed(int difficulty) => difficulty switch { 0 => 1, 1 => 2, 2 => 32, _ => 0 };
}
