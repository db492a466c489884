using System.Reflection;
using Skyway.Engine;

namespace Skyway.Game.Tests;

/// <summary>Tests that touch scene-wide instances run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneSingletons
{
    public const string Name = "Gameplay scene singletons";
}

/// <summary>A small gameplay scene built in code: a world and helpers to step it and fire triggers.</summary>
public sealed class Fixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public World World { get; } = new(new WorldOptions { RethrowErrors = true });

    public SceneObject Create(string name, string tag = "Untagged", SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.Tag = tag;
        return o;
    }

    /// <summary>An object with a trigger box, as the level data makes them.</summary>
    public SceneObject Volume(string name, string tag, SceneObject? parent = null)
    {
        var o = Create(name, tag, parent);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        return o;
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed (or real time, when paused).</summary>
    public void Run(float seconds, float dt = Frame)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-3f);
        Step(frames, dt);
    }

    /// <summary>Delivers a trigger entry to the behaviours of <paramref name="receiver"/>, as physics does.</summary>
    public static void Enter(SceneObject receiver, SceneObject other) => Deliver(receiver, other, "OnTriggerEntered");

    public static void Exit(SceneObject receiver, SceneObject other) => Deliver(receiver, other, "OnTriggerExited");

    private static void Deliver(SceneObject receiver, SceneObject other, string callback)
    {
        var collider = other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>();
        var method = typeof(Behaviour).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var c in receiver.Components.ToArray())
            if (c is Behaviour b) method.Invoke(b, [collider]);
    }

    public void Dispose() => World.Dispose();
}
