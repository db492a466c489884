/*
 * Drives DailyRewardsInterface through claims and day changes and compares its texts, marks and
 * stored grants. The constructor builds one card per day, then a panel whose tracker shares the
 * fixture's store and clock, so advancing that clock is what makes a new reward due. The amounts
 * in the reward entries are only shown; the coins granted follow a separate fixed table, and the
 * tests keep the two apart. After a clock change a frame must run before the panel's texts and
 * claim state are read.
 */
using Skyway.Engine;
using Skyway.Services;

namespace Skyway.Game.Tests.Daily;

/// <summary>The seven-day panel over a tracker on the fixture's calendar clock.</summary>
public sealed class DailyRewardPanelTests : IDisposable
{
    /// <summary>
    /// Handed to the panel as its two car keys; claiming day 2 sets the first to 1 and day 7 the
    /// second.
    /// </summary>
    private static readonly StoredKey<int> SpeedCar = StoredKey.Int("Comet8"), FastCar = StoredKey.Int("Zenith34");
    private readonly Fixture _f = new();
    private readonly DailyRewardsInterface _panel;
    private readonly List<DailyRewardUI> _cards = new();
    private readonly UiText _due, _given;

    /// <summary>
    /// xUnit accepts only one public constructor on a test class, so the variant with a day count
    /// is private and used from inside the class.
    /// </summary>
    public DailyRewardPanelTests() : this(7) { }

