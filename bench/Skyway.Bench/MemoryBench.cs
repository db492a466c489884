using System.Globalization;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>memory [--seconds 60] [--level 1] [--quality 2]</c>: resident memory of the windowed game (needs a
/// display), each in a fresh process: an empty raylib window of the same size (the floor), and
/// a level driven by the autopilot for the given seconds, with where the memory goes: the
/// managed heap (and the music and mesh data in it), and the rest (the runtime, raylib and the
/// software GL driver, which lives in this process too).
/// </summary>
public static class MemoryBench
{
    public static int Run(string[] args)
    {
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
        foreach (var line in ChildLines("level", seconds.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), quality.ToString(CultureInfo.InvariantCulture))) Console.WriteLine("  " + line);
        return 0;
    }

    private static IEnumerable<string> ChildLines(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(MemoryBench).Assembly.Location);
        info.ArgumentList.Add("memory-child");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        return lines;
    }

    private static double Mb(long bytes) => bytes / 1048576.0;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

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
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return Environment.WorkingSet;
    }

    /// <summary>Resident kilobytes per mapped file (anonymous memory as one line), the largest first.</summary>
    private static List<(string Name, long Kb)> Mappings()
    {
        var sums = new Dictionary<string, long>();
        var current = "[anonymous]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                current = parts.Length >= 6 ? Path.GetFileName(parts[5]) is { Length: > 0 } f ? f : parts[5] : "[anonymous]";
            else if (parts.Length >= 2 && parts[0] == "Rss:")
                sums[current] = sums.GetValueOrDefault(current) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return sums.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    private static int Child(string[] args)
    {
        var what = args[1];
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        if (what == "empty")
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitWindow(1280, 720, "floor");
            for (var i = 0; i < seconds * 60; i++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib_cs.Raylib.EndDrawing();
            }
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
            store.Set(StoredKeys.Mode, GameModes.Challenge);
            store.Set(StoredKeys.CurrentLevel, level - 1);
            using var world = new World(new WorldOptions { Log = log, Store = store });
            if (args.Length > 4) world.Render.Quality = int.Parse(args[4], CultureInfo.InvariantCulture);
            if (Environment.GetEnvironmentVariable("RENDER_OFF") is { } off) world.Render.Off = Enum.Parse<RenderParts>(off);
            var options = new ContentOptions { DataFolder = folder, Autoplay = true };
            GameContent.Register(world, options);
            // As in the game: the splash's warm-up has run before the level is asked for.
            SplashWarmUp.Start(world, options).Wait();
            world.Scenes.LoadNow(GamePlayScene.Name);
            long peak = 0;
            new DesktopHost(world, new DesktopHostOptions
            {
                VSync = false, FixedStep = 1f / 60f, MaxSeconds = seconds,
                FrameObserver = t =>
                {
                    if (t.Frame % 60 != 0) return;
                    peak = Math.Max(peak, Resident());
                    if (Environment.GetEnvironmentVariable("MEMTRACE") is not null)
                    {
                        var m = Mappings();
                        long Of(string n) => m.FirstOrDefault(x => x.Name == n).Kb / 1024;
                        var mi = MallInfo();
                        Console.WriteLine($"    t={t.Frame / 60}s rss={Resident() / 1048576} gc={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576} heap={Of("[heap]")} anon={Of("[anonymous]")} malloc-used={mi.Used / 1048576} malloc-free={mi.Free / 1048576} mmapped={mi.Mapped / 1048576} scene={world.Scenes.Active?.Name}");
                    }
                    // A finished level is played again, so the whole time is spent in a level.
                    if (GameManager.instance is { IsAttached: true, LevelFinished: true } gm && gm.World == world && !world.Scenes.IsLoading)
                        world.Scenes.LoadInBackground(GamePlayScene.Name);
                },
            }).Run();
            var resident = Resident();
            var info = GC.GetGCMemoryInfo();
            var heapNow = GC.GetTotalMemory(forceFullCollection: true);
            var music = GameAudio.LoadedMusicBytes;
            var meshes = 0L;
            foreach (var o in world.Objects)
                foreach (var c in o.Components)
                    if (c is MeshRenderer { Mesh: { } m }) meshes += (long)m.VertexCount * 48 + m.Indices.Count * 4L;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}, {seconds:0} s: {Mb(resident),6:0.0} MB resident at the end, {Mb(peak),6:0.0} MB at most"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  managed heap {Mb(heapNow):0.0} MB live after a full collection ({Mb(info.TotalCommittedBytes):0.0} MB committed by the GC before it); music clips {Mb(music):0.0} MB; mesh data drawn now ~{Mb(meshes):0.0} MB (CPU copies, not counting shared ones twice: upper bound)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the rest (runtime, code, raylib, GL driver, GPU buffers, textures): {Mb(resident - (long)info.TotalCommittedBytes):0.0} MB"));
            foreach (var (name, kb) in Mappings().Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {kb / 1024.0,7:0.0} MB  {name}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
