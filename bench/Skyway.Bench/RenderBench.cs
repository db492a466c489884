/*
 * Measures how long rendered frames of one test scene take and saves screenshots of that scene's
 * variants. Run parses the command line and hands over to Frames for timings or Shots for
 * pictures. Both get a fresh world from NewWorld for each case and drive it with a DesktopHost in
 * fixed 1/60 s steps, so no case inherits state from the one before. Shots then passes its files
 * to ContactSheet, which reads them back from disk and so must come last.
 */
using System.Globalization;
using Skyway.Content;
using Skyway.Engine;

namespace Skyway.Bench;

/// <summary>
/// Windowed frame times of the render test scene (run under a display, e.g. xvfb-run):
/// <c>render [--primitives N] [--frames N] [--warmup N] [--qualities 0,2,4] [--unmerged] [--effect bloom]</c>,
/// and <c>render-shots DIR [--only NAME]</c> for a screenshot of every scenery and image effect plus a contact sheet.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The render benchmark needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        var primitives = 3000;
        var frames = 300;
        var warmup = 60;
        int[] qualities = [0, 2, 4];
        var unmerged = false;
        string? effect = null;
        string? shots = null;
        string? only = null;
        // args[0] is the command word, so options start at 1. An option with a value takes it
        // through ++i, which also keeps the loop from reading the value as an option.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--primitives": primitives = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only": only = args[++i]; break;
                case "--unmerged": unmerged = true; break;
                case "--effect": effect = args[++i]; break;
                case "--qualities": qualities = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default:
                    // Only render-shots accepts a bare word, and only one: the first becomes the
                    // folder, a second finds shots already set and ends in the error below.
                    if (args[0] == "render-shots" && shots is null) { shots = args[i]; break; }
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }
        return args[0] == "render-shots" ? Shots(shots ?? "render-shots", only) : Frames(primitives, frames, warmup, qualities, unmerged, effect);
    }

    private static int Frames(int primitives, int frames, int warmup, int[] qualities, bool unmerged, string? effect)
    {
        Console.WriteLine($"Render test scene, {primitives} extra {(unmerged ? "unmerged" : "static")} props{(effect is null ? "" : ", camera effect " + effect)}, 1280x720, vsync off, fixed 1/60 s steps, {frames} frames after {warmup} warm-up frames.");
        Console.WriteLine("quality  msaa  median ms  p99 ms  mean ms  draw calls  triangles  static batches");
        // A throwaway run first, so the JIT has settled before anything is measured.
        using (var warm = NewWorld(new RenderTestOptions { ExtraPrimitives = primitives, Effect = "bloom" }, 2))
            new DesktopHost(warm, new DesktopHostOptions { VSync = false, FixedStep = 1f / 60f, MaxFrames = 240, Audio = false }).Run();
        foreach (var q in qualities)
        {
            var times = new List<double>();
            RenderStats? stats = null;
            // Disposed at the end of each pass, so two measured worlds are never alive together.
            using var world = NewWorld(new RenderTestOptions { ExtraPrimitives = primitives, PropsDynamic = unmerged, Effect = effect }, q);
            // The host runs warm-up and measured frames in one go and the observer drops the early
            // ones: with the default warm-up of 60, frame 60 is dropped and frame 61 is the first
            // kept.
            var host = new DesktopHost(world, new DesktopHostOptions
            {
                VSync = false,
                FixedStep = 1f / 60f,
                MaxFrames = warmup + frames,
                Audio = false,
                FrameObserver = t => { if (t.Frame > warmup) times.Add(t.FrameMs); },
            });
            host.Run();
            stats = host.Stats;
            times.Sort();
            // Needs the sorted list and at least one kept time. With an even count this is the
            // upper of the two middle values: 300 times give index 150.
            var median = times[times.Count / 2];
            // Nearest rank: 300 times give a rank of 297, so index 296, leaving three slower
            // frames above it. With 50 times 49.5 rounds up to 50, index 49, which is simply the
            // slowest frame.
            var p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
            // The msaa column shows what the host reports, not what the quality level asks for.
            // Without stats the last three columns stay blank.
            Console.WriteLine($"{q,7}  {(host.MsaaEnabled ? "on " : "off"),4}  {median,9:0.00}  {p99,6:0.00}  {times.Average(),7:0.00}  {stats?.DrawCalls,10}  {stats?.Triangles,9}  {stats?.StaticBatches,14}");
        }
        return 0;
    }

    private static int Shots(string dir, string? only)
    {
        Directory.CreateDirectory(dir);
        // The order of this list is also the order of the cells on the contact sheet.
        var runs = new List<(string File, RenderTestOptions Options, int Quality, bool Overlay)>();
        for (var s = 0; s < Sceneries.Count; s++)
            runs.Add(($"scenery-{Sceneries.Get(s).Name.ToLowerInvariant()}.png", new RenderTestOptions { Scenery = s }, 2, false));
        for (var s = 0; s < Sceneries.Count; s++)
            runs.Add(($"sun-{Sceneries.Get(s).Name.ToLowerInvariant()}.png", new RenderTestOptions { Scenery = s, LookAtSun = true }, 2, false));
        foreach (var effect in new[] { "bloom", "grayscale", "blur", "motion" })
            runs.Add(($"effect-{effect}.png", new RenderTestOptions { Effect = effect }, 2, false));
        runs.Add(("shadow.png", new RenderTestOptions { TopDown = true, Drive = false }, 2, true));
        runs.Add(("quality-0.png", new RenderTestOptions { ExtraPrimitives = 600 }, 0, true));
        runs.Add(("quality-4.png", new RenderTestOptions { ExtraPrimitives = 600, Effect = "bloom" }, 4, true));
        // Matches any part of the file name, ignoring case, so "quality" keeps both quality-0.png
        // and quality-4.png. The contact sheet then holds just the shots that are left.
        if (only is not null) runs.RemoveAll(r => !r.File.Contains(only, StringComparison.OrdinalIgnoreCase));
        foreach (var (file, options, quality, overlay) in runs)
        {
            using var world = NewWorld(options, quality);
            var path = Path.Combine(dir, file);
            // 90 steps of 1/60 s make 1.5 s of game time, the same for every shot, so pictures
            // from different runs can be compared.
            new DesktopHost(world, new DesktopHostOptions { MaxFrames = 90, FixedStep = 1f / 60f, Screenshot = path, Audio = false, ShowOverlay = overlay }).Run();
            Console.WriteLine(path);
        }
        var sheet = Path.Combine(dir, "contact-sheet.png");
        ContactSheet(runs.Select(r => Path.Combine(dir, r.File)).ToList(), sheet);
        Console.WriteLine(sheet);
        return 0;
    }

    /// <summary>All shots at a third of their size on one page, <paramref name="cols"/> to a row, each with its name.</summary>
    internal static void ContactSheet(List<string> files, string path, int cols = 3, Func<string, string>? label = null)
    {
        // Integer division gives cells of 426 by 240, so a row of three is 1278 pixels wide.
        int w = 1280 / 3, h = 720 / 3;
        // Rounds up so that a part-filled last row gets its space: 7 files in 3 columns give 9 / 3
        // = 3 rows.
        var rows = (files.Count + cols - 1) / cols;
        var sheet = Raylib_cs.Raylib.GenImageColor(cols * w, rows * h, new Raylib_cs.Color(0, 0, 0, 255));
        for (var i = 0; i < files.Count; i++)
        {
            var img = Raylib_cs.Raylib.LoadImage(files[i]);
            Raylib_cs.Raylib.ImageResize(ref img, w, h);
            // Cells fill from left to right, then down. With 3 columns, file 4 lands in column 1,
            // row 1, at x 426, y 240.
            Raylib_cs.Raylib.ImageDraw(ref sheet, img, new Raylib_cs.Rectangle(0, 0, w, h), new Raylib_cs.Rectangle(i % cols * w, i / cols * h, w, h), new Raylib_cs.Color(255, 255, 255, 255));
            // A label function that is missing or returns null falls back to the file name without
            // its extension.
            var text = label?.Invoke(files[i]) ?? Path.GetFileNameWithoutExtension(files[i]);
            // Drawn after the picture so that it lies on top, with its upper edge 22 pixels above
            // the bottom of the cell to fit the 20-pixel text.
            Raylib_cs.Raylib.ImageDrawText(ref sheet, text, i % cols * w + 6, i / cols * h + h - 22, 20, new Raylib_cs.Color(255, 255, 0, 255));
            // Raylib images live in native memory that the garbage collector doesn't free, so each
            // is released once copied.
            Raylib_cs.Raylib.UnloadImage(img);
        }
        Raylib_cs.Raylib.ExportImage(sheet, path);
        Raylib_cs.Raylib.UnloadImage(sheet);
    }

    /// <summary>
    /// The caller owns the world and must dispose it. Quality is set and the scene registered
    /// before LoadNow, because loading runs the Build callback, which works on this world with the
    /// captured options.
    /// </summary>
    private static World NewWorld(RenderTestOptions options, int quality)
    {
        var world = new World(new WorldOptions { Log = new Logger(null, console: false) });
        world.Render.Quality = quality;
        world.Scenes.Register(RenderTestScene.Name, (w, _) => RenderTestScene.Build(w, options));
        world.Scenes.LoadNow(RenderTestScene.Name);
        return world;
    }
}
