/*
 * Checks whether the game's memory keeps growing over a long self-driven session. Run starts up to
 * two soaks, headless and then windowed, and each Soak call builds its own world on a temporary
 * settings folder. Both kinds call the same AfterFrame after a frame, which takes a sample
 * whenever another minute of game time has passed. The samples end in one line comparing the first
 * minute with the end.
 */
using System.Diagnostics;
using System.Globalization;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// Free mode driven by the autopilot for a long time, memory printed every minute of game time:
/// <c>soak [--minutes 30] [--windowed-minutes 10]</c> (the windowed part needs a display, e.g. xvfb-run;
/// 0 skips either part). Memory is read after a full collection, so it is what the game holds.
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        var headless = 30.0;
        var windowed = 10.0;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value to the default case, which reports it
                // and returns 2, instead of reading past the end of args.
                case "--minutes" when i + 1 < args.Length: headless = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--windowed-minutes" when i + 1 < args.Length: windowed = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}' (soak takes --minutes M and --windowed-minutes M).");
                    return 2;
            }
        }
        if (headless > 0) Soak("headless", headless, window: false);
        if (windowed > 0)
        {
            // A missing display skips only this part: the headless result is already printed and
            // the exit code stays 0.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Console.WriteLine("The windowed soak needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            else Soak("windowed", windowed, window: true);
        }
        return 0;
    }

    private static void Soak(string how, double minutes, bool window)
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = SettingsStore.Open(folder);
            store.Set(StoredKeys.Mode, GameModes.Free);
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it was given.
            using var world = new World(new WorldOptions { Store = store });
            GameContent.Register(world, new ContentOptions { DataFolder = folder, Autoplay = true });
            world.Scenes.LoadNow(GamePlayScene.Name);
            Console.WriteLine($"Soak, {how}: free mode, the autopilot driving, {minutes:0.#} min of game time in fixed 1/60 s steps.");
            Console.WriteLine($"{"minute",6} {"heap MB",9} {"working set MB",15} {"objects",8} {"behaviours",11} {"wall s",8}");
            var wall = Stopwatch.StartNew();
            var samples = new List<double>();
            var next = 1;
            void Sample(int minute)
            {
                // The forced collection leaves only reachable objects in the figure. Its cost
                // lands in the wall time, not in game time, which advances in fixed steps.
                var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                samples.Add(heap);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{minute,6} {heap,9:0.0} {Environment.WorkingSet / 1048576.0,15:0.0} {world.Objects.Count,8} {world.BehaviourCount,11} {wall.Elapsed.TotalSeconds,8:0.0}"));
            }
            // Taken after the load and before the first step. It also makes a sample's index equal
            // its minute.
            Sample(0);
            var total = minutes * 60.0;
            void AfterFrame()
            {
                // Goes by game time, so a slow machine samples at the same points: the first at 60
                // s, then next becomes 2 and the following one waits for 120 s.
                if (world.Time.RealTime < next * 60.0) return;
                Sample(next);
                next++;
            }
            if (window)
            {
                new DesktopHost(world, new DesktopHostOptions
                {
                    VSync = false, FixedStep = 1f / 60f, Audio = false, MaxSeconds = total,
                    FrameObserver = _ => AfterFrame(),
                }).Run();
            }
            else
            {
                while (world.Time.RealTime < total)
                {
                    world.Step(1f / 60f);
                    AfterFrame();
                }
            }
            // Needs minutes 0, 1 and at least one later, so a one-minute soak prints its table
            // without this summary.
            if (samples.Count > 2)
            {
                // Minute 1 is the base, so whatever the heap gains during the first minute doesn't
                // count as growth. From 40 MB here to 41 MB at the end prints +2.5%.
                var first = samples[1];
                var last = samples[^1];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Soak, {how}: heap {first:0.0} MB after the first minute, {last:0.0} MB at the end: {100.0 * (last - first) / first:+0.0;-0.0}% (goal: under +5%); {wall.Elapsed.TotalSeconds:0} s of wall time."));
            }
        }
        finally
        {
            // A folder that can't be removed because of an I/O error is left behind rather than
            // failing a finished soak.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
