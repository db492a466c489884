using System.Reflection;
using Skyway.Engine;
using Skyway.Engine.Testing;

namespace Skyway.Game.Tests;

/// <summary>A small scene built in code: a scripted world plus helpers to build volumes and fire triggers.</summary>
public sealed class Fixture : IDisposable
{
    public const float Frame = GameScript.FrameSeconds;

    public GameScript Script { get; } = new();
    public World World => Script.World;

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

    /// <summary>Steps whole frames covering <paramref name="seconds"/> of unscaled time.</summary>
    public void Run(float seconds) => Script.Advance(seconds);

    /// <summary>Runs until the log has <paramref name="line"/>; fails after <paramref name="maxSeconds"/>.</summary>
    public void AdvanceUntilLog(string line, float maxSeconds) => Script.AdvanceUntil(() => World.Log.Contains(line), maxSeconds, line);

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

    public void Dispose() => Script.Dispose();
}
