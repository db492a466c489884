using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyway.Engine;

namespace Skyway.Services;

/// <summary>
/// The analytics stand-in: each event becomes one JSON object per line in
/// <see cref="FileName"/> in the data folder ({"time":…,"status":…,"text":…}) and a log line.
/// If the file cannot be written the game goes on; the trouble is logged once until a write
/// works again, and the events stay in <see cref="Recorded"/>.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Advertising events go to a file of their own beside the progression events.</summary>
    public const string AdFileName = "ad_events.jsonl";
    private const int RecordedCapacity = 1000;

    private readonly IClock _clock;
    private readonly Logger _log;
    private readonly List<AnalyticsEvent> _recorded = new();
    private bool _writeFailing;

    public LocalAnalytics(string dataFolder, IClock clock, Logger log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        FilePath = Path.Combine(dataFolder, FileName);
        AdFilePath = Path.Combine(dataFolder, AdFileName);
        _ads = new HeldFile(AdFilePath);
    }

    public string FilePath { get; }
    public string AdFilePath { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>The latest events, oldest first (the last thousand).</summary>
    public IReadOnlyList<AnalyticsEvent> Recorded => _recorded;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _log.Line($"Analytics ready: events go to {FilePath}");
    }

    public void ProgressionEvent(ProgressionStatus status, string text)
    {
        text ??= "";
        var e = new AnalyticsEvent(_clock.Now, status, text);
        if (_recorded.Count >= RecordedCapacity) _recorded.RemoveRange(0, RecordedCapacity / 2);
        _recorded.Add(e);
        _log.Line($"Analytics progression {StatusName(status)}: {text}");
        Write(NewLine(), e, _line);
        // Never held: a level's start and end are written as they happen (they come rarely).
        WriteFile(FilePath, _line.WrittenSpan);
    }

    /// <summary>Ad events go to <see cref="AdFileName"/>, one object a line: {"time":…,"ad":"shown","provider":…,"format":…,"placement":…}.</summary>
    public void AdEvent(AdEventRecord e)
    {
        AdEvents++;
        Write(NewLine(), e, _line);
        Append(_ads);
    }

    /// <summary>Ad events recorded since the start.</summary>
    public int AdEvents { get; private set; }

    /// <summary>
    /// While it answers true, ad events stay in memory and reach their file together at
    /// <see cref="Flush"/> or the first ad event after it answers false (the game holds them with
    /// the store's writes while the car drives: the stand-in networks report loads and expiries
    /// all game long, and a file append makes garbage). Progression events are not held.
    /// </summary>
    public Func<bool>? Holding { get; set; }

    /// <summary>Events held in memory, not yet in their files.</summary>
    public bool HasHeldEvents => _ads.Held > 0;

    /// <summary>Writes the held events to their file now.</summary>
    public void Flush() => WriteHeld(_ads);

    public static string ToJsonLine(AdEventRecord e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer)) Write(json, e, buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The event as one line of JSON, with its line end.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer)) Write(json, e, buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // One writer and line buffer for every event: a line is written without making strings.
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _writer;

    /// <summary>The shared writer, emptied for the next line.</summary>
    private Utf8JsonWriter NewLine()
    {
        _line.ResetWrittenCount();
        var json = _writer ??= new Utf8JsonWriter(_line);
        json.Reset(_line);
        return json;
    }

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffK";

    private static void Write(Utf8JsonWriter json, AdEventRecord e, IBufferWriter<byte> line)
    {
        Span<char> time = stackalloc char[40];
        e.Time.TryFormat(time, out var timeLength, TimeFormat, CultureInfo.InvariantCulture);
        json.WriteStartObject();
        json.WriteString("time"u8, time[..timeLength]);
        json.WriteString("ad"u8, e.Event);
        json.WriteString("provider"u8, AdNetworks.Name(e.Provider));
        json.WriteString("format"u8, e.Format switch
        {
            AdFormat.Interstitial => "interstitial",
            AdFormat.Banner => "banner",
            AdFormat.Native => "native",
            _ => "rewarded video",
        });
        json.WriteString("placement"u8, e.Placement);
        if (e.Detail.Length > 0) json.WriteString("detail"u8, e.Detail);
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);
    }

    private static void Write(Utf8JsonWriter json, AnalyticsEvent e, IBufferWriter<byte> line)
    {
        Span<char> time = stackalloc char[40];
        e.Time.TryFormat(time, out var timeLength, TimeFormat, CultureInfo.InvariantCulture);
        json.WriteStartObject();
        json.WriteString("time"u8, time[..timeLength]);
        json.WriteString("status"u8, StatusName(e.Status));
        json.WriteString("text"u8, e.Text);
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);
    }

    /// <summary>A file's events waiting while held.</summary>
    private sealed class HeldFile(string path)
    {
        public readonly string Path = path;
        // Room for a few minutes of events from the start: the first one held comes while driving.
        public byte[] Bytes = new byte[16 * 1024];
        public int Held;
    }

    private readonly HeldFile _ads;

    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => ((int)status).ToString(CultureInfo.InvariantCulture),
    };

    // The line just written goes to its file, or waits with the others while held.
    private void Append(HeldFile file)
    {
        var line = _line.WrittenSpan;
        if (Holding?.Invoke() == true)
        {
            if (file.Bytes.Length - file.Held < line.Length) Array.Resize(ref file.Bytes, 2 * (file.Held + line.Length));
            line.CopyTo(file.Bytes.AsSpan(file.Held));
            file.Held += line.Length;
            return;
        }
        if (file.Held > 0) WriteHeld(file);
        WriteFile(file.Path, line);
    }

    private void WriteHeld(HeldFile file)
    {
        if (file.Held == 0) return;
        var held = file.Held;
        file.Held = 0;
        WriteFile(file.Path, file.Bytes.AsSpan(0, held));
    }

    private void WriteFile(string path, ReadOnlySpan<byte> lines)
    {
        try
        {
            // Open, append, close: nothing is held open and a crash loses at most what was held.
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) stream.Write(lines);
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (_writeFailing) return;
            _writeFailing = true;
            _log.Line($"Analytics cannot write {path} ({ex.Message}); events are kept in the log only.");
        }
    }
}
