using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

/// <summary>Small tracks made of boxes, and a car on them.</summary>
public sealed class CarRig : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public World World { get; }
    public SceneObject Car { get; }
    public CarController Controller { get; }
    public RigidBody Body { get; }

    public CarRig(CarTuning? tuning = null, Action<World>? track = null, Vector3? start = null, float yawDeg = 0f)
    {
        World = new World(new WorldOptions { RethrowErrors = true });
        PhysicsWorld.Install(World);
        (track ?? Tracks.Flat)(World);
        var template = CarFactory.Build(World, tuning ?? CarTuning.Default);
        Car = World.Instantiate(template, start ?? Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f));
        Controller = Car.GetComponent<CarController>()!;
        Body = Car.GetComponent<RigidBody>()!;
    }

    public Vector3 Position => Car.Transform.Position;
    public float SpeedKmh => Controller.CurrentSpeed;

    public void Drive(CarInput input) => Controller.InputSource = new ScriptedCarInput(_ => input);
    public void Drive(Func<World, CarInput> script) => Controller.InputSource = new ScriptedCarInput(script);

    /// <summary>Runs 60 Hz frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds, Action? eachFrame = null)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameSeconds);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs until <paramref name="done"/> holds; returns the game seconds it took, or null on time-out.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameSeconds);
            if (done()) return (i + 1) * FrameSeconds;
        }
        return null;
    }

    public float Uprightness => Vector3.Dot(Car.Transform.Up, Vector3.UnitY);

    public void Dispose() => World.Dispose();
}

public static class Tracks
{
    public static SceneObject Box(World w, string name, Vector3 center, Vector3 size, Quaternion? rotation = null, bool trigger = false, string tag = "Untagged")
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>A flat road 20 m wide from z = −50 to z = 2950, top at y = 0.</summary>
    public static void Flat(World w) => Box(w, "Road", new Vector3(0, -0.5f, 1450), new Vector3(20, 1, 3000));

    /// <summary>A long field 200 m wide from z = −50 to z = 2950, top at y = 0.</summary>
    public static void Field(World w) => Box(w, "Field", new Vector3(0, -0.5f, 1450), new Vector3(200, 1, 3000));

    /// <summary>A wide flat pad for circles, top at y = 0.</summary>
    public static void Pad(World w) => Box(w, "Pad", new Vector3(0, -0.5f, 0), new Vector3(600, 1, 600));
}
