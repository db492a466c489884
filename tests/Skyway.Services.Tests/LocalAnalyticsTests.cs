/*
 * Checks how analytics events become JSON lines on disk, in two files: one for progression events
 * and one for ad events. Each test gets its own temporary folder and a clock that moves only when
 * advanced, so timestamps can be compared as exact text. The tests send events through the
 * service, then read the files back or compare them with the output of ToJsonLine. They also cover
 * ad events held in memory until a flush, and a target that cannot be written, where events must
 * still reach the log and the in-memory list.
 */
using System.Text.Json;
using Skyway.Engine;

namespace Skyway.Services.Tests;

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skyway-analytics-").FullName;
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 14, 15, 9, 26, 535));
    private readonly Logger _log = new(null, console: false);

    /// <summary>
    /// xUnit builds a new instance per test and disposes it afterwards, so no test sees another's
    /// files. The delete is recursive because the tests leave files behind.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Parsing line by line makes a broken or split line fail the test. Clone detaches each element
    /// from its JsonDocument, so it can outlive the document it came from.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Three events through two services must give three lines in call order. The clock moves 61.5
    /// s between the first two, so 15:09:26.535 becomes 15:10:28.035, which checks the carry into
    /// minutes as well as the milliseconds.
    /// </summary>
    [Fact]
    public void EachEventIsAppendedAsOneJsonLineAndLogged()
    {
        var analytics = new LocalAnalytics(_folder, _clock, _log);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 4 Start");
        _clock.Advance(TimeSpan.FromSeconds(61.5));
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 4 Won");

        // A second service on the same folder (the next run) appends, it does not overwrite.
        new LocalAnalytics(_folder, _clock, _log).ProgressionEvent(ProgressionStatus.Complete, "Splash");

        var lines = ReadLines(Path.Combine(_folder, LocalAnalytics.FileName));
        Assert.Equal(3, lines.Count);
        Assert.Equal("2026-03-14T15:09:26.535", lines[0].GetProperty("time").GetString());
        Assert.Equal("start", lines[0].GetProperty("status").GetString());
        Assert.Equal("Level 4 Start", lines[0].GetProperty("text").GetString());
        Assert.Equal("2026-03-14T15:10:28.035", lines[1].GetProperty("time").GetString());
        Assert.Equal("Level 4 Won", lines[1].GetProperty("text").GetString());
        Assert.Equal("complete", lines[2].GetProperty("status").GetString());
        // Exactly time, status and text: a further property would change the line format and fail
        // here.
        Assert.Equal(3, lines[0].EnumerateObject().Count());
        Assert.Contains("Analytics progression start: Level 4 Start", _log.Recent);
        // The file holds three lines but this service recorded two, because the list belongs to
        // the instance and not to the folder.
        Assert.Equal(2, analytics.Recorded.Count);
    }

    /// <summary>
    /// A UTC time ends in Z, while the class's own clock, whose DateTime has no kind, yields no
    /// suffix. Milliseconds are written even when zero, as .000.
    /// </summary>
    [Fact]
    public void TimesCarryTheirZone()
    {
        var utc = new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.Equal("2026-01-02T03:04:05.000Z",
            JsonDocument.Parse(LocalAnalytics.ToJsonLine(new AnalyticsEvent(utc.Now, ProgressionStatus.Fail, "x"))).RootElement.GetProperty("time").GetString());
    }

    [Fact]
    public void AdEventLinesKeepTheirFormat()
    {
        Assert.Equal("{\"time\":\"2026-03-14T15:09:26.535\",\"ad\":\"failed\",\"provider\":\"network B\",\"format\":\"rewarded video\",\"placement\":\"Revive \\u0022x\\u0022\",\"detail\":\"no fill\"}\n",
            LocalAnalytics.ToJsonLine(new AdEventRecord(_clock.Now, AdProvider.NetworkB, AdFormat.RewardedVideo, "failed", "Revive \"x\"", "no fill")));
        Assert.Equal("{\"time\":\"2026-03-14T15:09:26.535\",\"ad\":\"loaded\",\"provider\":\"mediation\",\"format\":\"banner\",\"placement\":\"\"}\n",
            LocalAnalytics.ToJsonLine(new AdEventRecord(_clock.Now, AdProvider.Mediation, AdFormat.Banner, "loaded", "", "")));
    }

    /// <summary>
    /// While Holding returns true, ad events must stay in memory without a single allocated byte,
    /// and the later flush must produce the same text as writing them one by one.
    /// </summary>
    [Fact]
    public void HeldEventsAllocateNothingAndReachTheirFilesTogetherAsTheyWouldHaveBeenWritten()
    {
        var holding = true;
        var analytics = new LocalAnalytics(_folder, _clock, _log) { Holding = () => holding };
        // The differing remainders mix providers, formats, and empty and filled texts. Event 0 has
        // no placement but a detail, event 1 a placement but no detail. The step of 61.25 s
        // changes minutes, seconds and milliseconds, and the Ü needs more than one byte in UTF-8.
        var events = Enumerable.Range(0, 40).Select(i => new AdEventRecord(_clock.Now.AddSeconds(i * 61.25), (AdProvider)(i % 3), (AdFormat)(i % 4),
            i % 2 == 0 ? "loaded" : "expired", i % 5 == 0 ? "" : "Level Ünit", i % 7 == 0 ? "no fill" : "")).ToArray();
        analytics.AdEvent(events[0]); // the first one compiles the way and makes the writer

        // Only the plain loop sits between the two readings; the asserts come later because they
        // may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < events.Length; i++) analytics.AdEvent(events[i]);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var path = Path.Combine(_folder, LocalAnalytics.AdFileName);
        Assert.False(File.Exists(path), "nothing is written while held");
        Assert.True(analytics.HasHeldEvents);
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level 1 Won"); // not held: the level's end is written at once
        Assert.Equal("Level 1 Won", Assert.Single(ReadLines(analytics.FilePath)).GetProperty("text").GetString());
        holding = false;
        analytics.Flush();
        Assert.Equal(0, allocated);
        Assert.False(analytics.HasHeldEvents);
        // The expected text is built with ToJsonLine, so the held path and the direct path cannot
        // drift apart unnoticed.
        Assert.Equal(string.Concat(events.Select(LocalAnalytics.ToJsonLine)), File.ReadAllText(path));
        Assert.Equal("Level 1 Won", Assert.Single(ReadLines(analytics.FilePath)).GetProperty("text").GetString());

        // Not held: each event is written at once, after anything still held.
        holding = true;
        analytics.AdEvent(events[1]);
        holding = false;
        // This call must first write the held events[1] and then events[2], keeping the file in
        // the order of the calls.
        analytics.AdEvent(events[2]);
        Assert.Equal(string.Concat(events.Append(events[1]).Append(events[2]).Select(LocalAnalytics.ToJsonLine)), File.ReadAllText(path));
        // 40 events from the array plus the two sent again.
        Assert.Equal(42, analytics.AdEvents);
    }

    /// <summary>
    /// Each text must survive the trip through the file, including line breaks, control characters,
    /// non-ASCII letters and the empty string.
    /// </summary>
    [Theory]
    [InlineData("Player \"Ace\" said \\o/")]
    [InlineData("two\nlines\r\nand a\ttab")]
    [InlineData("control \u0001 and \u001f")]
    [InlineData("Ünïcödé ✈ 空 and <b>&amp;</b>")]
    [InlineData("")]
    public void SpecialCharactersAreEscapedAndComeBackUnchanged(string text)
    {
        var analytics = new LocalAnalytics(_folder, _clock, _log);
        analytics.ProgressionEvent(ProgressionStatus.Start, text);
        analytics.ProgressionEvent(ProgressionStatus.Start, "after");

        var raw = File.ReadAllText(Path.Combine(_folder, LocalAnalytics.FileName));
        // One newline per event: a raw line break from the text would raise the count and split a
        // record in two.
        Assert.Equal(2, raw.Count(c => c == '\n'));
        Assert.DoesNotContain('\r', raw);
        Assert.DoesNotContain('\u0001', raw);
        var lines = ReadLines(Path.Combine(_folder, LocalAnalytics.FileName));
        Assert.Equal(text, lines[0].GetProperty("text").GetString());
        // The second event shows that the first one's line was closed properly.
        Assert.Equal("after", lines[1].GetProperty("text").GetString());
    }

    [Fact]
    public void AnUnwritableFileIsLoggedOnceAndTheGameGoesOn()
    {
        // The file's place is taken by a folder: no write can succeed, whoever runs the test.
        var blocked = Path.Combine(_folder, LocalAnalytics.FileName);
        Directory.CreateDirectory(blocked);
        var analytics = new LocalAnalytics(_folder, _clock, _log);

        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 1 Start");
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 1 lost");

        // Two writes failed but only one line may report it, so a lasting fault does not flood the
        // log.
        Assert.Single(_log.Recent, l => l.StartsWith("Analytics cannot write", StringComparison.Ordinal));
        Assert.Contains("Analytics progression start: Level 1 lost", _log.Recent);
        Assert.Equal(2, analytics.Recorded.Count);

        // Once the place is free again the next event is written.
        Directory.Delete(blocked);
        // The file then holds just this event: the two that failed are not written afterwards,
        // though they stay in Recorded.
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 2 Start");
        Assert.Equal("Level 2 Start", Assert.Single(ReadLines(blocked)).GetProperty("text").GetString());
    }

    /// <summary>
    /// Here the folder path itself names a file, so the directory cannot be made. Initialize and
    /// the event together may log the failure only once, and neither may throw.
    /// </summary>
    [Fact]
    public void ADataFolderThatIsNotAFolderDoesNotThrow()
    {
        var file = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(file, "");
        var analytics = new LocalAnalytics(file, _clock, _log);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Main Menu");
        Assert.Single(_log.Recent, l => l.StartsWith("Analytics cannot write", StringComparison.Ordinal));
    }
}
