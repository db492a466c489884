using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>frame --scene GamePlay|MainMenu [--mode M] [--level L] [--car C] [--map S] [--quality Q]
/// [--seconds S] [--size WxH] [--shot FILE]</c>: the real scene in a real window (run it under a
/// display, e.g. xvfb-run), vsync and the frame cap off. In GamePlay the autopilot drives and only
/// frames in which the car drives count (not the intro, not an advert, not after the finish; a
/// finished level is started again). In the same run the floor is measured too: raylib's own empty
/// frame in a window of the same size and edge smoothing, in turns with the scene (floor, a third
/// of the scene, floor, ...), so the ratio stays fair on a machine busy with other work. The
/// floor runs in a child process (<c>frame-floor</c>) while the scene's window waits: raylib has
/// one window a process. <c>--off sky,world,shadows,transparent,
/// particles,posteffects,ui,msaa</c> leaves parts out, to see what each costs (the floor stays
/// that of the quality asked for).
/// </summary>
public static class WindowFrameBench
{
    private const int WarmupFrames = 60;
    private const int Turns = 3;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The frame benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        var scene = GamePlayScene.Name;
        int mode = GameModes.Challenge, level = 0, car = 0, map = 0, quality = 4, width = 1280, height = 720;
        var seconds = 20.0;
        string? shot = null;
        var off = RenderParts.None;
        var msaaOff = false;
        AllocationSites? sites = null;
        try
        {
            for (var i = 1; i < args.Length; i++)
            {
                if (args[i] == "--sites")
                {
                    sites = new AllocationSites { Deferred = true };
                    continue;
                }
                var value = i + 1 < args.Length ? args[i + 1] : throw new FormatException($"Option {args[i]} needs a value.");
                switch (args[i])
                {
                    case "--scene": scene = value; break;
                    case "--mode": mode = Int(value); break;
                    case "--level": level = Int(value); break;
                    case "--car": car = Int(value); break;
                    case "--map": map = Int(value); break;
                    case "--quality": quality = Math.Clamp(Int(value), 0, 4); break;
                    case "--seconds": seconds = Math.Clamp(double.Parse(value, CultureInfo.InvariantCulture), 1, 3600); break;
                    case "--shot": shot = value; break;
                    case "--off":
                        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (part.Equals("msaa", StringComparison.OrdinalIgnoreCase)) msaaOff = true;
                            else if (Enum.TryParse<RenderParts>(part, ignoreCase: true, out var p) && p != RenderParts.None) off |= p;
                            else throw new FormatException($"--off takes {string.Join(", ", Enum.GetNames<RenderParts>().Skip(1))} or msaa, not '{part}'.");
                        }
                        break;
                    case "--size":
                        var parts = value.Split('x');
                        (width, height) = (Int(parts[0]), Int(parts[^1]));
                        break;
                    default: throw new FormatException($"Unknown option '{args[i]}'.");
                }
                i++;
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (scene != GamePlayScene.Name && scene != MainMenuScene.Name)
        {
            Console.Error.WriteLine($"The frame benchmark runs the scene {GamePlayScene.Name} or {MainMenuScene.Name}, not '{scene}'.");
            return 2;
        }
#if DEBUG
        Console.WriteLine("Warning: a Debug build; run with -c Release for real figures.");
#endif
        var msaa = RenderSettings.UsesMsaa(quality);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}{(scene == GamePlayScene.Name ? $" mode {mode} level {level}" : "")}, quality {quality}, {width}x{height}, edge smoothing {(msaa ? "MSAA 4x" : "off")}, vsync and cap off{(off != RenderParts.None || msaaOff ? $", left out: {(off == RenderParts.None ? "" : off.ToString())}{(msaaOff ? " msaa" : "")}" : "")}, {seconds:0.#} s measured; {Environment.ProcessorCount} cores, load {Load()}."));

        // Floor and scene take turns, so both see the same share of the machine's other work.
        var floors = new List<double[]>();
        var run = Scene(scene, mode, level, car, map, quality, width, height, seconds, shot, off, msaaOff, sites,
            between: () => floors.Add(FloorInChild(width, height, msaa, 2.0)));
        if (run.Count == 0)
        {
            Console.Error.WriteLine("No frame was measured (the car never drove?).");
            return 1;
        }

        // The median of the turns' medians: a turn that ran more (faster) frames does not outweigh the others.
        var turnMedians = floors.Where(f => f.Length > 0).Select(Median).Order().ToArray();
        var floor = turnMedians.Length == 0 ? double.NaN
            : turnMedians.Length % 2 == 1 ? turnMedians[turnMedians.Length / 2]
            : (turnMedians[turnMedians.Length / 2 - 1] + turnMedians[turnMedians.Length / 2]) / 2;
        var frames = run.Frames[..run.Count];
        var median = Median(frames);
        var p99 = Percentile(frames, 0.99);
        var allocatingShare = 100.0 * run.Bytes[..run.Count].Count(b => b != 0) / run.Count;
        var bytesPerFrame = (double)run.Bytes[..run.Count].Sum() / run.Count;

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor (empty raylib frame{(msaa ? ", MSAA 4x" : "")}), {floors.Count} turns: {string.Join(", ", floors.Select(f => Median(f).ToString("0.00", CultureInfo.InvariantCulture)))} ms; median of the turns {floor:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {run.Count}: median {median:0.00} ms, p99 {p99:0.00} ms, mean {frames.Average():0.00} ms, max {frames.Max():0.00} ms, p99/median {p99 / median:0.00}"));
        var cpuMs = run.Cpu[..run.Count];
        if (cpuMs.Any(c => c > 0))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU a frame: main thread median {Median(cpuMs):0.00} ms ({100 * cpuMs.Sum() / frames.Sum():0}% of the frame time; the rest waits for llvmpipe's threads or the machine), all threads median {Median(run.ProcessCpu[..run.Count]):0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocation: {bytesPerFrame:0.0} B per frame, {allocatingShare:0.0}% of frames allocate; {run.Loads} level start(s); draw calls {run.DrawCalls}, triangles {run.Triangles}; UI cache drawn again in {run.Refills} frames ({100.0 * run.Refills / run.Count:0.0}%)"));
        Console.WriteLine();
        Console.WriteLine($"{"phase (main thread)",-20} {"mean ms",8} {"median",8} {"p99",8} {"B/frame",9}");
        var total = new double[run.Count];
        for (var p = 0; p < FrameProfiler.PhaseCount; p++)
        {
            var ms = run.Phases[p][..run.Count];
            for (var i = 0; i < ms.Length; i++) total[i] += ms[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{FrameProfiler.NameOf((FramePhase)p),-20} {ms.Average(),8:0.000} {Median(ms),8:0.000} {Percentile(ms, 0.99),8:0.000} {run.PhaseBytes[p][..run.Count].Average(),9:0.0}"));
        }
        var other = frames.Select((f, i) => Math.Max(0, f - total[i])).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"(not in a phase)",-20} {other.Average(),8:0.000} {Median(other),8:0.000} {Percentile(other, 0.99),8:0.000}"));
        if (sites is not null)
        {
            Console.WriteLine();
            Console.WriteLine("where the measured frames allocated (behaviours, systems, routines, operations; drawing is in the phase table):");
            AllocBench.PrintSites(sites, run.Bytes[..run.Count].Sum());
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene} q{quality}: median {median:0.00} ms, p99 {p99:0.00} ms, floor {floor:0.00} ms, ratio {median / floor:0.00}"));
        return 0;
    }

    /// <summary><c>frame-floor WIDTH HEIGHT MSAA SECONDS</c>: the floor's frame times, one a line.</summary>
    public static int RunFloor(string[] args)
    {
        var times = Floor(Int(args[1]), Int(args[2]), args[3] == "1", double.Parse(args[4], CultureInfo.InvariantCulture));
        foreach (var t in times) Console.WriteLine(t.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double[] FloorInChild(int width, int height, bool msaa, double seconds)
    {
        var exe = Environment.ProcessPath!;
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet Skyway.Bench.dll" or as the app itself.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(WindowFrameBench).Assembly.Location);
        foreach (var a in new[] { "frame-floor", Str(width), Str(height), msaa ? "1" : "0", seconds.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        child.WaitForExit();
        var times = new List<double>();
        foreach (var l in lines)
            if (double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) times.Add(v);
        if (times.Count == 0) throw new InvalidOperationException($"The floor run ({exe}) measured nothing (exit code {child.ExitCode}).");
        return times.ToArray();
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Frame milliseconds of an empty raylib frame (clear and present) in a fresh window.</summary>
    private static double[] Floor(int width, int height, bool msaa, double seconds)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!WindowOpening.TryInit(width, height, "Skyway floor")) return [];
        Raylib.SetTargetFPS(0);
        var times = new List<double>();
        var start = Stopwatch.GetTimestamp();
        for (var frame = 0; Stopwatch.GetElapsedTime(start).TotalSeconds < seconds + 0.5 || frame < WarmupFrames + 30; frame++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(90, 140, 200, 255));
            Raylib.EndDrawing();
            if (frame >= WarmupFrames) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Raylib.CloseWindow();
        return times.ToArray();
    }

    private sealed class Measured(int capacity)
    {
        public readonly double[] Frames = new double[capacity];
        public readonly long[] Bytes = new long[capacity];
        public readonly double[] Cpu = new double[capacity];
        public readonly double[] ProcessCpu = new double[capacity];
        public readonly double[][] Phases = Enumerable.Range(0, FrameProfiler.PhaseCount).Select(_ => new double[capacity]).ToArray();
        public readonly long[][] PhaseBytes = Enumerable.Range(0, FrameProfiler.PhaseCount).Select(_ => new long[capacity]).ToArray();
        public int Count, Loads, DrawCalls, Triangles, Refills;
    }

    private static Measured Scene(string scene, int mode, int level, int car, int map, int quality, int width, int height, double seconds, string? shot,
        RenderParts off, bool msaaOff, AllocationSites? sites, Action between)
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(folder, log);
            store.Set(StoredKeys.FirstTime, 2);
            store.Set(StoredKeys.IsFirstTime, 1);
            store.Set(StoredKeys.Mode, mode);
            store.Set(StoredKeys.CurrentLevel, level);
            store.Set(StoredKeys.SelectedVehicle, car);
            store.Set(StoredKeys.MapIs, map);
            // The floor's window takes the focus for a moment: the game must not pause for it.
            store.Set(StoredKeys.PauseOnFocusLoss, 0);
            using var world = new World(new WorldOptions { Log = log, Store = store });
            world.IsHeadless = false;
            world.AllocationSites = sites;
            world.Render.Quality = quality;
            world.Render.Off = off;
            var window = WindowSettings.Of(world);
            window.VSync = false;
            window.FrameRateCap = 0;
            GameContent.Register(world, new ContentOptions { DataFolder = folder, Autoplay = true });
            world.Scenes.LoadNow(scene);
            var gameplay = scene == GamePlayScene.Name;

            // At most one frame a tenth of a millisecond: room for every frame without growing while measuring.
            var m = new Measured((int)(seconds * 10_000) + 16);
            var measuredMs = 0.0;
            var driving = 0;
            var shotAt = seconds / 2;
            var lastBytes = GC.GetAllocatedBytesForCurrentThread();
            var lastCpu = ThreadCpuMs();
            var lastProcessCpu = CpuMs(ProcessCpuClock);
            var lastRefills = 0L;
            var host = default(DesktopHost);
            // One window; at each third of the measured time the floor runs while the scene waits.
            var turnEnd = seconds * 1000 / Turns;
            var skip = 0;
            between();
            host = new DesktopHost(world, new DesktopHostOptions
            {
                Width = width,
                Height = height,
                VSync = false,
                Msaa = msaaOff ? false : null,
                Audio = false,
                FrameObserver = t =>
                {
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var allocated = bytes - lastBytes;
                    var cpu = ThreadCpuMs();
                    var processCpu = CpuMs(ProcessCpuClock);
                    var refills = 0L;
                    foreach (var layer in world.DrawLayers)
                        if (layer is UiDrawLayer ui) refills += ui.Refills;
                    if (gameplay && Driving.Finished(world))
                    {
                        // Start the level again so the car drives on.
                        world.Scenes.LoadNow(GamePlayScene.Name);
                        m.Loads++;
                        driving = 0;
                    }
                    else if (!gameplay || Driving.Now(world))
                    {
                        if (++driving > WarmupFrames && --skip < 0 && m.Count < m.Frames.Length)
                        {
                            var n = m.Count++;
                            sites?.Commit();
                            m.Frames[n] = t.FrameMs;
                            m.Bytes[n] = allocated;
                            m.Cpu[n] = cpu - lastCpu;
                            m.ProcessCpu[n] = processCpu - lastProcessCpu;
                            if (refills > lastRefills) m.Refills++;
                            for (var p = 0; p < m.Phases.Length; p++)
                            {
                                m.Phases[p][n] = world.Profiler.Current((FramePhase)p);
                                m.PhaseBytes[p][n] = world.Profiler.CurrentBytes((FramePhase)p);
                            }
                            measuredMs += t.FrameMs;
                            if (host!.Stats is { } s) (m.DrawCalls, m.Triangles) = (s.DrawCalls, s.Triangles);
                            if (shot is not null && measuredMs >= shotAt * 1000)
                            {
                                world.ScreenshotRequest = shot;
                                shot = null;
                            }
                            if (measuredMs >= seconds * 1000) world.Quit();
                            else if (measuredMs >= turnEnd)
                            {
                                between();
                                turnEnd += seconds * 1000 / Turns;
                                skip = 10; // the frames after the wait catch up
                            }
                        }
                    }
                    else driving = 0;
                    sites?.Discard(); // what this frame's sites counted, unless committed above
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                    lastCpu = ThreadCpuMs();
                    lastProcessCpu = CpuMs(ProcessCpuClock);
                    lastRefills = refills;
                },
            });
            host.Run();
            between();
            return m;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ProcessCpuClock = 2, ThreadCpuClock = 3;

    /// <summary>CPU milliseconds the calling thread has used, or 0 where that cannot be read.</summary>
    private static double ThreadCpuMs() => CpuMs(ThreadCpuClock);

    /// <summary>CPU milliseconds on a clock (the process's: all its threads, the GL rasterizers too), or 0 where that cannot be read.</summary>
    private static double CpuMs(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double share)
    {
        if (values.Length == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];
    }
}
