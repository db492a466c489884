using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyway.Content;
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>
/// <c>levels</c>: how long each level takes from its file to a playable gameplay scene (the file
/// read and checked, the scene built, the level copied in and the car spawned), the slowest
/// named. <c>level-shots DIR</c>: an overview picture of every level from high above its track,
/// and a contact sheet of them all (needs a display).
/// </summary>
public static class LevelBench
{
    /// <summary>What a level may take from file to playable scene, milliseconds.</summary>
    public const double Budget = 150;

    public static int Run(string[] args)
    {
        var folder = LevelLibrary.FindFolder() ?? throw new DirectoryNotFoundException("assets/levels not found");
        var levels = Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (Path: p, Data: LevelLoader.Read(p))).Where(l => l.Data.Series != LevelSeries.Free).ToList();
        return args[0] == "level-shots" ? Shots(args.Length > 1 ? args[1] : "out/level-shots", levels) : Loads(levels);
    }

    private static int Loads(List<(string Path, LevelData Data)> levels)
    {
        // The first load makes what every later one shares: music, car bodies, meshes.
        Load(levels[0].Path, levels[0].Data);
        Console.WriteLine("Level load, file to playable gameplay scene (best of 3; the shared sounds and meshes made before):");
        var rows = new List<(string Name, double Read, double Scene)>();
        foreach (var (path, data) in levels)
        {
            var best = Enumerable.Range(0, 3).Select(_ => Load(path, data)).MinBy(t => t.Read + t.Scene);
            rows.Add(($"{LevelSchema.SeriesNames[(int)data.Series]} {data.Order} {data.Name}", best.Read, best.Scene));
        }
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {r.Name,-32} read {r.Read,6:0.0} ms  scene {r.Scene,6:0.0} ms  total {r.Read + r.Scene,6:0.0} ms"));
        var slowest = rows.MaxBy(r => r.Read + r.Scene);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Slowest: {slowest.Name}, {slowest.Read + slowest.Scene:0.0} ms (budget {Budget:0} ms); mean {rows.Average(r => r.Read + r.Scene):0.0} ms over {rows.Count} levels."));
        return slowest.Read + slowest.Scene <= Budget ? 0 : 1;
    }

    /// <summary>Milliseconds to read the file, and to build the gameplay scene with it up to the spawned car.</summary>
    private static (double Read, double Scene) Load(string path, LevelData data)
    {
        var dir = Directory.CreateTempSubdirectory("skyway-levelbench-").FullName;
        try
        {
            var t0 = Stopwatch.GetTimestamp();
            LevelLoader.Read(path);
            var read = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var log = new Logger(null, console: false);
            var store = SettingsStore.Open(dir, log);
            store.Set(StoredKeys.Mode, LevelSchema.ModeOf(data.Series));
            store.Set(StoredKeys.CurrentLevel, data.Order - 1);
            using var world = new World(new WorldOptions { Log = log, Store = store }) { IsHeadless = true };
            GameContent.Register(world, new ContentOptions { DataFolder = dir });
            var t1 = Stopwatch.GetTimestamp();
            world.Scenes.LoadNow(GamePlayScene.Name);
            // The first frames build the level from its template and spawn the car.
            for (var i = 0; i < 2; i++) world.Step(1f / 60f);
            var scene = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            if (GameManager.instance?.currentVehicle is null) throw new InvalidOperationException($"{data.Name}: no car after the load");
            return (read, scene);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Shots(string dir, List<(string Path, LevelData Data)> levels)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (var (path, data) in levels)
        {
            var file = Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + ".png");
            files.Add(file);
            // Shots already there are kept: an interrupted run goes on where it stopped.
            if (File.Exists(file)) continue;
            using var world = new World(new WorldOptions { Log = new Logger(null, console: false) });
            world.Scenes.Register("Overview", (w, _) => Overview(w, data));
            world.Scenes.LoadNow("Overview");
            new DesktopHost(world, new DesktopHostOptions { MaxFrames = 4, FixedStep = 1f / 60f, Screenshot = file, Audio = false }).Run();
            Console.WriteLine(file);
        }
        var sheet = Path.Combine(dir, "contact-sheet.png");
        RenderBench.ContactSheet(files, sheet, cols: 8, label: f => Path.GetFileNameWithoutExtension(f).Replace('_', ' '));
        Console.WriteLine(sheet);
        return 0;
    }

    /// <summary>The level alone under its sky, seen from high above and behind the middle of its track.</summary>
    private static void Overview(World world, LevelData data)
    {
        var sky = (Sceneries.ByName(data.Scenery) ?? Sceneries.Day).Clone();
        var level = world.Instantiate(LevelLoader.CreateTemplate(world, data), Vector3.Zero, Quaternion.Identity);
        var line = level.GetComponent<TrackLine>()!;
        var points = line.Stations.Select(s => line.ToWorld(s.Position)).ToList();
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var centre = (min + max) / 2f;
        var size = MathF.Max(max.X - min.X, max.Z - min.Z);
        // Fog thin enough to see the whole track from up there.
        sky.FogStart = 1.5f * size + 200f;
        sky.FogEnd = 4f * size + 600f;
        world.Render.Skybox = sky;
        var cam = world.CreateObject("OverviewCamera");
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.FarClip = 6000f; });
        var eye = centre + new Vector3(-0.45f * size, 0.6f * size + 40f, -0.3f * size);
        cam.Transform.Position = eye;
        cam.Transform.Rotation = TransformExtensions.LookRotation(centre - eye, Vector3.UnitY);
    }
}
