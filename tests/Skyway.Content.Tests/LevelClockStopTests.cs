/*
 * Plays a level to a win or a loss and checks that its clock freezes when the outcome starts,
 * before the dialogue opens.
 */
using Skyway.Game;

namespace Skyway.Content.Tests;

public class LevelClockStopTests
{
    [Theory]
    [InlineData(false)] // won: the clock stops as the car crosses the finish
    [InlineData(true)]  // lost: it stops as the lose outcome starts
    public void The_level_clock_stops_when_an_outcome_starts(bool lose)
    {
        using var game = new GamePlayFixture(autoplay: !lose, driveOffEdge: lose, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var clock = game.World.FindObjectOfType<Skyway.Game.Timer>()!;
        // Null until the first frame that shows an outcome; later frames then leave the reading
        // alone.
        float? atOutcome = null;
        game.Script.AdvanceUntil(() =>
        {
            var started = game.Gm.LevelFinished || game.Ui.is_race_end;
            if (started && atOutcome is null) atOutcome = clock.TimeNow;
            return game.Ui.WinDialouge!.ActiveSelf || game.Ui.LoseDialouge!.ActiveSelf;
        }, 150);
        Assert.NotNull(atOutcome);
        Assert.True(atOutcome > 5f, "the clock ran while the level was played");
        game.Script.Advance(3);
        // The wait for the dialogue and three more seconds lie behind this reading, so a running
        // clock would overshoot.
        Assert.InRange(clock.TimeNow, atOutcome!.Value, atOutcome.Value + 0.05f);
        Assert.True(clock.stop);
        var shown = clock.timerText!.Text;
        game.Script.Advance(2);
        Assert.Equal(shown, clock.timerText.Text);
    }
}
