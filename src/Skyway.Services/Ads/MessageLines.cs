namespace Skyway.Game;

/// <summary>
/// Log lines made of a fixed text and a provider's message, each made once: the stand-in
/// networks fail loads with the same few messages all game long, often while the car drives.
/// </summary>
public sealed class MessageLines
{
    private readonly string _prefix;
    private readonly Dictionary<string, string> _lines = new(StringComparer.Ordinal);

    public MessageLines(string prefix)
    {
        _prefix = prefix;
        // What the stand-ins answer a load with, made with the behaviour.
        foreach (var known in (string[])["no fill", "network error"]) _lines[known] = prefix + known;
    }

    public string Of(string message)
    {
        if (_lines.TryGetValue(message, out var line)) return line;
        line = _prefix + message;
        if (_lines.Count < 64) _lines[message] = line;
        return line;
    }
}
