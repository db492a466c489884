/*
 * Plays the end of a level against a hand-built gameplay scene. Scene must run first in every
 * test, since it fills the fields that the rest uses. From there GameManager opens the card
 * screen, takes the next pending entry from the reward list, adds its parts through the ledger
 * when a card is turned, and updates the card, the panel and the level-complete reward. Part
 * counts, given flags and car ownership all end up in the store, where most results are checked.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Blueprints;

/// <summary>The level-end card screen: a gameplay controller with its cards, ledger and reward list.</summary>
public sealed class LevelEndCardsTests : IDisposable
{
    private readonly Fixture _f = new();
    private GameManager _gm = null!;
    private SceneObject _screen = null!, _canvas = null!, _close = null!, _panel = null!, _effect = null!;
    private List<SceneObject> _cards = new();
    private BluePrintRewardUI _rewardCard = null!;

    public void Dispose() => _f.Dispose();

    private SettingsStore Store => _f.World.Store;

    /// <summary>Zephyr (car 15) needs 4 parts; the rewards give it 2, 2, then Meteor (car 38) 3.</summary>
    private void Scene(Action<SettingsStore>? preset = null)
    {
        // Runs before any component exists, because the reward list and the ledger read the store
        // when they start.
        preset?.Invoke(Store);
        var rewards = _f.Create("Rewards").AddComponent<BluePrintRewardByLevelWise>(r => r.RewardsOnLevel =
        [
            new() { LevelNumber = 1, PlayerID = 15, QuantityToGiveBluePrints = 2 },
            new() { LevelNumber = 2, PlayerID = 15, QuantityToGiveBluePrints = 2 },
            new() { LevelNumber = 3, PlayerID = 38, QuantityToGiveBluePrints = 3 },
        ]);
        var ledger = _f.Create("Ledger").AddComponent<BluePrintManager>(m =>
        {
            m.PlayerBluePrints =
            [
                new() { PlayerName = "Zephyr", StoredKeyStem = "Zephyr", PlayerID = 15, FinalValue = 4 },
                new() { PlayerName = "Meteor", StoredKeyStem = "Meteor", PlayerID = 38, FinalValue = 12 },
            ];
            m.levelRewards = rewards;
        });
        // Must reach past the highest car number in use, 38, as the number is the index.
        var names = Enumerable.Repeat(GetBluePrintValueUI.Dummy, 40).ToList();
        names[15] = "Zephyr";
        names[38] = "Meteor";
        _effect = _f.Create("Unlocked");
        var label = _f.Create("Label", parent: _effect);
        // Both fields point at the effect's only child, and tests read that child's active flag to
        // see whether the celebration ran.
        _effect.AddComponent<UnlockedEffect_Script>(u => { u.Particels_ = _effect.Transform.Children[0].Object; u.Lable = label; });
        _canvas = _f.Create("Canvas");
        _screen = _f.Create("SelectBlueprint");
        _close = _f.Create("Close", parent: _screen);
        _close.SetActive(false);
        _panel = _f.Create("RewardPanel", parent: _screen);
        // Switched off before the component is added, so the panel stays hidden until a card is
        // turned.
        _panel.SetActive(false);
        _panel.AddComponent<GetBluePrintValueUI>(b => { b.ledger = ledger; b.playernames = names; b.is_gameplay_scene = true; b.BluePrintvalueTextSlash = _panel.AddComponent<UiText>(); });
        _cards = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var card = _f.Create("Card" + i, parent: _screen);
            // The cover is found by its position among the children, so the order of creation
            // matters and the constant must lie between 0 and 5.
            for (var c = 0; c < 6; c++) _f.Create(c == GameManager.CardCoverChild ? "Cover" : "Part" + c, parent: card);
            card.AddComponent<GetBluePrintValueUI>(b => { b.ledger = ledger; b.playernames = names; b.is_gameplay_scene = true; });
            _cards.Add(card);
        }
        _screen.SetActive(false);
        var win = _f.Create("WinPanel");
        win.SetActive(false);
        // Its parent panel is inactive, so tests look at the card's own ActiveSelf, which doesn't
        // depend on the parent.
        _rewardCard = _f.Create("BlueprintReward", parent: win).AddComponent<BluePrintRewardUI>(r => r.ledger = ledger);
        _rewardCard.Object.SetActive(false);
        _gm = _f.Create("GameManager").AddComponent<GameManager>(g =>
        {
            g.Select_blueprint = _screen;
            g.canvas1 = _canvas;
            g.blueprnt_close_btn = _close;
            g.carrewardobj = _panel;
            g.blueprints = ledger;
            g.levelRewards = rewards;
            g.levelCompleteReward = _rewardCard;
        });
        // Lets the scene's components start before a test acts on them.
        _f.Step();
    }

    /// <summary>One finished level: the blueprint step, then a card turned and the screen closed when it shows.</summary>
    private bool FinishLevel(int card = 0)
    {
        // Each level end is a fresh gameplay scene: nothing turned, the close control hidden.
        _gm.is_clicked_ = false;
        _close.SetActive(false);
        _gm.StartBLuePrints();
        // The screen does not have to open within the call itself, so its state is read only after
        // two steps.
        _f.Step(2);
        // With no reward pending the screen stays shut, and the method returns before touching a
        // card.
        if (!_screen.ActiveSelf) return false;
        Assert.False(_canvas.ActiveSelf, "the driving UI hides behind the cards");
        Assert.False(_close.ActiveSelf, "a card is turned before the screen can close");
        _gm.blueprint_Ui_clicked(_cards[card]);
        _gm.close_btn_bp();
        return true;
    }

    [Fact]
    public void Each_finished_level_hands_out_the_next_reward_until_none_is_left()
    {
        Scene();
        // Zephyr goes from 0 to 2, then to 4, which fills its set; the third level gives Meteor
        // its 3. The card picked varies, but the reward follows the list.
        Assert.True(FinishLevel());
        Assert.Equal(2, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
        Assert.True(FinishLevel(2));
        Assert.Equal(4, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
        Assert.True(FinishLevel(1));
        Assert.Equal(3, Store.Get(StoredKeys.BlueprintCount("Meteor")));
        Assert.False(FinishLevel(), "no reward left: straight on to the level-complete screen");
        // The driving UI came back when the last screen closed and must not be hidden again when
        // there is nothing to show.
        Assert.True(_canvas.ActiveSelf);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { 1, 2, 3 }.Select(n => Store.Get(StoredKeys.BlueprintGiven(n))));
    }

    [Fact]
    public void One_card_per_level_end_and_it_shows_the_reward_car_with_its_new_progress()
    {
        Scene();
        _gm.StartBLuePrints();
        _f.Step(2);
        _gm.blueprint_Ui_clicked(_cards[1]);
        // Refused because a card was already turned: the count stays at 2 and this cover stays on.
        _gm.blueprint_Ui_clicked(_cards[2]);
        Assert.Equal(2, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
        Assert.False(_cards[1].Transform.Children[GameManager.CardCoverChild].Object.ActiveSelf, "the turned card is face up");
        Assert.True(_cards[2].Transform.Children[GameManager.CardCoverChild].Object.ActiveSelf, "a second card stays face down");
        Assert.True(_close.ActiveSelf);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("2 / 4", _panel.GetComponent<UiText>()!.Text);
        // The car number comes first, then the parts just given.
        Assert.Equal(new[] { 15, 2 }, _gm.blueprint_received);
        // The level-complete panel will show the car's parts.
        Assert.True(_rewardCard.Object.ActiveSelf);
        Assert.Equal((15, 2, 4), (_rewardCard.playerIDis, _rewardCard.give_value, _rewardCard.total_value));
        // Zephyr has 2 of 4 parts, so no car is unlocked and the celebration child must be off.
        Assert.False(_gm.is_blue_avail);
        Assert.False(_effect.Transform.Children[0].Object.ActiveSelf);
    }

    [Fact]
    public void The_reward_that_completes_a_set_unlocks_its_car_and_celebrates()
    {
        // With the first entry already given, the second one is next in line.
        Scene(s => s.Set(StoredKeys.BlueprintGiven(1), 1));
        // Set after the ledger has started, which works because counts are read from the store
        // when needed. The coming reward makes 2 + 2 = 4, exactly the full set.
        Store.Set(StoredKeys.BlueprintCount("Zephyr"), 2);
        _f.Step();
        Assert.True(FinishLevel());
        Assert.True(_gm.is_blue_avail);
        Assert.Equal("Zephyr", _gm.receivednameIs);
        Assert.Equal(1, Store.Get(StoredKeys.CarOwned("Zephyr", 15)));
        Assert.True(_effect.Transform.Children[0].Object.ActiveSelf, "the car-unlocked celebration runs");
    }

    [Fact]
    public void Leaving_before_a_card_is_turned_keeps_the_reward_for_the_next_level()
    {
        Scene();
        _gm.StartBLuePrints();
        _f.Step(2);
        Assert.True(_screen.ActiveSelf);
        // The game is quit here: a new start offers the same entry.
        var rewards = _gm.levelRewards!;
        // Opening the screen only offers the reward; the given flag is written when a card is
        // turned.
        Assert.Equal(0, Store.Get(StoredKeys.BlueprintGiven(1)));
        Assert.True(rewards.IsthereAnyRewardTogiveOrNot());
        // Position 0 in the list, the same entry that was on offer before.
        Assert.Equal(0, rewards.SaveRequesterLevelNumber);
    }

    [Fact]
    public void A_reward_for_a_complete_set_is_not_marked_handed_out_and_comes_again()
    {
        // Zephyr starts with 4 of 4, so the ledger accepts no more parts for it.
        Scene(s => s.Set(StoredKeys.BlueprintCount("Zephyr"), 4));
        Assert.True(FinishLevel());
        Assert.Equal(4, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
        // The flag follows the parts: none were added, so the entry stays pending. Ownership is
        // still written, because the set is complete.
        Assert.Equal(0, Store.Get(StoredKeys.BlueprintGiven(1)));
        Assert.Equal(1, Store.Get(StoredKeys.CarOwned("Zephyr", 15)));
        Assert.True(FinishLevel());
        // The second level end offers position 0 again, not the next entry.
        Assert.Equal(0, _gm.levelRewards!.SaveRequesterLevelNumber);
    }
}
