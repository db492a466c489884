/*
 * Builds a drivable scene from one level file and returns the DriveSession that sits on the car.
 * Register ties Build to the scene name, and Build can also be called directly. The level comes
 * first, because its components supply the spawn pose and track line that the car, session and
 * autopilot need; the camera comes last, as it follows the finished car.
 */
namespace Skyway.Content;

/// <summary>
/// "Drive": one level file, one car at its spawn pose, a chase camera, nothing else. For
/// trying levels out (drive yourself) and for proving them (the autopilot drives).
/// </summary>
public static class DriveScene
{
    public const string Name = SceneNames.Drive;
    public const float SpawnDrop = DriveSession.SpawnDrop;

    /// <summary>Makes the car at a pose; swapped for the car package's builder once it has one.</summary>
    public static Func<World, Vector3, Quaternion, SceneObject> CarFactory { get; set; } = DriveCar.Build;

    public static void Register(World world, ContentOptions options) =>
        world.Scenes.Register(Name, (w, _) => Build(w, options));

    public static DriveSession Build(World world, ContentOptions options)
    {
        _ = world.Physics;
        var path = options.LevelFile is { } f ? LevelLibrary.Resolve(f) : DefaultLevel();
        var data = LevelLoader.Read(path);
        var template = LevelLoader.CreateTemplate(world, data);
        var level = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var stats = level.GetComponent<LevelStats>()!;
        var line = level.GetComponent<TrackLine>()!;
        level.AddComponent<TrackGuide>(g => g.Line = line);
        // The null-forgiving operators check nothing at run time: a level without stats or a spawn
        // position fails here or on the next use of spawn.
        var spawn = stats._spawnPosition!;

        // The drop is taken off the height, while the session below gets the spawn itself,
        // unshifted.
        var car = CarFactory(world, spawn.Position - new Vector3(0f, SpawnDrop, 0f), spawn.Rotation);
        var session = car.AddComponent<DriveSession>(s =>
        {
            s.LevelName = data.Name;
            s.Spawn = spawn;
            s.Autoplay = options.Autoplay;
            s.TimeLimit = options.TimeLimitSeconds;
            s.Line = line;
        });
        if (options.Autoplay)
        {
            var pilot = car.AddComponent<Autopilot>(a => a.Track = line);
            // A car from a swapped CarFactory may have no CarController; it then keeps the
            // Autopilot component but is never attached to it.
            if (car.GetComponent<CarController>() is { } controller) Autopilot.Attach(pilot, controller);
            if (options.KeyboardAutoplay) KeyboardHands.Fit(pilot);
        }

        // A scenery name with no match falls back to the day sky.
        world.Render.Skybox = Sceneries.ByName(data.Scenery) ?? Sceneries.Day;
        var cam = world.CreateObject("DriveCamera");
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 2000f; });
        var follow = cam.AddComponent<CarCamera>();
        follow.SetTarget(car);
        world.Log.Line($"Drive: '{data.Name}' ({data.File}), {line.Length:0} m of track, {(options.Autoplay ? "autopilot" : "free driving")}.");
        return session;
    }

    private static string DefaultLevel()
    {
        var folder = LevelLibrary.FindFolder() ?? throw new DirectoryNotFoundException($"No level given and no '{LevelLibrary.RelativeFolder}' folder found.");
        // Ordinal order makes the pick independent of culture and directory order, but compares
        // digits as characters: "level10" comes before "level2". First throws when the folder
        // holds no level.
        return Directory.GetFiles(folder, "*" + LevelLoader.Extension).OrderBy(p => p, StringComparer.Ordinal).First();
    }
}

