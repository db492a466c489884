using Skyway.Game;

namespace Skyway.Game.Tests.Gameplay;

/// <summary>Places in a race from how far each car got, who is home (and when) and who is out.</summary>
public sealed class RaceStandingsTests
{
    private static RaceEntry On(float metres) => new(metres, null, false);
    private static RaceEntry Home(float seconds, float metres = 900f) => new(metres, seconds, false);
    private static RaceEntry Out(float metres) => new(metres, null, true);

    public static TheoryData<RaceEntry[], int[]> Tables => new()
    {
        // Still racing: the furthest along leads.
        { [On(120f), On(340f), On(90f), On(200f)], [3, 1, 4, 2] },
        // A tie keeps the grid order.
        { [On(50f), On(50f)], [1, 2] },
        // Home beats any distance, and the earlier time wins.
        { [On(880f), Home(64.2f), Home(61.9f), On(870f)], [3, 2, 1, 4] },
        // Out of the race is behind everyone still in it, however far it got; among the out, the furthest first.
        { [Out(700f), On(10f), Out(300f), Home(70f)], [3, 2, 4, 1] },
        { [On(0f)], [1] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Track_distances_finishes_and_retirements_give_the_places(RaceEntry[] entries, int[] places) =>
        Assert.Equal(places, RaceStandings.Places(entries));

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21st")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, RaceStandings.Ordinal(place));

    [Theory]
    // difficulty, fee, place, racers, coins paid
    [InlineData(0, 250, 1, 2, 500)]
    [InlineData(0, 250, 2, 2, 0)]
    [InlineData(1, 500, 1, 3, 1250)]
    [InlineData(1, 500, 2, 3, 500)]
    [InlineData(1, 500, 3, 3, 0)]
    [InlineData(2, 1000, 1, 4, 3000)]
    [InlineData(2, 1000, 2, 4, 1000)]
    [InlineData(2, 1000, 4, 4, 0)]
    public void A_win_pays_the_fee_back_with_a_prize_and_second_of_three_or_more_the_fee(int difficulty, int fee, int place, int racers, int paid) =>
        Assert.Equal(paid, RacePrize.Payout(difficulty, fee, place, racers));
}
