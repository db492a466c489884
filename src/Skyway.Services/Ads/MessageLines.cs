namespace Skyway.Services;

/// <summary>
/// Log lines made of a fixed text and a provider's message, each made once: the stand-in
/// networks fail loads with the same few messages all game long, often while the car drives.
/// </summary>
public sealed class MessageLines
{
    private readonly string _prefix;
    private readonly Dictionary<string, string> _lines = new(StringComparer.Ordinal);

    private readonly int _capacity;

    public MessageLines(string prefix, int capacity = 64)
    {
        _prefix = prefix;
        _capacity = capacity;
        // What the stand-ins answer a load with, made at once.
        foreach (var known in (string[])["no fill", "network error"]) _lines[known] = prefix + known;
    }

    public string Of(string message)
    {
        if (_lines.TryGetValue(message, out var line)) return line;
        line = _prefix + message;
        if (_lines.Count < _capacity) _lines[message] = line;
        return line;
    }
}
