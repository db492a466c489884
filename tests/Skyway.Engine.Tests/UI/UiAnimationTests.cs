/*
 * Checks that UiAnimation moves an element, fades its group and carries animated children along.
 * xUnit makes a new instance of the class per test and disposes it afterwards, so each test builds
 * its nodes on the canvas of a fresh UiFixture, starts a motion and asserts on transforms and
 * alpha.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.UI;

public sealed class UiAnimationTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Steps frames of 1/60 s; 0.6 s gives 36 of them, enough for the panel's 0.3 s and for the
    /// child's 0.2 s delay plus 0.2 s of motion.
    /// </summary>
    private void Frames(float seconds)
    {
        for (var i = 0; i < seconds * 60; i++) _ui.World.Step(1f / 60f);
    }

    [Fact]
    public void An_element_slides_in_to_its_place_and_out_to_clear_taking_its_animated_children_along()
    {
        var panel = _ui.Canvas.Node("Panel", UiPlace.Center(400, 300));
        var anim = panel.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.FromBottom; a.Distance = 500; a.Duration = 0.3f; });
        var child = panel.Node("Child", UiPlace.Center(100, 100));
        var childAnim = child.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.Pop; a.Duration = 0.2f; a.Delay = 0.2f; });

        anim.PlayIn();
        _ui.World.Step(1f / 60f);
        Assert.True(panel.Transform.LocalPosition.Y > 300f, "starts below its place");
        Assert.True(child.GetComponent<UiGroup>()!.Alpha < 0.05f, "the child waits out its delay");
        Frames(0.6f);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(1f, panel.GetComponent<UiGroup>()!.Alpha);

        anim.PlayOut();
        Frames(0.5f);
        Assert.Equal(0f, panel.GetComponent<UiGroup>()!.Alpha);
        Assert.True(anim.IsOut && childAnim.IsOut);
        Assert.True(panel.ActiveSelf, "going out leaves hiding to the caller");
    }

    [Fact]
    public void A_hidden_element_is_put_straight_where_its_animation_ends()
    {
        var panel = _ui.Canvas.Node("Panel", UiPlace.Center(400, 300));
        var anim = panel.AddComponent<UiAnimation>(a => a.Motion = UiMotion.FromLeft);
        anim.JumpOut();
        panel.SetActive(false);
        // No frame is stepped after this call, so the resting position and full alpha must come
        // from PlayIn itself, with no tween left on the panel.
        anim.PlayIn();
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(1f, panel.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal(0, Tween.CountOf(panel));
    }
}
