namespace Skyway.Services;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One recorded progression event.</summary>
public readonly record struct ProgressionEvent(ProgressionStatus Status, string Name);

/// <summary>
/// Local stand-in for the analytics service: progression events are kept in memory (and
/// echoed to a log sink when the host gives one) instead of being sent anywhere.
/// </summary>
public sealed class Analytics
{
    private readonly List<ProgressionEvent> _events = new();

    /// <summary>The process-wide service the game reports to; tests may swap in a fresh one.</summary>
    public static Analytics Service { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Most recent events, oldest first; bounded so a long session cannot grow it forever.</summary>
    public IReadOnlyList<ProgressionEvent> Events => _events;
    public int Capacity { get; set; } = 1000;

    /// <summary>Where recorded events are echoed as text, if anywhere.</summary>
    public Action<string>? LogSink { get; set; }

    public event Action<ProgressionEvent>? Recorded;

    public void Initialize() => IsInitialized = true;

    public void NewProgressionEvent(ProgressionStatus status, string progression)
    {
        var e = new ProgressionEvent(status, progression);
        if (_events.Count >= Capacity) _events.RemoveRange(0, Capacity / 2);
        _events.Add(e);
        LogSink?.Invoke($"Analytics: {status} '{progression}'");
        Recorded?.Invoke(e);
    }

    public void Clear() => _events.Clear();
}
