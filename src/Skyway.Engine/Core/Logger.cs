namespace Skyway.Engine;

/// <summary>Plain-text log lines to the console and, when given, to a file.</summary>
public sealed class Logger : IDisposable
{
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    public Logger(string? filePath = null, bool console = true)
    {
        Console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"Log file '{filePath}' could not be opened ({SettingsStore.OneLine(e.Message)}).");
        }
    }

    public bool Console { get; set; }

    /// <summary>Most recent lines, kept for tests and the debug overlay.</summary>
    public IReadOnlyList<string> Recent => _recent;
    public int RecentCapacity { get; set; } = 5000;

    public event Action<string>? Written;

    /// <summary>Writes one line; line breaks inside the text (a stack trace, a file's text) become " | ".</summary>
    public void Line(string text)
    {
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0) text = string.Join(" | ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (Console) System.Console.WriteLine(text);
        if (_file is not null)
        {
            try
            {
                _file.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk or a vanished folder: keep the game going, log to the console only.
                var file = _file;
                _file = null;
                try { file.Dispose(); }
                catch (IOException) { }
                System.Console.Error.WriteLine($"The log file cannot be written ({SettingsStore.OneLine(e.Message)}); logging goes on to the console only.");
            }
        }
        if (_recent.Count >= RecentCapacity) _recent.RemoveRange(0, RecentCapacity / 2);
        // Full size at the first line (at load): a line logged while driving grows nothing.
        else if (_recent.Capacity < RecentCapacity) _recent.Capacity = RecentCapacity;
        _recent.Add(text);
        Written?.Invoke(text);
    }

    public bool Contains(string text) => _recent.Contains(text);
    public int Count(string text) => _recent.Count(l => l == text);

    public void Dispose()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }
}
