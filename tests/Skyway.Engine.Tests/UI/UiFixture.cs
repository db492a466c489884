/*
 * Gives the UI tests a world with one canvas and turns each gesture into input followed by a frame
 * of 1/60 s, so a test can assert right after the call. A Click takes two frames, press and then
 * release. Disposing the fixture disposes its world.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.UI;

/// <summary>A world with one canvas, and pointer gestures that step it the way a player's mouse would.</summary>
internal sealed class UiFixture : IDisposable
{
    public World World { get; } = new(new WorldOptions { RethrowErrors = true });
    public SceneObject Canvas { get; }

    public UiFixture(string name = "Canvas")
    {
        Canvas = Ui.Canvas(World, name);
        World.Step(1f / 60f);
    }

    public UiSystem System => UiSystem.For(World);

    public void Press(Vector2 p)
    {
        World.Input.SetPointer(p, true);
        World.Step(1f / 60f);
    }

    /// <summary>
    /// Keeps the button as it was, so a Move after a Press is a drag.
    /// </summary>
    public void Move(Vector2 p)
    {
        World.Input.SetPointer(p, World.Input.PointerDown);
        World.Step(1f / 60f);
    }

    public void Release(Vector2 p)
    {
        World.Input.SetPointer(p, false);
        World.Step(1f / 60f);
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public void Type(string text)
    {
        // The whole string arrives within a single frame.
        foreach (var c in text) World.Input.AddTyped(c);
        World.Step(1f / 60f);
    }

    public void Tap(Key key)
    {
        World.Input.Tap(key);
        World.Step(1f / 60f);
    }

    public void Dispose() => World.Dispose();
}
