using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The advert break, the crash banner and the revive offer take input before the pause panel.</summary>
public class OverlayOrderTests
{
    [Theory]
    [InlineData("break")]
    [InlineData("crash")]
    [InlineData("revive")]
    public void Escape_during_an_overlay_does_nothing_and_the_clock_is_what_it_was_when_it_closes(string overlay)
    {
        using var game = new GamePlayFixture(autoplay: overlay == "break", driveOffEdge: overlay != "break", preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var gm = game.Gm;
        var crashed = gm.LevelFail_Controller!.GetComponent<LevelFailedController>()!.Crashed!;
        Func<bool> up = overlay switch
        {
            "break" => () => gm.AD_in_321!.ActiveSelf,
            "crash" => () => crashed.ActiveInHierarchy,
            _ => () => game.Revive.RevivePanel!.ActiveInHierarchy,
        };
        game.Script.AdvanceUntil(up, 120);
        var scale = game.World.Time.TimeScale;

        game.Script.Press(Key.Escape);
        game.Script.Frames(3);
        Assert.False(game.Ui.PauseDialouge!.ActiveSelf, "no pause panel under the overlay");
        Assert.Equal(scale, game.World.Time.TimeScale);
        // The pause button is no way round it either.
        game.Ui.PauseByPlayer();
        Assert.False(game.Ui.PauseDialouge.ActiveSelf);

        switch (overlay)
        {
            case "break":
                game.Script.AdvanceUntil(() => !gm.AD_in_321!.ActiveSelf, 15); // the autopilot taps continue
                Assert.Equal(1f, game.World.Time.TimeScale);
                break;
            case "crash":
                game.Script.AdvanceUntil(() => !crashed.ActiveInHierarchy, 3);
                Assert.Equal(1f, game.World.Time.TimeScale);
                break;
            default:
                game.Revive.RevivePlayer(); // as a watched video does
                Assert.Equal(1f, game.World.Time.TimeScale);
                break;
        }
        Assert.False(game.Ui.PauseDialouge.ActiveSelf);
        // Once it is all over (the car back on the road), Escape pauses again.
        game.Script.AdvanceUntil(() => !gm.OverlayHoldsInput, 5);
        game.Script.Press(Key.Escape);
        Assert.True(game.Ui.PauseDialouge.ActiveSelf);
    }

    [Fact]
    public void An_advert_break_due_while_paused_waits_for_the_resume()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var gm = game.Gm;
        // Just past the sixth paint gate (140 m along Sky Hop): its break is on the way.
        var line = gm.activeLevel!.GetComponent<TrackLine>()!;
        game.Script.AdvanceUntil(() => line.Project(line.ToLocal(gm.currentVehicle!.Transform.Position)).Distance > 142f, 90);
        game.Script.Press(Key.Escape);
        Assert.True(game.Ui.PauseDialouge!.ActiveSelf);
        game.Script.Advance(8); // well past the break's five real seconds
        Assert.False(gm.AD_in_321!.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.Script.Press(Key.Escape);
        Assert.False(game.Ui.PauseDialouge.ActiveSelf);
        game.Script.AdvanceUntil(() => gm.AD_in_321!.ActiveSelf, 1);
        Assert.False(game.Ui.PauseDialouge.ActiveSelf);
        game.Script.AdvanceUntil(() => !gm.AD_in_321!.ActiveSelf, 15);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(game.Ui.PauseDialouge.ActiveSelf);
    }

    [Fact]
    public void Pausing_in_slow_motion_resumes_in_slow_motion()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.currentVehicle is { Controllable: true }, 12);
        Dashboard.ToggleSlowMotion(game.World);
        Assert.Equal(Dashboard.SlowMotionScale, game.World.Time.TimeScale);
        game.Script.Press(Key.Escape);
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.Script.Press(Key.Escape);
        Assert.Equal(Dashboard.SlowMotionScale, game.World.Time.TimeScale);
        // And the slow motion's own switch still ends it.
        Dashboard.ToggleSlowMotion(game.World);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }
}
