/*
 * Lets the autopilot drive mode 0, once with its normal hands and once with keyboard hands, until
 * the advert break appears, then checks that the car stands on a straight piece of track with road
 * under it.
 */
using Skyway.Content.Levels;
using Skyway.Game;

namespace Skyway.Content.Tests;

public class AdBreakPlaceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sky_hops_advert_break_comes_on_a_straight_not_at_a_bend(bool keyboard)
    {
        using var game = new GamePlayFixture(autoplay: true, keyboard: keyboard, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Script.AdvanceUntil(() => game.Gm.AD_in_321!.ActiveSelf, 120);
        var line = game.Gm.activeLevel!.GetComponent<TrackLine>()!;
        // The car's world position becomes a distance along the line.
        var at = line.Project(line.ToLocal(game.Gm.currentVehicle!.Transform.Position)).Distance;
        // No bend within 15 m either way of where the break freezes the car.
        var turn = MathF.Abs(TrackMath.AngleDelta(line.At(at - 15f).Yaw, line.At(at + 15f).Yaw)) / TrackMath.Deg;
        Assert.True(turn < 2f, $"the break came {at:0} m along, in a {turn:0}° turn");
        Assert.False(line.At(at).Gap);
    }
}
