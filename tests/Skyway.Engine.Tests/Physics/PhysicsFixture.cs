/*
 * Gives the physics tests a world with physics installed, boxes to put in it and a way to let time
 * pass. A test makes a world with NewWorld, adds boxes and then calls Run, which steps it at a
 * fixed rate. TriggerLog is added to an object to read afterwards which triggers it met.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: a world with physics, boxes and bodies.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.01f;

    public static World NewWorld()
    {
        // An exception in a behaviour then reaches the test instead of only being logged.
        var w = new World(new WorldOptions { RethrowErrors = true });
        PhysicsWorld.Install(w);
        return w;
    }

    /// <summary>Runs whole physics steps through the normal frame loop.</summary>
    public static void Run(World w, float seconds)
    {
        // Rounded because the division may come out just below a whole number, and a plain cast
        // would then lose a step. 0.05 s gives 5 steps.
        var steps = (int)MathF.Round(seconds / Step);
        for (var i = 0; i < steps; i++) w.Step(Step);
    }

    public static SceneObject StaticBox(World w, string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged")
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>
    /// The centre lies half the thickness below zero, so the top surface is at height 0.
    /// </summary>
    public static SceneObject Ground(World w, float size = 200f) =>
        StaticBox(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));

    public static (SceneObject Obj, RigidBody Body) DynamicBox(World w, string name, Vector3 position, Vector3? size = null, float mass = 10f, string tag = "Untagged")
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>(b => b.Mass = mass);
        o.AddComponent<BoxCollider>(c => c.Size = size ?? Vector3.One);
        return (o, rb);
    }
}

/// <summary>Records the trigger callbacks it gets.</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();

    protected internal override void OnTriggerEntered(Collider other)
    {
        Events.Add("enter:" + other.Name);
        Others.Add(other);
    }

    protected internal override void OnTriggerExited(Collider other)
    {
        Events.Add("exit:" + other.Name);
        // Both callbacks fill the two lists together, so an event and its collider share an index.
        Others.Add(other);
    }

    public int Count(string e) => Events.Count(x => x == e);
}
