/*
 * Runs the gameplay scene on autopilot from a preset store and compares three things: the metres
 * driven, the texts on the distance panel and the best kept in the store. The stored best is in
 * metres, cut to a whole hundred, while Kilometres takes tenths of a kilometre. The fixture has to
 * be started before the odometer can be found in its world.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>Free mode's distance pill: what it counts, and the best run it keeps.</summary>
public class OdometerTests
{
    [Fact]
    public void Free_mode_counts_the_road_driven_and_keeps_a_passed_best()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s =>
        {
            s.Set(StoredKeys.Mode, GameModes.Free);
            s.Set(StoredKeys.FreeModeBestDistance, 150);
        }).Start();
        var odometer = game.World.FindObjectsOfType<Odometer>().Single();
        var panel = odometer.Panel!;
        // Stopping 20 m past a hundred shows that the kept best is cut down: just over 420 m is
        // stored as 400, which is 4 tenths and reads "0.4 km".
        game.Script.AdvanceUntil(() => odometer.Metres > 420f, 60);

        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("0.4 km", odometer.DistanceText!.Text);
        Assert.Equal(400, game.Store.Get(StoredKeys.FreeModeBestDistance));
        Assert.Equal("0.4 km", odometer.BestText!.Text);
        Assert.Equal("NEW BEST", odometer.BestCaption!.Text);
    }

    [Fact]
    public void A_run_short_of_the_best_leaves_it_and_a_series_level_shows_no_distance()
    {
        using (var game = new GamePlayFixture(autoplay: true, preset: s =>
        {
            s.Set(StoredKeys.Mode, GameModes.Free);
            s.Set(StoredKeys.FreeModeBestDistance, 12_345);
        }).Start())
        {
            var odometer = game.World.FindObjectsOfType<Odometer>().Single();
            game.Script.AdvanceUntil(() => odometer.Metres > 300f, 60);
            // 300 m is far below 12,345 m, so the stored value stays exact. Its text is cut to 123
            // tenths, "12.3 km".
            Assert.Equal(12_345, game.Store.Get(StoredKeys.FreeModeBestDistance));
            Assert.Equal("12.3 km", odometer.BestText!.Text);
            Assert.Equal("BEST", odometer.BestCaption!.Text);
        }
        using (var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, GameModes.Challenge)).Start())
        {
            var odometer = game.World.FindObjectsOfType<Odometer>().Single();
            game.Script.Advance(15);
            Assert.False(odometer.Panel!.ActiveInHierarchy);
            Assert.Equal(0f, odometer.Metres);
            // Has rather than Get, so that even a stored zero would count as a write.
            Assert.False(game.Store.Has(StoredKeys.FreeModeBestDistance));
        }
    }

    [Fact]
    public void A_first_run_ever_keeps_its_distance_as_the_best_without_calling_it_new()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, GameModes.Free)).Start();
        var odometer = game.World.FindObjectsOfType<Odometer>().Single();
        game.Script.AdvanceUntil(() => odometer.Metres > 220f, 60);
        Assert.Equal(200, game.Store.Get(StoredKeys.FreeModeBestDistance));
        Assert.Equal("BEST", odometer.BestCaption!.Text);
    }

    /// <summary>
    /// The decimal goes from 1000 tenths on, and the rest is dropped, not rounded: 1239 reads "123
    /// km". Below zero reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0.0 km")]
    [InlineData(7, "0.7 km")]
    [InlineData(999, "99.9 km")]
    [InlineData(1000, "100 km")]
    [InlineData(1239, "123 km")]
    [InlineData(12_345, "1234 km")]
    [InlineData(-5, "0.0 km")]
    public void Distances_read_in_tenths_of_a_kilometre_then_whole_ones(int tenths, string text) =>
        Assert.Equal(text, Odometer.Kilometres(tenths));
}
