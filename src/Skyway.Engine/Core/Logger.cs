namespace Skyway.Engine;

/// <summary>Plain-text log lines to the console and, when given, to a file.</summary>
public sealed class Logger : IDisposable
{
    private readonly StreamWriter? _file;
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
            System.Console.Error.WriteLine($"Log file '{filePath}' could not be opened: {e.Message}");
        }
    }

    public bool Console { get; set; }

    /// <summary>Most recent lines, kept for tests and the debug overlay.</summary>
    public IReadOnlyList<string> Recent => _recent;
    public int RecentCapacity { get; set; } = 5000;

    public event Action<string>? Written;

    public void Line(string text)
    {
        if (Console) System.Console.WriteLine(text);
        _file?.WriteLine(text);
        if (_recent.Count >= RecentCapacity) _recent.RemoveRange(0, RecentCapacity / 2);
        _recent.Add(text);
        Written?.Invoke(text);
    }

    public bool Contains(string text) => _recent.Contains(text);
    public int Count(string text) => _recent.Count(l => l == text);

    public void Dispose() => _file?.Dispose();
}
