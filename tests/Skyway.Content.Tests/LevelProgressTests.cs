/*
 * Drives a challenge level to its win to see the progress bar fill in steps, and checks that free
 * mode hides the bar.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The level badge's progress bar: the road behind the car, to the finish.</summary>
public class LevelProgressTests
{
    [Fact]
    public void The_bar_fills_as_the_car_drives_and_is_full_at_the_finish()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, GameModes.Challenge)).Start();
        var progress = game.World.FindObjectsOfType<LevelProgress>().Single();
        game.Script.Advance(1);
        Assert.InRange(progress.Fill!.FillAmount, 0f, 0.05f);
        // Collects the fill on each check up to the win dialogue, so the assertions below can
        // judge the whole drive.
        var seen = new List<float>();
        game.Script.AdvanceUntil(() =>
        {
            seen.Add(progress.Fill.FillAmount);
            return game.Ui.WinDialouge!.ActiveSelf;
        }, 150);
        Assert.InRange(seen.Max(), 0.97f, 1f);
        // A value from the middle shows that the bar fills on the way and does not jump from empty
        // to full.
        Assert.Contains(seen, s => s is > 0.3f and < 0.7f);
        // Steps of the bar's width, so the HUD is not redrawn every frame.
        Assert.All(seen, s => Assert.Equal(MathF.Round(s * progress.Steps), s * progress.Steps, 3));
    }

    [Fact]
    public void Free_mode_has_no_end_and_shows_no_bar()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, GameModes.Free)).Start();
        var progress = game.World.FindObjectsOfType<LevelProgress>().Single();
        game.Script.Advance(5);
        // ActiveInHierarchy is also false when only a parent is switched off.
        Assert.False(progress.Fill!.Object.ActiveInHierarchy);
    }
}
