using System.Globalization;
using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content;

/// <summary>
/// "Drive": one level file, one car at its spawn pose, a chase camera, nothing else. For
/// trying levels out (drive yourself) and for proving them (the autopilot drives).
/// </summary>
public static class DriveScene
{
    public const string Name = "Drive";
    public const float SpawnDrop = 0.65f;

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
        var spawn = stats._spawnPosition!;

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
            if (car.GetComponent<CarController>() is { } controller) Autopilot.Attach(pilot, controller);
            if (options.KeyboardAutoplay) KeyboardHands.Fit(pilot);
        }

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
        return Directory.GetFiles(folder, "*" + LevelLoader.Extension).OrderBy(p => p, StringComparer.Ordinal).First();
    }
}

/// <summary>
/// Keeps score in the Drive scene: the finish ends the run, a fail volume puts the car back at
/// the last checkpoint, and an autoplay run that runs out of time fails.
/// </summary>
public sealed class DriveSession : Behaviour
{
    public string LevelName = "";
    public Transform? Spawn;
    public TrackLine? Line;
    public bool Autoplay;
    /// <summary>Real seconds an autoplay run may take; null for no limit.</summary>
    public double? TimeLimit;

    private double _startTime = -1;
    private Transform? _revivePoint;

    public bool Finished { get; private set; }
    public bool TimedOut { get; private set; }
    public int Crashes { get; private set; }
    public int Checkpoints { get; private set; }
    public int Coins { get; private set; }
    /// <summary>Game seconds from the first frame to the finish.</summary>
    public float FinishTime { get; private set; }
    public float Elapsed => _startTime < 0 ? 0f : (float)(Time.Time - _startTime);

    protected override void OnFirstRun() => _startTime = Time.Time;

    protected override void OnFrame()
    {
        if (Finished || TimedOut || TimeLimit is not { } limit) return;
        if (Time.RealTime + Time.UnscaledDeltaTime * 0.5 < limit) return;
        TimedOut = true;
        var progress = GetComponent<Autopilot>() is { } a && Line is not null ? $", {a.Progress:0} of {Line.Length:0} m" : "";
        Log($"Drive: time ran out after {Fmt(Elapsed)} s on '{LevelName}' ({Crashes} crash(es){progress}).");
        if (Autoplay) World.Quit(1);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Finished || TimedOut) return;
        switch (other.Tag)
        {
            case "Finish":
                Finished = true;
                FinishTime = Elapsed;
                Log($"Drive: finished '{LevelName}' in {Fmt(FinishTime)} s ({Crashes} crash(es), {Checkpoints} checkpoint(s), {Coins} coin(s)).");
                if (Autoplay) World.Quit(0);
                break;
            case "Coin":
                // No coin behaviours here: a touched coin just goes.
                other.Object.SetActive(false);
                Coins++;
                break;
            case "CheckPoint":
                Checkpoints++;
                _revivePoint = other.Object.Transform.ChildCount > 0 ? other.Object.Transform.GetChild(0) : other.Object.Transform;
                break;
            case LevelSchema.FailTag:
                Crashes++;
                Log($"Drive: crashed into '{other.Name}' at {Fmt(Elapsed)} s.");
                Revive();
                break;
        }
    }

    private void Revive()
    {
        var at = _revivePoint;
        Vector3 pos;
        Quaternion rot;
        if (at is not null) { pos = at.Position; rot = at.Rotation; }
        else if (Spawn is not null) { pos = Spawn.Position - new Vector3(0f, DriveScene.SpawnDrop, 0f); rot = Spawn.Rotation; }
        else return;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.Stop();
            body.Teleport(pos, rot);
        }
        else Transform.SetPositionAndRotation(pos, rot);
        GetComponent<Autopilot>()?.ResetProgress();
    }

    private static string Fmt(float s) => s.ToString("0.00", CultureInfo.InvariantCulture);
}