    private DailyRewardPanelTests(int days)
    {
        // Two hours before midnight, which gives the countdown test its starting value of
        // 02:00:00.
        _f.Script.Clock.Now = new DateTime(2026, 12, 24, 22, 0, 0);
        // Days 2 and 7 are cars with amount 0; the others show 111 times the day number, so day 1
        // shows 111 and day 8 shows 888. These differ from the coins really granted.
        var rewards = Enumerable.Range(1, days).Select(d => new DailyRewardEntry(d is 2 or 7 ? "Car" : "Coins", d is 2 or 7 ? 0 : 111 * d, "coin")).ToArray();
        var root = _f.Create("DailyReward");
        var cards = new List<SceneObject>();
        for (var d = 1; d <= days; d++)
        {
            var card = _f.Create("Day" + d, parent: root);
            var highlight = _f.Create("Highlight", parent: card);
            var tick = _f.Create("Tick", parent: card);
            // Marks begin hidden, so a visible one was switched on by the panel or its card.
            highlight.SetActive(false);
            tick.SetActive(false);
            _cards.Add(card.AddComponent<DailyRewardUI>(u =>
            {
                u.highlight_image = highlight;
                u.tick_image = tick;
                u.textDay = card.AddComponent<UiText>();
                u.showRewardName = true;
            }));
            _cards[^1].textReward = _f.Create("RewardText", parent: card).AddComponent<UiText>();
            cards.Add(card);
        }
        _due = _f.Create("Due", parent: root).AddComponent<UiText>();
        var given = _f.Create("Given", parent: root);
        _given = given.AddComponent<UiText>();
        given.SetActive(false);
        var claim = _f.Create("Claim", parent: root).AddComponent<UiButton>();
        // Added last, because its setup needs the finished cards, button and texts.
        _panel = root.AddComponent<DailyRewardsInterface>(p =>
        {
            p.dailyRewards = new DailyRewardsTracker(_f.World.Store, _f.Script.Clock, rewards, StoredKeys.DailyRewardsLastDay, StoredKeys.DailyRewardsLastClaim);
            p.dailyRewardGo = cards.ToArray();
            p.buttonClaim = claim;
            p.textTimeDue = _due;
            p.panelReward = given;
            p.textReward = _given;
            p.SpeedLegendCar = SpeedCar;
            p.FastRoomerCar = FastCar;
        });
        // The panel's first frame; after it the first reward is ready to claim.
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private int Coins => _f.World.Store.Get(StoredKeys.TotalCoins);

    private void NextDay()
    {
        // From 22:00 to 22:00 crosses exactly one midnight, so one more reward falls due.
        _f.Script.Clock.Advance(TimeSpan.FromDays(1));
        _f.Step();
    }

    [Fact]
    public void Seven_days_grant_the_fixed_coins_and_unlock_the_two_named_cars_whatever_the_cards_show()
    {
        // Coins granted per day, indexed by day - 1; the zeros are the car days 2 and 7.
        int[] coins = [500, 0, 1000, 2000, 3000, 6000, 0];
        for (var day = 1; day <= 7; day++)
        {
            // Comparing with the balance before the claim checks each day's grant by itself, not
            // the running total.
            var before = Coins;
            Assert.True(_panel.readyToClaim);
            _panel.Claim_Button();
            Assert.Equal(coins[day - 1], Coins - before);
            // The unlock flags are checked on each day, so they must be 0 before their day and
            // stay 1 afterwards.
            Assert.Equal(day >= 2 ? 1 : 0, _f.World.Store.Get(StoredKeys.SpeedLegend));
            Assert.Equal(day >= 2 ? 1 : 0, _f.World.Store.Get(SpeedCar));
            Assert.Equal(day == 7 ? 1 : 0, _f.World.Store.Get(StoredKeys.FastRoomer));
            Assert.Equal(day == 7 ? 1 : 0, _f.World.Store.Get(FastCar));
            NextDay();
        }
        Assert.Equal("You unlocked  Car!", _given.Text);
    }

    [Fact]
    public void A_claim_shows_what_it_gave_and_a_second_claim_the_same_day_does_nothing()
    {
        Assert.Equal("You can claim your reward!", _due.Text);
        Assert.True(_panel.buttonClaim!.Object.ActiveSelf);
        _panel.Claim_Button();
        Assert.Equal("You got 111 Coins!", _given.Text);
        Assert.True(_panel.panelReward!.ActiveSelf);
        Assert.False(_panel.buttonClaim!.Object.ActiveSelf);
        // Closed here so that the last assertion can tell whether the second claim opened it
        // again.
        _panel.Close_Reward_Given_Panel();

        _panel.Claim_Button();
        // The card said 111 but the grant for day 1 is 500, and the second claim adds nothing to
        // it.
        Assert.Equal(500, Coins);
        Assert.False(_panel.panelReward.ActiveSelf);
    }

    [Fact]
    public void The_countdown_ticks_in_the_panel_and_turns_into_the_claim_at_midnight()
    {
        _panel.Claim_Button();
        _f.Step();
        Assert.Equal("Come back in 02:00:00 for your next reward", _due.Text);
        // 22:00 plus 61.5 minutes is 23:01:30, leaving 58 minutes 30 seconds. The next hour leads
        // to 00:01:30, past midnight, and the claim returns.
        _f.Script.Clock.Advance(TimeSpan.FromMinutes(61.5));
        _f.Step();
        Assert.Equal("Come back in 00:58:30 for your next reward", _due.Text);
        _f.Script.Clock.Advance(TimeSpan.FromHours(1));
        _f.Step();
        Assert.Equal("You can claim your reward!", _due.Text);
        Assert.True(_panel.readyToClaim);
        Assert.True(_panel.buttonClaim!.Object.ActiveSelf);
    }

    [Fact]
    public void Cards_keep_their_marks_a_claimed_card_its_highlight_and_its_tick()
    {
        // _cards[0] is day 1. A coin entry shows amount and name, while the car entry with amount
        // 0 shows its name alone.
        Assert.Equal(["Day 1", "111 Coins", "Car"], [_cards[0].textDay!.Text, _cards[0].textReward!.Text, _cards[1].textReward!.Text]);
        Assert.True(_cards[0].highlight_image!.ActiveSelf);
        _panel.Claim_Button();
        NextDay();
        _panel.UpdateUI();
        Assert.True(_cards[0].tick_image!.ActiveSelf);
        Assert.True(_cards[0].highlight_image!.ActiveSelf);
        Assert.True(_cards[1].highlight_image!.ActiveSelf);
        // Day 3 is neither claimed nor due, so it carries no mark, while day 1 keeps both of its
        // own.
        Assert.False(_cards[2].highlight_image!.ActiveSelf || _cards[2].tick_image!.ActiveSelf);
    }

    [Fact]
    public void Days_after_the_seventh_show_their_reward_but_grant_nothing()
    {
        // A second instance with its own fixture and nine cards; the using disposes that fixture,
        // and this test's own one is not touched.
        using var longer = new DailyRewardPanelTests(9);
        for (var day = 1; day <= 7; day++)
        {
            longer._panel.Claim_Button();
            longer.NextDay();
        }
        var before = longer.Coins;
        longer._panel.Claim_Button();
        // Day 8 shows 8 times 111, yet the balance stays as it was because the fixed grants end
        // with day 7.
        Assert.Equal("You got 888 Coins!", longer._given.Text);
        Assert.Equal(before, longer.Coins);
    }
}
