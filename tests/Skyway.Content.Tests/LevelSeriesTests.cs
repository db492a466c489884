/*
 * Compares the early and late race levels of each series and counts how widely the element kinds
 * are spread. Both tests read their levels through Race, which loads the listed files anew on each
 * access and drops those of the free series. One test turns a series into report rows in play
 * order and sets the averages of its two ends against each other. The other looks at the race
 * series together.
 */
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The series as a player meets them: harder as they go, every track element in several levels, skies that change.</summary>
public sealed class LevelSeriesTests
{
    private static List<LevelData> Race => LevelFixture.RealFiles.Select(f => LevelLoader.Read(Path.Combine(LevelFixture.Folder, f)))
        .Where(l => l.Series != LevelSeries.Free).ToList();

    public static TheoryData<LevelSeries> Series => new(LevelSeries.Challenge, LevelSeries.MegaRamp, LevelSeries.Impossible);

    [Theory]
    [MemberData(nameof(Series))]
    public void Each_series_gets_harder_from_its_first_third_to_its_last(LevelSeries series)
    {
        var rows = Race.Where(l => l.Series == series).OrderBy(l => l.Order).Select(l => LevelReport.Measure(l, null, autopilot: false)).ToList();
        // Whole-number division: 10 levels give 3, so rows 0 to 2 are set against rows 7 to 9 and
        // the middle four are left out. A series of fewer than three levels gives empty lists, on
        // which Average throws.
        var third = rows.Count / 3;
        var (first, last) = (rows.Take(third).ToList(), rows.TakeLast(third).ToList());
        Assert.True(last.Average(r => r.Length) > first.Average(r => r.Length) * 1.2f, "the last levels are longer");
        Assert.True(last.Average(r => r.Narrowest) < first.Average(r => r.Narrowest), "the last levels are narrower");
        Assert.True(last.Average(r => r.LongestGap) > first.Average(r => r.LongestGap), "the last levels jump further");
        static int Obstacles(LevelReport.Row r) => r.Level.Elements.Count(e => e.Kind is ElementKind.Rotator or ElementKind.Runner or ElementKind.Mover or ElementKind.FailVolume or ElementKind.BrakeZone);
        // Counts are divided by length, so a level does not pass just by being longer: 10
        // obstacles over 500 are as thick as 20 over 1000.
        if (series != LevelSeries.MegaRamp)
            Assert.True(last.Average(r => Obstacles(r) / r.Length) > first.Average(r => Obstacles(r) / r.Length), "the last levels are thicker with obstacles");
        Assert.True(rows.Select(r => r.Level.Scenery).Distinct().Count() >= 3, "the skies change along the series");
    }

    [Fact]
    public void Every_track_element_turns_up_in_several_levels()
    {
        var race = Race;
        // A plain tagged volume is scenery, not a track element; free-mode chaining has no place in a race.
        var kinds = Enum.GetValues<ElementKind>().Except(new[] { ElementKind.Trigger, ElementKind.NextSegment, ElementKind.Coin });
        foreach (var kind in kinds)
        {
            var levels = race.Count(l => l.Elements.Any(e => e.Kind == kind));
            Assert.True(levels >= 3, $"{kind} is in {levels} level(s)");
        }
    }
}
