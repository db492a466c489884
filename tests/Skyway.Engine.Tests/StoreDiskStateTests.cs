/*
 * Puts the settings store through disks that fail in different ways and checks that play goes on,
 * that the player is told once, and that nothing is lost when the disk mends. The main test
 * prepares a file, spoils the disk or the file, opens the store inside a world, writes progress,
 * then heals the disk and steps the world until a retry has saved everything. FaultyDisk stands
 * between the store and the file and can be switched while the store is open. The shorter tests
 * cover log lines, damaged files opened for reading, and a folder that can't be made.
 */
using Microsoft.Data.Sqlite;

namespace Skyway.Engine.Tests;

/// <summary>
/// The store in every state a disk can be in. Tests run as root, which ignores permissions, so
/// read-only files and folders, a full disk and a failing move come from a disk layer that fails
/// on purpose; a folder in the file's place and damaged bytes are real.
/// </summary>
public sealed class StoreDiskStateTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyway-tests", Guid.NewGuid().ToString("N"));

    public StoreDiskStateTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string DbPath => Path.Combine(_folder, SettingsStore.FileName);

    /// <summary>
    /// Each flag makes one kind of disk access fail; with its flag off, a call goes on to the real
    /// disk.
    /// </summary>
    private sealed class FaultyDisk : StoreDisk
    {
        /// <summary>
        /// Looked at on each call, so a test can break or mend the disk under a store that is
        /// already open.
        /// </summary>
        public bool FolderReadOnly, FileReadOnly, ConnectionsReadOnly, Full, MoveFails;

        public void Heal() => FolderReadOnly = FileReadOnly = ConnectionsReadOnly = Full = MoveFails = false;

        public override bool FolderWritable(string folder) => !FolderReadOnly && base.FolderWritable(folder);
        public override bool FileWritable(string path) => !FileReadOnly && base.FileWritable(path);

        // The real SQLite answer to a file it may only read.
        public override SqliteConnection Connect(string path, bool readOnly, bool immutable = false) => base.Connect(path, readOnly || ConnectionsReadOnly, immutable);

        public override void Write(SqliteCommand command)
        {
            // 13 is SQLite's result code for a full database or disk. The throw comes before the
            // command runs, so nothing reaches the file.
            if (Full) throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13);
            base.Write(command);
        }

        public override void Move(string from, string to)
        {
            // The message ends in a full stop, but the notice expected in States quotes it without
            // one: the store has to trim it before putting it in brackets.
            if (MoveFails) throw new UnauthorizedAccessException($"Access to the path '{from}' is denied.");
            base.Move(from, to);
        }
    }

    /// <summary>
    /// The folder's name is made anew for each test instance, so this static table can't hold it.
    /// {db} and {dir} stand in for the paths until the test fills them in.
    /// </summary>
    public static TheoryData<string, string?, bool> States => new()
    {
        // state, what the notice says after "progress can't be saved: " (null: no notice), earlier progress still read
        { "healthy", null, true },
        { "damaged", null, false },
        { "damaged, cannot be moved", "the damaged file '{db}' could not be moved aside (Access to the path '{db}' is denied)", false },
        { "folder in its place", "'{db}' is a folder, not a file", false },
        { "read-only file", "the file '{db}' is read-only", true },
        { "file opens read-only", "the file '{db}' is read-only", true },
        { "read-only folder", "the folder '{dir}' is read-only", true },
        { "disk full on opening", "the disk is full", true },
        { "disk full while playing", "the disk is full", true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheGameStartsAndKeepsProgressWhateverTheDisk(string state, string? notice, bool earlierRead)
    {
        // With a folder in its place there can be no earlier file at the same path, so that state
        // starts without progress. The others get 500 coins and a name, and this store is closed
        // at the end of the block, before anything is broken.
        if (state != "folder in its place")
        {
            using var before = SettingsStore.Open(_folder);
            before.SetInt("TotalCoins", 500);
            before.SetString("UserName", "Ada");
        }
        var disk = new FaultyDisk();
        switch (state)
        {
            case "damaged":
            case "damaged, cannot be moved":
                var noise = new byte[16384];
                new Random(3).NextBytes(noise);
                File.WriteAllBytes(DbPath, noise);
                // True only for "damaged, cannot be moved"; plain "damaged" lets the file be set
                // aside.
                disk.MoveFails = state.EndsWith("moved");
                break;
            // Creating an inner folder makes the database path a folder that isn't empty, so it
            // can't simply be removed as an empty one could.
            case "folder in its place": Directory.CreateDirectory(Path.Combine(DbPath, "inside")); break;
            case "read-only file": disk.FileReadOnly = true; break;
            case "file opens read-only": disk.ConnectionsReadOnly = true; break;
            case "read-only folder": disk.FolderReadOnly = true; break;
            case "disk full on opening": disk.Full = true; break;
        }

        var log = new Logger(null, console: false);
        var store = SettingsStore.Open(_folder, log, disk);
        using var world = new World(new WorldOptions { Log = log, Store = store });
        if (state == "disk full while playing")
        {
            // In this state the store opens without trouble and the disk fills up only afterwards,
            // so the problem must be found by a write and not by the opening.
            Assert.Null(store.SaveProblem);
            disk.Full = true;
        }
        // Progress stays readable where only writing fails. With damaged bytes or a folder at the
        // path there is nothing to read, and the plain defaults come back.
        Assert.Equal(earlierRead ? 500 : 0, store.GetInt("TotalCoins"));
        Assert.Equal(earlierRead ? "Ada" : "", store.GetString("UserName"));

        // Progress made while the disk misbehaves lives in memory and reads back at once.
        store.SetInt("TotalCoins", 700);
        store.SetInt("UnlockedLevels", 3);
        // Two seconds of frames pass between the failing writes, so they don't all fall in one
        // moment, and still only one notice may be given.
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);
        store.SetInt("UnlockedLevels", 4);
        Assert.Equal(700, store.GetInt("TotalCoins"));
        Assert.Equal(4, store.GetInt("UnlockedLevels"));

        var expected = notice?.Replace("{db}", DbPath).Replace("{dir}", _folder);
        Assert.Equal(expected, store.SaveProblem);
        Assert.Equal(expected is null ? [] : [$"progress can't be saved: {expected}"], world.Notices.Given); // one notice, however many writes failed
        // A file that was damaged but moved aside counts as no problem here: the fresh store can
        // write, so nothing is left unsaved.
        Assert.Equal(expected is not null, store.HasUnsavedValues);

        if (state.StartsWith("damaged"))
        {
            var line = Assert.Single(log.Recent, l => l.StartsWith("Stored settings file"));
            var aside = Directory.GetFiles(_folder, SettingsStore.FileName + ".damaged-*");
            // The log may speak of a fresh store only if the damaged file really went aside;
            // otherwise the line must say that the move failed.
            if (disk.MoveFails)
            {
                Assert.Empty(aside);
                Assert.Contains("could not be moved aside", line);
                Assert.DoesNotContain("fresh store", line);
            }
            else
            {
                Assert.Contains(Path.GetFileName(Assert.Single(aside)), line);
                Assert.Contains("fresh store", line);
            }
        }

        // The disk mends: the next retry (a few seconds of real time later) writes everything kept.
        disk.Heal();
        // This obstacle is a real folder, which Heal can't clear, so the test removes it by hand.
        if (state == "folder in its place") Directory.Delete(DbPath, recursive: true);
        // The cast drops any fraction, but after adding 1 the result is still more than
        // RetrySeconds. An interval of 2.5 s, for instance, would give 3 s or 180 frames, so at
        // least one retry falls due.
        for (var i = 0; i < 60 * (int)(SettingsStore.RetrySeconds + 1); i++) world.Step(1f / 60f);
        Assert.Null(store.SaveProblem);
        Assert.False(store.HasUnsavedValues);
        if (expected is not null) Assert.Contains(log.Recent, l => l.StartsWith("Progress is saved again"));
        Assert.All(log.Recent, l => Assert.DoesNotMatch("[\r\n]", l));

        // Disposed by hand so that the world is closed before the file is opened again. The using
        // declaration disposes it a second time at the end, which must do no harm.
        world.Dispose();
        using var after = SettingsStore.Open(_folder);
        Assert.Equal(700, after.GetInt("TotalCoins"));
        Assert.Equal(4, after.GetInt("UnlockedLevels"));
        // UserName was not written again after the disk failed, so "Ada" can only come from the
        // earlier file. Mending must add to that file and not replace it.
        Assert.Equal(earlierRead ? "Ada" : "", after.GetString("UserName"));
        Assert.Null(after.SaveProblem);
    }

    [Fact]
    public void ALogLineIsOneLineInTheFileWhateverItCarries()
    {
        var file = Path.Combine(_folder, "skyway.log");
        using (var log = new Logger(file, console: false))
        {
            // A line break and the indentation after it become a single " | ", and "\r\n" counts
            // as one break, not two. An exception with its stack thus stays on one line of the
            // log.
            log.Line("Mover on 'Drone' failed: System.Exception: boom\n   at Drone.Step()\r\n   at World.Step()");
            log.Line("next");
        }
        Assert.Equal(["Mover on 'Drone' failed: System.Exception: boom | at Drone.Step() | at World.Step()", "next"], File.ReadAllLines(file));
    }

    [Fact]
    public void ADamagedStoreOpenedToBeReadIsLeftInPlaceAndSaid()
    {
        File.WriteAllBytes(DbPath, [.. Enumerable.Repeat((byte)0x5a, 9000)]);
        using var store = SettingsStore.Open(_folder, leaveDamaged: true);
        // Damage and ReadProblem let a caller that only reads tell a damaged file from an empty
        // store.
        Assert.NotNull(store.Damage);
        Assert.Contains("damaged", store.ReadProblem);
        Assert.DoesNotMatch("[\r\n]", store.ReadProblem!);
        Assert.Equal(9000, new FileInfo(DbPath).Length);
        // One entry means that no copy was set aside and no new file was made beside the damaged
        // one.
        Assert.Single(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void AFolderThatCannotBeMadeLeavesAStoreInMemory()
    {
        // A plain file where a parent folder is needed makes creating "sub" fail on a real disk,
        // even for root, so no FaultyDisk is needed.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        using var store = SettingsStore.Open(Path.Combine(blocker, "sub"));
        Assert.StartsWith("the folder", store.SaveProblem);
        store.SetInt("TotalCoins", 5);
        Assert.Equal(5, store.GetInt("TotalCoins"));
        // The blocking file is still there, so a retry must report failure; the value stays
        // readable from memory.
        Assert.False(store.Retry());
    }
}
