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

/// <summary>Where a rival's name is drawn: over its car as the camera sees it, and nowhere behind the camera or far off.</summary>
public sealed class NameTagPlaceTests
{
    [Theory]
    // x, y, z of the point (camera at the origin looking along +Z), expected pixel or null
    [InlineData(0f, 0f, 20f, 640f, 360f)]
    [InlineData(0f, 0f, -20f, null, null)]
    [InlineData(0f, 0f, 0.5f, null, null)]
    [InlineData(0f, 0f, 200f, null, null)]
    [InlineData(60f, 0f, 10f, null, null)]
    public void A_point_in_view_lands_on_the_screen_and_one_behind_or_far_has_no_place(float x, float y, float z, float? px, float? py)
    {
        using var f = new Fixture();
        var cam = f.Create("Cam").AddComponent<Skyway.Engine.Camera>(c => c.FieldOfView = 60f);
        var at = NameTags.Project(cam, new System.Numerics.Vector3(x, y, z), new System.Numerics.Vector2(1280, 720));
        if (px is null) Assert.Null(at);
        else
        {
            Assert.NotNull(at);
            Assert.Equal(px.Value, at!.Value.X, 1f);
            Assert.Equal(py!.Value, at.Value.Y, 1f);
        }
    }

    [Theory]
    // where the car's point lands on a 1280 × 720 canvas → where the label hangs
    [InlineData(640f, 360f, 640f, 360f)]
    [InlineData(1270f, 300f, 1177f, 300f)] // alongside on the right: the whole name stays in
    [InlineData(-30f, 300f, 103f, 300f)]
    [InlineData(500f, 10f, 500f, 48f)]
    [InlineData(500f, 900f, 500f, 712f)]
    public void A_label_near_an_edge_is_kept_whole_on_the_screen(float x, float y, float ex, float ey)
    {
        var at = NameTags.KeepInside(new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(1280, 720));
        Assert.Equal(ex, at.X, 0.01f);
        Assert.Equal(ey, at.Y, 0.01f);
    }

    [Fact]
    public void Right_and_up_of_the_camera_are_right_and_up_on_the_screen()
    {
        using var f = new Fixture();
        var cam = f.Create("Cam").AddComponent<Skyway.Engine.Camera>(c => c.FieldOfView = 60f);
        var at = NameTags.Project(cam, new System.Numerics.Vector3(3f, 2f, 20f), new System.Numerics.Vector2(1280, 720))!.Value;
        Assert.True(at.X > 640f && at.Y < 360f, $"{at}");
        // At 60° of height, a point 20 m off and tan(30°)·20 up sits on the top edge.
        var top = NameTags.Project(cam, new System.Numerics.Vector3(0f, MathF.Tan(MathF.PI / 6f) * 20f, 20f), new System.Numerics.Vector2(1280, 720))!.Value;
        Assert.Equal(0f, top.Y, 1f);
    }
}

/// <summary>What starting a race from the menus stores.</summary>
public sealed class RaceEntryTests
{
    [Theory]
    // stored mode, level, career counter, rivals → mode and level raced
    [InlineData(GameModes.MegaRamp, 4, 9, 2, GameModes.MegaRamp, 4)]
    [InlineData(GameModes.Free, 0, 7, 3, GameModes.Challenge, 7)]
    [InlineData(GameModes.Free, 2, 7, 0, GameModes.Free, 2)]
    public void A_race_keeps_the_stored_level_but_free_mode_races_the_careers_frontier(int mode, int level, int career, int rivals, int racedMode, int racedLevel)
    {
        using var f = new Fixture();
        var store = f.World.Store;
        store.Set(StoredKeys.Mode, mode);
        store.Set(StoredKeys.CurrentLevel, level);
        store.Set(StoredKeys.UnlockedLevelsCareerMode, career);
        OpponentRace.Enter(store, rivals);
        Assert.Equal(rivals, store.Get(StoredKeys.RaceRivals));
        Assert.Equal(racedMode, store.Get(StoredKeys.Mode));
        Assert.Equal(racedLevel, store.Get(StoredKeys.CurrentLevel));
    }
}
