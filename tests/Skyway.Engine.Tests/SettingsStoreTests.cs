/*
 * Checks the settings store against real files: defaults, types, held writes, reopening, a killed
 * process and damaged files. Each test works in a temporary folder of its own, which the
 * constructor makes and Dispose removes. Most tests write through one store, close it, and read
 * through a second one, so that the values must have come from the file and not from memory. The
 * kill test does its writing in a separate process, since the process running the tests can't end
 * itself that way.
 */
using System.Diagnostics;

namespace Skyway.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory case, so this random name keeps them
    /// from sharing a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyway-tests", Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind. Other exceptions still come through.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string DbPath => Path.Combine(_folder, SettingsStore.FileName);

    [Fact]
    public void AFreshStoreReadsDefaults()
    {
        using var store = SettingsStore.Open(_folder);
        Assert.False(store.HasKey("TotalCoins"));
        Assert.Equal(0, store.GetInt("TotalCoins"));
        Assert.Equal(7, store.GetInt("TotalCoins", 7));
        Assert.Equal(0f, store.GetFloat("MusicVolume"));
        Assert.Equal(0.5f, store.GetFloat("MusicVolume", 0.5f));
        Assert.Equal("", store.GetString("UserName"));
        Assert.Equal("Player123", store.GetString("UserName", "Player123"));
        // Reading with a default must not store that default: the key is still absent after the
        // reads above.
        Assert.False(store.HasKey("UserName"));
        Assert.Empty(store.Entries());
    }

    private int OnDisk(string key)
    {
        // A second store on the same file sees only what has really been written, not what the
        // first one holds in memory. With leaveDamaged a reader leaves the file in place even if
        // it finds it damaged.
        using var reader = SettingsStore.Open(_folder, leaveDamaged: true);
        return reader.GetInt(key);
    }

    [Fact]
    public void HeldWritesAreReadAtOnceAndReachTheFileWhenReleasedOrClosed()
    {
        var store = SettingsStore.Open(_folder);
        store.SetInt("TotalCoins", 10);
        var seen = new List<int>();
        // Watching starts after the 10 was written, so only 15 and 20 are heard. The watch is
        // disposed at the end of the method, after the store itself, and that order must work too.
        using var watch = store.Watch(StoredKey.Int("TotalCoins"), seen.Add);
        store.HoldWrites = true;
        store.SetInt("TotalCoins", 15);
        store.SetInt("TotalCoins", 20);
        Assert.Equal(20, store.GetInt("TotalCoins"));
        Assert.Equal([15, 20], seen);
        Assert.Equal(10, OnDisk("TotalCoins"));
        // Releasing the hold writes the kept values before the setter returns, as the next line
        // reads the file straight away.
        store.HoldWrites = false;
        Assert.Equal(20, OnDisk("TotalCoins"));
        Assert.False(store.HasUnsavedValues);

        store.HoldWrites = true;
        store.SetInt("TotalCoins", 25);
        // Closed while writes are still held: Dispose must write them out, or the 25 would be
        // lost.
        store.Dispose();
        Assert.Equal(25, OnDisk("TotalCoins"));
    }

    [Fact]
    public void ValuesSurviveClosingAndReopening()
    {
        using (var store = SettingsStore.Open(_folder))
        {
            store.SetInt("TotalCoins", 1500);
            store.SetInt("TotalCoins", 2500); // the last write wins
            store.SetFloat("UnlockedLevelsTimeTrailMode3", 20.5f);
            store.SetFloat("CarVolume", 0.1f);
            // An empty string is a stored value. After reopening the key exists, and the read
            // gives "" instead of the caller's default.
            store.SetString("UserName", "");
            store.SetString("OpponentName", "Zoë \"the\" Racer");
        }
        using var again = SettingsStore.Open(_folder);
        Assert.Equal(2500, again.GetInt("TotalCoins"));
        Assert.Equal(20.5f, again.GetFloat("UnlockedLevelsTimeTrailMode3"));
        Assert.Equal(0.1f, again.GetFloat("CarVolume")); // bit-exact
        Assert.True(again.HasKey("UserName"));
        Assert.Equal("", again.GetString("UserName", "Player123"));
        Assert.Equal("Zoë \"the\" Racer", again.GetString("OpponentName"));
    }

    /// <summary>A key keeps the type it was written with; reading it as another type gives the default.</summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("string", "int")]
    public void AKeyReadAsAnotherTypeGivesTheDefault(string written, string read)
    {
        using (var store = SettingsStore.Open(_folder))
        {
            switch (written)
            {
                case "int": store.SetInt("K", 5); break;
                case "float": store.SetFloat("K", 5f); break;
                default: store.SetString("K", "5"); break;
            }
        }
        using var again = SettingsStore.Open(_folder);
        // The key is still present although the typed read below gives the default, so HasKey
        // alone doesn't tell that a read of a given type will find a value.
        Assert.True(again.HasKey("K"));
        switch (read)
        {
            case "int": Assert.Equal(-1, again.GetInt("K", -1)); break;
            case "float": Assert.Equal(-1f, again.GetFloat("K", -1f)); break;
            default: Assert.Equal("none", again.GetString("K", "none")); break;
        }
    }

    [Fact]
    public async Task EveryWriteIsOnDiskAtOnceEvenIfTheProcessIsKilled()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"The store writer helper is missing beside the tests ({writer}).");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each setting is passed as key=type:value after the folder. TotalCoins comes twice, so
        // the later 4322 must be the one found on disk.
        foreach (var a in new[] { "exec", writer, _folder, "TotalCoins=int:4321", "UnlockedLevelsTimeTrailMode3=float:18.25", "UserName=string:Ada", "TotalCoins=int:4322" })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Read alongside standard output, because a child that fills the error pipe while nobody
        // reads it would block and never report.
        var errors = child.StandardError.ReadToEndAsync();
        string? line;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The child's line "written" is the signal that its writes are done; only then may it
            // be killed. A timeout, or output that ends early, gives null, and the assertion below
            // then reports the child's error text.
            line = await child.StandardOutput.ReadLineAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            line = null;
        }
        finally
        {
            child.Kill(); // SIGKILL on Unix: no flush, no dispose, no exit handlers
            // The process must be gone before the store is opened here, so that the file is read
            // as the kill left it.
            await child.WaitForExitAsync();
        }
        var said = await errors;
        Assert.True(line == "written", $"The store writer said '{line}' ({said.Trim()}).");

        using var store = SettingsStore.Open(_folder);
        Assert.Equal(4322, store.GetInt("TotalCoins"));
        Assert.Equal(18.25f, store.GetFloat("UnlockedLevelsTimeTrailMode3"));
        Assert.Equal("Ada", store.GetString("UserName"));
    }

    /// <summary>The dotnet that runs these tests (the SDK tells child processes where it is).</summary>
    private static string DotnetHost()
    {
        // Tried in order: the path the SDK hands down, then this process if it is dotnet itself,
        // and last the bare name, which the system looks up on the PATH. The middle step fails
        // when the tests run under an executable of another name.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static TheoryData<string> Damage => new() { "garbage", "truncated", "zeroed-header" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsSetAsideWithOneLineAndAFreshStoreOpens(string damage)
    {
        using (var store = SettingsStore.Open(_folder))
        {
            // About 80,000 characters of values make the file many pages long, so each kind of
            // damage hits real content.
            for (var i = 0; i < 400; i++) store.SetString($"Key{i}", new string('x', 200));
        }
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 8192);
        switch (damage)
        {
            case "garbage":
                var noise = new byte[bytes.Length];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(DbPath, noise);
                break;
            case "truncated":
                // The extra 100 bytes make the cut fall inside a page: SQLite pages are at least
                // 512 bytes and a power of two, so half the file plus 100 is no whole number of
                // them.
                File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2 + 100)]);
                break;
            default:
                // An SQLite file begins with a 100-byte header. Only that is wiped here, and the
                // pages after it stay intact.
                Array.Clear(bytes, 0, 100);
                File.WriteAllBytes(DbPath, bytes);
                break;
        }

        var log = new Logger(null, console: false);
        using (var fresh = SettingsStore.Open(_folder, log))
        {
            Assert.False(fresh.HasKey("Key0"));
            fresh.SetInt("TotalCoins", 10);
        }
        var line = Assert.Single(log.Recent);
        Assert.Contains("damaged", line);
        Assert.Contains("fresh store", line);
        Assert.DoesNotContain('\n', line);
        // SQLite's -wal and -shm side files may be set aside with the main file, so they are left
        // out before the count.
        var aside = Directory.GetFiles(_folder, SettingsStore.FileName + ".damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
        Assert.Single(aside);
        Assert.Contains(Path.GetFileName(aside[0]), line);

        using var reopened = SettingsStore.Open(_folder, log);
        Assert.Equal(10, reopened.GetInt("TotalCoins"));
        // The same log is passed again, so a second line would mean that the new file had been
        // taken for damaged as well.
        Assert.Single(log.Recent); // the fresh file is sound
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotADamagedOne()
    {
        // SQLite takes a file of zero bytes for a new database, so nothing may be logged or moved
        // here.
        File.WriteAllBytes(DbPath, []);
        var log = new Logger(null, console: false);
        using var store = SettingsStore.Open(_folder, log);
        Assert.Empty(log.Recent);
        store.SetInt("Mode", 2);
        Assert.Equal(2, store.GetInt("Mode"));
    }
}
