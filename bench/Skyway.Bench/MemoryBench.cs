/*
 * Measures how much memory the windowed game holds, by starting this same program again as a child
 * for each measurement. Run checks for a display, reads the options and prints what the children
 * write. Child either draws an empty window or plays from the splash through the menu into a
 * level, sampling memory from a callback after frames. The figures come from the kernel's process
 * files, the C library and the garbage collector. They are taken while the window is still open,
 * then summarised once the host has returned.
 */
using System.Globalization;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>memory [--seconds 60] [--level 1] [--quality 2] [--trace] [--no-warm-up]</c>: resident memory of the windowed
/// game (needs a display), each in a fresh process: an empty raylib window of the same size (the
/// floor), and the game as a player starts it — splash, menu, then a level driven by the
/// autopilot (played again when won) — measured while the window is open, from ten seconds
/// into the level to the given seconds, with where the memory goes: the managed heap (and the
/// music in it), the C heap (raylib and the software GL driver, which lives in this process
/// too), and the rest. <c>--trace</c> prints the figures every half second and the largest
/// anonymous regions at the end; <c>--no-warm-up</c>
/// leaves out the splash's warm-up (to see what it costs and saves).
/// </summary>
public static class MemoryBench
{
    public static int Run(string[] args)
    {
        // The child command is handled first, so a child never starts children of its own.
        if (args[0] == "memory-child") return Child(args);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The memory benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        var seconds = 60.0;
        var level = 1;
        var quality = 2;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--level" && i + 1 < args.Length) level = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--quality" && i + 1 < args.Length) quality = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"Resident memory, windowed 1280x720, fixed 1/60 s frames, each in a fresh process:");
        foreach (var line in ChildLines("empty", "5")) Console.WriteLine("  " + line);
        Console.WriteLine($"  (graphics quality {quality})");
        // The child reads seconds, level and quality by position, so their order here must match
        // Child. The two flags come last and are searched for by their text, so an empty string
        // for an unset one does no harm.
        foreach (var line in ChildLines("level", seconds.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), quality.ToString(CultureInfo.InvariantCulture), args.Contains("--trace") ? "trace" : "", args.Contains("--no-warm-up") ? "no-warm-up" : "")) Console.WriteLine("  " + line);
        return 0;
    }

    /// <summary>
    /// Runs this program as a child with the given arguments and returns its non-empty output lines
    /// once it has ended. The exit code is not looked at: a child that could not measure says so in
    /// its output.
    /// </summary>
    private static IEnumerable<string> ChildLines(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is the host and not the bench, so
        // the assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(MemoryBench).Assembly.Location);
        info.ArgumentList.Add("memory-child");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Error output is read in the background and dropped. Left unread, a full pipe would block
        // the child while this side waits for its standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The output is read to its end before waiting for the exit; the other way round, a child
        // with much to print could block on a full pipe and never end.
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        return lines;
    }

    private static double Mb(long bytes) => bytes / 1048576.0;

    /// <summary>
    /// Filled in by the C library, so the order and size of the fields must match its own struct;
    /// nuint stands for size_t. Fields that are not read here still have to stay, as they hold the
    /// others in place.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    /// <summary>
    /// Returns the struct by value and exists only where the C library offers mallinfo2; elsewhere
    /// the first call throws.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 NativeMallInfo();

    /// <summary>The C heap: bytes in use, free inside it, and in blocks mapped on their own.</summary>
    private static (long Used, long Free, long Mapped) MallInfo()
    {
        var m = NativeMallInfo();
        return ((long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd);
    }

    /// <summary>Resident set size now, from the kernel's own count.</summary>
    private static long Resident()
    {
        // The kernel gives kilobytes: 204800 on that line becomes 209715200 bytes, which Mb shows
        // as 200. The working set is used only if no such line is found.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return Environment.WorkingSet;
    }

    /// <summary>Anonymous regions, the most resident first: resident and mapped kilobytes, address range.</summary>
    private static List<(long Rss, long Size, string Range)> AnonymousRegions()
    {
        var list = new List<(long, long, string)>();
        string? range = null;
        var anonymous = false;
        long size = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A region starts with a header line: address range, permissions, offset, device,
            // inode and, if it has one, a name. The hyphen and the missing colon tell it from the
            // detail lines, such as "Size: 132 kB", that follow.
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                range = parts[0];
                // Fewer than six fields means no name. Regions the kernel labels, such as [heap]
                // and [stack], therefore do not count as anonymous here.
                anonymous = parts.Length < 6;
            }
            else if (parts.Length >= 2 && parts[0] == "Size:") size = long.Parse(parts[1], CultureInfo.InvariantCulture);
            else if (parts.Length >= 2 && parts[0] == "Rss:" && anonymous && range is not null)
                list.Add((long.Parse(parts[1], CultureInfo.InvariantCulture), size, range));
        }
        return list.OrderByDescending(x => x.Item1).ToList();
    }

    /// <summary>Resident kilobytes per mapped file (anonymous memory as one line), the largest first.</summary>
    private static List<(string Name, long Kb)> Mappings()
    {
        var sums = new Dictionary<string, long>();
        var current = "[anonymous]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The name is the file name without its folder, or the whole field if that leaves
            // nothing; labels such as [heap] stay as they are. One library usually has several
            // regions, and their Rss values add up under one name: 100, 900 and 40 kB become 1040.
            // Files of the same name in different folders share a line too.
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                current = parts.Length >= 6 ? Path.GetFileName(parts[5]) is { Length: > 0 } f ? f : parts[5] : "[anonymous]";
            else if (parts.Length >= 2 && parts[0] == "Rss:")
                sums[current] = sums.GetValueOrDefault(current) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return sums.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>
    /// The arguments are the command, what to run, seconds, level, quality and then the flags; an
    /// empty window needs only the first three. Returns 1 if the level did not last long enough to
    /// give figures.
    /// </summary>
    private static int Child(string[] args)
    {
        var what = args[1];
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        if (what == "empty")
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitWindow(1280, 720, "floor");
            // Counts frames, not time: 5 seconds means 300 frames, however fast they are drawn.
            for (var i = 0; i < seconds * 60; i++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib_cs.Raylib.EndDrawing();
            }
            // Read before the window is closed, while its buffers are still held.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty raylib window: {Mb(Resident()),6:0.0} MB resident"));
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }
        var level = int.Parse(args[3], CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("skyway-memorybench-").FullName;
        try
        {
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(folder, log);
            store.Set(StoredKeys.IsFirstTime, 1);
            store.Set(StoredKeys.FirstTime, 2);
            store.Set(StoredKeys.Mode, GameModes.Challenge);
            // The option counts levels from 1, the stored value from 0.
            store.Set(StoredKeys.CurrentLevel, level - 1);
            using var world = new World(new WorldOptions { Log = log, Store = store });
            // Set before the content is registered and the first scene loaded, so the whole run
            // has the same quality.
            if (args.Length > 4) world.Render.Quality = int.Parse(args[4], CultureInfo.InvariantCulture);
            var trace = args.Contains("trace");
            var options = new ContentOptions { DataFolder = folder, Autoplay = true, WarmUpDuringSplash = !args.Contains("no-warm-up") };
            GameContent.Register(world, options);
            // As a player meets it: the splash (with its warm-up), the menu, then the level.
            world.Scenes.LoadNow(GameContent.FirstScene);
            var samples = new List<long>();
            // Null until the gameplay scene is first active, then the time at which that happened.
            // The observer uses it to tell the way to the level from the level itself. It is not
            // reset when a level is played again, so the seconds run on across replays.
            double? levelFrom = null;
            // Goes up only on frames with the menu active and no load under way. The test for
            // exactly 30 is true once, so the level is asked for only once, however many frames
            // its load takes.
            var menuFrames = 0;
            (long Resident, long Gc, long MallocUsed, long MallocFree, long Mapped, List<(string Name, long Kb)> Maps, List<(long Rss, long Size, string Range)> Anonymous)? snapshot = null;
            // MaxSeconds is a limit on the whole run: 60 seconds in the level leave 30 for the
            // splash, the menu and the load. Normally Quit ends the run earlier; if the limit
            // comes first, snapshot stays null and the child reports that it could not measure.
            new DesktopHost(world, new DesktopHostOptions
            {
                VSync = false, FixedStep = 1f / 60f, Audio = false, MaxSeconds = seconds + 30,
                FrameObserver = t =>
                {
                    var active = world.Scenes.Active?.Name;
                    if (levelFrom is null && trace && t.Frame % 30 == 0)
                    {
                        var mi = MallInfo();
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"    {active} frame {t.Frame}: {Mb(Resident()):0} MB resident, GC {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes):0} MB committed, C heap {Mb(mi.Used):0} MB used + {Mb(mi.Free):0} free + {Mb(mi.Mapped):0} mapped"));
                    }
                    if (levelFrom is null)
                    {
                        // Half a second on the menu, then the level, as the load bench asks for it.
                        if (active == UIManager.MainMenuScene && !world.Scenes.IsLoading && ++menuFrames == 30)
                            world.Scenes.LoadInBackground(GamePlayScene.Name);
                        if (active == GamePlayScene.Name) levelFrom = world.Time.RealTime;
                        return;
                    }
                    var inLevel = world.Time.RealTime - levelFrom.Value;
                    // Every 30th frame is every half second at the fixed step of 1/60 s. One
                    // reading serves both the sample and the trace line, so the two agree.
                    if (t.Frame % 30 == 0)
                    {
                        var rss = Resident();
                        // The first seconds are the load and the intro: the level proper is after them.
                        if (inLevel >= 10) samples.Add(rss);
                        if (trace)
                        {
                            var mi = MallInfo();
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"    {inLevel,5:0.0} s: {Mb(rss):0} MB resident, GC {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes):0} MB committed, C heap {Mb(mi.Used):0} MB used + {Mb(mi.Free):0} free + {Mb(mi.Mapped):0} mapped"));
                        }
                    }
                    // A finished level is played again, so the whole time is spent in a level.
                    if (GameManager.instance is { IsAttached: true, LevelFinished: true } gm && gm.World == world && !world.Scenes.IsLoading)
                        world.Scenes.LoadInBackground(GamePlayScene.Name);
                    // The breakdown has to be taken here, inside a frame, because after Run
                    // returns the window's memory would no longer be in it. The null check keeps
                    // it to one snapshot even if more frames follow the call to Quit.
                    if (inLevel >= seconds && snapshot is null)
                    {
                        var mi = MallInfo();
                        // The totals are read before Mappings and AnonymousRegions, whose lists
                        // and strings take memory themselves.
                        snapshot = (Resident(), GC.GetGCMemoryInfo().TotalCommittedBytes, mi.Used, mi.Free, mi.Mapped, Mappings(), AnonymousRegions());
                        world.Quit(0);
                    }
                },
            }).Run();
            // Both are needed: with "--seconds 5" the snapshot is taken, but no sample is, as
            // sampling starts at 10 seconds.
            if (snapshot is not { } snap || samples.Count == 0)
            {
                Console.WriteLine("the level did not run long enough to measure");
                return 1;
            }
            // Sorted so that the middle entry is the median and the last one the peak.
            samples.Sort();
            var info = GC.GetGCMemoryInfo();
            // Live bytes after a forced collection, with the world not yet disposed. The committed
            // figure beside it was taken in the level and also covers heap space without live
            // objects, so the two are not expected to match.
            var heapNow = GC.GetTotalMemory(forceFullCollection: true);
            var music = GameAudio.LoadedMusicBytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}, {seconds:0} s in it (from 10 s on, window open): {Mb(samples[samples.Count / 2]),6:0.0} MB resident (median), {Mb(samples[^1]),6:0.0} MB at most"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  managed heap {Mb(heapNow):0.0} MB live after a full collection ({Mb(snap.Gc):0.0} MB committed by the GC in the level); music clips {Mb(music):0.0} MB of it"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  C heap (raylib, the GL driver's buffers, textures and shaders): {Mb(snap.MallocUsed):0.0} MB in use, {Mb(snap.MallocFree):0.0} MB free inside it, {Mb(snap.Mapped):0.0} MB in blocks of their own (render targets)"));
            // What remains of the resident memory once the other figures are taken off: 400 MB
            // less 120 committed, 150 in use, 20 free and 60 mapped leaves 50. It is an estimate,
            // since committed or free memory need not be resident. The five values come from one
            // snapshot, so they describe the same moment.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the rest (runtime, code, stacks): {Mb(snap.Resident - snap.Gc - snap.MallocUsed - snap.MallocFree - snap.Mapped):0.0} MB; largest mappings:"));
            // The kernel's figures are in kilobytes, so dividing by 1024 gives megabytes, here and
            // in the trace list below.
            foreach (var (name, kb) in snap.Maps.Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {kb / 1024.0,7:0.0} MB  {name}"));
            if (trace)
            {
                Console.WriteLine("  the largest anonymous regions (resident MB, size MB):");
                foreach (var (rss, size, range) in snap.Anonymous.Take(12))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {rss / 1024.0,7:0.0} {size / 1024.0,8:0.0}  {range}"));
            }
            return 0;
        }
        finally
        {
            // The world belongs to the try block, so it has been disposed by the time its data
            // folder is deleted. A failed delete is ignored and leaves the exit code as it was.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
