/*
 * Measures the menu scene with its garage in two ways and prints one line for each. BuildTimes
 * loads the scene repeatedly, each time in a new world, to tell the first load from later ones.
 * Then the garage panel is opened in another world and its frames are timed, in a real window if
 * there is a display and by bare world steps if not. All the worlds keep their data in one
 * temporary folder, which Run deletes at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Skyway.Content;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// The garage: how long the menu scene with its garage (showroom, 40 car models, panels) takes
/// to build, headless, and the frame time of the turntable view (windowed under a display,
/// else headless): <c>garage [--frames N] [--builds N]</c>.
/// </summary>
public static class GarageBench
{
    public static int Run(string[] args)
    {
        var frames = 600;
        var builds = 10;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--builds": builds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "skyway-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var (first, times) = BuildTimes(folder, builds);
            // The median and maximum below are read by position, so the list has to be in
            // ascending order. With the default 10 builds the median is entry 5, the sixth
            // smallest.
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Garage scene (MainMenu) build, headless: first {first:0.0} ms (data files read, meshes made), then median {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms over {times.Count} builds."));
            var windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var ms = windowed ? WindowedFrames(folder, frames) : HeadlessFrames(folder, frames);
            ms.Sort();
            // The p99 is the nearest rank: 600 frames give a rank of 594, so entry 593, and a
            // single frame gives entry 0. Math.Min keeps the index inside the list.
            var p99 = ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(ms.Count * 0.99) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Turntable view, {(windowed ? "windowed 1280x720, vsync off" : "headless (no display: behaviours and UI, no drawing)")}: median {ms[ms.Count / 2]:0.00} ms, p99 {p99:0.00} ms, mean {ms.Average():0.00} ms over {ms.Count} frames."));
            return 0;
        }
        finally
        {
            // Runs after failures too. An IOException, which includes a folder that does not
            // exist, is swallowed so that cleaning up does not replace the result or the first
            // error.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The caller owns the world and must dispose it. Settings go into the store before the content
    /// is registered and before a scene is loaded.
    /// </summary>
    private static World NewWorld(string folder)
    {
        var world = new World(new WorldOptions { Log = new Logger(null, console: false), Store = SettingsStore.Open(folder, new Logger(null, console: false)) });
        world.Store.Set(StoredKeys.FirstTime, 2);
        GameContent.Register(world, new ContentOptions { DataFolder = folder });
        return world;
    }

    /// <summary>
    /// Makes builds + 1 loads: the first is returned apart, since it also pays for work that later
    /// loads in the same process can reuse, and would distort their median.
    /// </summary>
    private static (double First, List<double> Later) BuildTimes(string folder, int builds)
    {
        var first = 0.0;
        var rest = new List<double>();
        for (var i = 0; i <= builds; i++)
        {
            using var world = NewWorld(folder);
            // The clock starts after the world is made and the content registered, so only the
            // scene load is counted.
            var t = Stopwatch.GetTimestamp();
            world.Scenes.LoadNow(MainMenuScene.Name);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i == 0) first = ms;
            else rest.Add(ms);
        }
        return (first, rest);
    }

    /// <summary>
    /// The scene must be loaded before the hub can be found, and one step is run before the panel
    /// is opened. The scene has to contain a MenuHub, as the result is used without a null check.
    /// </summary>
    private static void OpenGarage(World world)
    {
        world.Scenes.LoadNow(MainMenuScene.Name);
        world.Step(1f / 60f);
        world.FindObjectOfType<MenuHub>()!.Open(MenuPanelId.Garage);
    }

    private static List<double> HeadlessFrames(string folder, int frames)
    {
        using var world = NewWorld(folder);
        OpenGarage(world);
        // Two seconds of game time (120 steps of 1/60 s) pass untimed, so the cost of opening the
        // panel stays out of the frame figures.
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);
        var ms = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return ms;
    }

    /// <summary>
    /// The host runs the warm-up and the measured frames in one go, 90 + 600 = 690 by default, and
    /// the observer keeps only frames numbered above 90. The garage is opened before the host
    /// starts, so that work is in no frame time.
    /// </summary>
    private static List<double> WindowedFrames(string folder, int frames)
    {
        const int warmup = 90;
        using var world = NewWorld(folder);
        OpenGarage(world);
        var ms = new List<double>();
        new DesktopHost(world, new DesktopHostOptions
        {
            VSync = false,
            FixedStep = 1f / 60f,
            MaxFrames = warmup + frames,
            Audio = false,
            FrameObserver = t => { if (t.Frame > warmup) ms.Add(t.FrameMs); },
        }).Run();
        return ms;
    }
}
