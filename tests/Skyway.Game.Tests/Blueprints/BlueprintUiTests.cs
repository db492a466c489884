/*
 * Checks three blueprint widgets by building them in a Fixture world and reading the texts, fill
 * amounts and active flags they leave behind. xUnit creates the class anew for each test, so every
 * test has its own world and store. The bar and the card are assembled on inactive objects and
 * switched on once their references are set, because they fill themselves in on activation. Easing
 * is checked against ranges after simulated time, not exact values.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Blueprints;

/// <summary>The progress bar, the reward card and the gallery pager.</summary>
public sealed class BlueprintUiTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    private (GetBluePrintValueUI Bar, UiImage Fill, UiText Counts) Bar(int held, int final, bool gameplay, int shows = 15)
    {
        // Stored before the ledger exists, so the ledger starts from this count.
        _f.World.Store.Set(StoredKeys.BlueprintCount("Zephyr"), held);
        var ledger = _f.Create("Ledger").AddComponent<BluePrintManager>(m => m.PlayerBluePrints =
            [new() { PlayerName = "Zephyr", StoredKeyStem = "Zephyr", PlayerID = 15, FinalValue = final }]);
        var o = _f.Create("Bar");
        // Kept inactive so that the caller decides when the bar starts; the object is returned
        // still switched off.
        o.SetActive(false);
        var fill = _f.Create("Fill", parent: o).AddComponent<UiImage>();
        var counts = _f.Create("Counts", parent: o).AddComponent<UiText>();
        // The index is the car number: 15 is Zephyr, and each other slot holds the marker for a
        // car without a set.
        var names = Enumerable.Repeat(GetBluePrintValueUI.Dummy, 20).ToList();
        names[15] = "Zephyr";
        var bar = o.AddComponent<GetBluePrintValueUI>(b =>
        {
            b.ledger = ledger;
            b.playernames = names;
            b.is_gameplay_scene = gameplay;
            b.PlayerID = shows;
            b.FillingBar = fill;
            b.BluePrintvalueTextSlash = counts;
        });
        return (bar, fill, counts);
    }

    [Theory]
    [InlineData(3, 10, "3 / 10", 0.3f)]
    [InlineData(12, 10, "10 / 10", 1f)] // an overshoot shows clamped and fills the bar
    public void A_menu_bar_shows_held_over_needed_and_eases_there_then_stops_two_seconds_later(int held, int final, string text, float target)
    {
        var (bar, fill, counts) = Bar(held, final, gameplay: false);
        bar.Object.SetActive(true);
        Assert.Equal(text, counts.Text);
        Assert.Equal(0f, fill.FillAmount);
        _f.Run(0.3f);
        // Proves the bar is under way, neither at rest nor already there: for 3 of 10 the fill
        // must lie between 0.015 and 0.285.
        Assert.InRange(fill.FillAmount, 0.05f * target, target * 0.95f);
        // Brings the total to 2.1 seconds, just past the stop. The easing may end slightly short,
        // so 97% of the target is enough, but it must not overshoot.
        _f.Run(1.8f);
        Assert.False(bar.BoolForFillingImage);
        Assert.InRange(fill.FillAmount, target * 0.97f, target);
    }

    [Fact]
    public void A_bar_on_the_level_end_screen_moves_while_the_game_is_paused()
    {
        var (bar, fill, _) = Bar(5, 10, gameplay: true);
        bar.Object.SetActive(true);
        Assert.False(bar.BoolForFillingImage, "gameplay bars wait to be told which car");
        // Scaled time now stands still, so the fill can only move on unscaled time. The target is
        // 5 / 10 = 0.5.
        _f.World.Time.TimeScale = 0f;
        bar.values_are(15);
        _f.Run(1f);
        Assert.InRange(fill.FillAmount, 0.4f, 0.5f);
    }

    [Fact]
    public void A_car_without_a_blueprint_set_hides_the_bar()
    {
        var (bar, _, _) = Bar(5, 10, gameplay: true);
        bar.Object.SetActive(true);
        // Slot 3 holds the marker name, so the bar switches its own object off.
        bar.values_are(3);
        Assert.False(bar.Object.ActiveSelf);
    }

    [Fact]
    public void The_reward_card_shows_x_and_the_count_of_its_car()
    {
        _f.World.Store.Set(StoredKeys.BlueprintCount("Meteor"), 7);
        var ledger = _f.Create("Ledger").AddComponent<BluePrintManager>(m => m.PlayerBluePrints =
            [new() { PlayerName = "Meteor", StoredKeyStem = "Meteor", PlayerID = 2, FinalValue = 16 }]);
        var o = _f.Create("Card");
        o.SetActive(false);
        var name = _f.Create("Name", parent: o).AddComponent<UiText>();
        var x = _f.Create("X", parent: o).AddComponent<UiText>();
        var total = _f.Create("Total", parent: o).AddComponent<UiText>();
        var card = o.AddComponent<BluePrintRewardUI>(c => { c.ledger = ledger; c.carnames = ["Zephyr", "Meteor"]; c.carname = name; c.xcounttext = x; c.totalvalue = total; });
        // Called while the card is still inactive; the values must last until activation. The 99
        // appears in none of the texts: 7 comes from the store and 16 from the ledger entry.
        card.values_is(2, 99);
        o.SetActive(true);
        Assert.Equal(("Meteor", "x7", "7 / 16"), (name.Text, x.Text, total.Text));
    }

    [Fact]
    public void The_gallery_pages_with_no_arrow_past_either_end()
    {
        var pages = Enumerable.Range(0, 3).Select(i => _f.Create("Page" + i)).ToList();
        var (prev, next) = (_f.Create("Prev"), _f.Create("Next"));
        var pager = _f.Create("Gallery").AddComponent<BluePrintPanelManager>(p => { p.BlueprintContent = pages; p.PrevBtn = prev; p.NextBtn = next; });
        // The pager sets up its first page and arrows by the end of this step.
        _f.Step();
        Assert.Equal((true, false, true), (pages[0].ActiveSelf, prev.ActiveSelf, next.ActiveSelf));
        pager.NextBtnClick();
        pager.NextBtnClick();
        Assert.Equal((true, true, false), (pages[2].ActiveSelf, prev.ActiveSelf, next.ActiveSelf));
        Assert.Equal(1, pages.Count(p => p.ActiveSelf));
        // A click on the last page must leave the index at 2, not wrap or run past the list.
        pager.NextBtnClick();
        Assert.Equal(2, pager.index);
    }
}
