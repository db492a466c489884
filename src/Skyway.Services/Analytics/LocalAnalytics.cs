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
        Append(FilePath, ToJsonLine(e));
    }

    /// <summary>Ad events go to <see cref="AdFileName"/>, one object a line: {"time":…,"ad":"shown","provider":…,"format":…,"placement":…}.</summary>
    public void AdEvent(AdEventRecord e)
    {
        AdEvents++;
        Append(AdFilePath, ToJsonLine(e));
    }

    /// <summary>Ad events recorded since the start.</summary>
    public int AdEvents { get; private set; }

    public static string ToJsonLine(AdEventRecord e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffK", CultureInfo.InvariantCulture));
            json.WriteString("ad", e.Event);
            json.WriteString("provider", AdNetworks.Name(e.Provider));
            json.WriteString("format", e.Format switch
            {
                AdFormat.Interstitial => "interstitial",
                AdFormat.Banner => "banner",
                AdFormat.Native => "native",
                _ => "rewarded video",
            });
            json.WriteString("placement", e.Placement);
            if (e.Detail.Length > 0) json.WriteString("detail", e.Detail);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>The event as one line of JSON, with its line end.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffK", CultureInfo.InvariantCulture));
            json.WriteString("status", StatusName(e.Status));
            json.WriteString("text", e.Text);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    public static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => ((int)status).ToString(CultureInfo.InvariantCulture),
    };

    private void Append(string path, string line)
    {
        try
        {
            // Open, append, close: nothing is held open and a crash loses at most this line.
            File.AppendAllText(path, line, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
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
