/*
 * Holds the game mode table to its expected rows and checks that its lookups agree: number to
 * mode, series to mode and series to level count. Challenge and TimeTrial share one series, which
 * is the case the second test is mainly about.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.State;

/// <summary>The one table of game modes: number, series, unlock counter, level count, scene.</summary>
public sealed class GameModesTests
{
    [Theory]
    [InlineData(GameModes.Challenge, LevelSeries.Challenge, nameof(StoredKeys.UnlockedLevelsCareerMode), 40)]
    [InlineData(GameModes.MegaRamp, LevelSeries.MegaRamp, nameof(StoredKeys.UnlockedLevelsMegaRampMode), 16)]
    [InlineData(GameModes.Impossible, LevelSeries.Impossible, nameof(StoredKeys.UnlockedLevelsImpossibleMode), 16)]
    [InlineData(GameModes.Free, LevelSeries.Free, nameof(StoredKeys.UnlockedLevelsFreeMode), 0)]
    [InlineData(GameModes.TimeTrial, LevelSeries.Challenge, nameof(StoredKeys.UnlockedLevelsTimeTrailMode), 40)]
    public void Each_mode_has_one_row(int number, LevelSeries series, string counterField, int levels)
    {
        var mode = GameModes.Of(number)!;
        // The counter arrives as a field name because attribute arguments must be constants;
        // reflection fetches the key itself.
        var counter = (StoredKey<int>)typeof(StoredKeys).GetField(counterField)!.GetValue(null)!;
        Assert.Equal((number, series, counter, levels, SceneNames.GamePlay), (mode.Number, mode.Series, mode.UnlockCounter, mode.LevelCount, mode.Scene));
        Assert.Equal(StoredType.Int, mode.UnlockCounter.Type);
        Assert.Equal(levels > 0, GameModes.WithLevelSeries.Contains(number));
    }

    [Fact]
    public void A_series_is_stored_as_the_first_mode_that_plays_it_and_counts_its_levels_once()
    {
        Assert.Equal(GameModes.Challenge, GameModes.ModeOf(LevelSeries.Challenge)); // not time trial
        foreach (var series in Enum.GetValues<LevelSeries>())
        {
            Assert.Equal(series, GameModes.Of(GameModes.ModeOf(series))!.Series);
            // Modes sharing a series must agree on its length, so Challenge's series has 40 levels
            // and not 40 + 40.
            Assert.All(GameModes.All.Where(m => m.Series == series), m => Assert.Equal(GameModes.LevelCountOf(series), m.LevelCount));
        }
        // Sharing a series does not mean sharing progress: each mode needs a separate counter.
        Assert.Equal(GameModes.All.Count, GameModes.All.Select(m => m.UnlockCounter.Name).Distinct().Count());
        Assert.Null(GameModes.Of(-1));
        // Numbers run from 0, so the count is the first number past the table.
        Assert.Null(GameModes.Of(GameModes.All.Count));
    }
}
