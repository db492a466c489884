/*
 * Checks the ledger that answers questions about blueprint sets by car number, and the list that
 * hands out rewards in order. Both keep their progress in the world's settings store and read it
 * at start-up, so tests preset the store before creating them. Counts come back as return values,
 * while status and name answers arrive as messages on a target object, where Receiver copies them
 * into the test's two lists.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Blueprints;

/// <summary>The blueprint ledger over the store, and the level-wise reward list.</summary>
public sealed class LedgerTests : IDisposable
{
    private readonly Fixture _f = new();
    /// <summary>
    /// Answers collect here in order of arrival; an empty list proves that no message was sent.
    /// </summary>
    private readonly List<bool> _status = new();
    private readonly List<string> _names = new();

    public void Dispose() => _f.Dispose();

    private SettingsStore Store => _f.World.Store;

    private static BluePrints Entry(string name, int id, int initial, int final) =>
        new() { PlayerName = name, StoredKeyStem = name, PlayerID = id, InitialValue = initial, FinalValue = final };

    /// <summary>
    /// The fields are set in the configure callback, and start-up work such as seeding is done when
    /// this returns, so tests can query without a step. Calls that leave out testing must name the
    /// entries argument.
    /// </summary>
    private BluePrintManager Ledger(bool testing = false, params BluePrints[] entries) =>
        _f.Create("Ledger").AddComponent<BluePrintManager>(m => { m.PlayerBluePrints = entries.ToList(); m.TestingMode = testing; });

    private SceneObject Target()
    {
        var o = _f.Create("Target");
        o.AddComponent<Receiver>(r => r.Test = this);
        return o;
    }

    /// <summary>Passes the messages on to the test.</summary>
    private sealed class Receiver : Behaviour, IBluePrintStatusReceiver, IBluePrintNameReceiver
    {
        public LedgerTests? Test;
        public void BluePrintStatusIs(bool complete) => Test!._status.Add(complete);
        public void NameIs(string name) => Test!._names.Add(name);
    }

    [Fact]
    public void A_first_start_seeds_the_initial_count_and_the_set_is_incomplete()
    {
        var ledger = Ledger(entries: Entry("Zephyr", 15, 2, 10));
        Assert.Equal(2, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
        Assert.Equal(2, ledger.GetBluePrintValueById(15));
        Assert.Equal(10, ledger.GetBluePrintFinalValueById(15));
        ledger.GetBluePrintStatusById(15, Target());
        Assert.Equal(new[] { false }, _status);
    }

    /// <summary>
    /// In the second row 8 + 3 = 11 is stored as it is, and the query gives 10. In the third 4 + 3
    /// = 7 stays below 10, so both numbers agree.
    /// </summary>
    [Theory]
    // stored before, parts added: stored after, count query, complete
    [InlineData(12, 0, 12, 10, true)] // an overshoot is kept, the query clamps
    [InlineData(8, 3, 11, 10, true)]
    [InlineData(4, 3, 7, 7, false)]
    public void Counts_are_clamped_to_the_set_and_parts_only_go_to_an_incomplete_set(int before, int add, int after, int query, bool complete)
    {
        // A count already in the store wins over the entry's initial value of 0.
        Store.Set(StoredKeys.BlueprintCount("Zephyr"), before);
        var ledger = Ledger(entries: Entry("Zephyr", 15, 0, 10));
        if (add > 0) ledger.SetBluePrintValueByID(15, add);
        Assert.Equal(after, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
        Assert.Equal(query, ledger.GetBluePrintValueById(15));
        ledger.GetBluePrintStatusById(15, Target());
        Assert.Equal(new[] { complete }, _status);

        // A complete set takes no more parts.
        ledger.SetBluePrintValueByID(15, 5);
        // Completeness is judged before adding: 7 is below 10, so the third row takes all 5 and
        // stores 12, while complete sets keep their count.
        Assert.Equal(complete ? after : after + 5, Store.Get(StoredKeys.BlueprintCount("Zephyr")));
    }

    [Fact]
    public void Two_entries_with_one_car_number_answer_from_the_first_and_parts_go_to_the_first_incomplete()
    {
        Store.Set(StoredKeys.BlueprintCount("A"), 5);
        // A is already full at 5 of 5; B is seeded with 1 of 9.
        var ledger = Ledger(entries: [Entry("A", 3, 0, 5), Entry("B", 3, 1, 9)]);
        Assert.Equal(5, ledger.GetBluePrintFinalValueById(3));
        ledger.nameofvehicle(3, Target());
        Assert.Equal(new[] { "A" }, _names);
        // Reads stop at the first match, but parts skip the full A and go to B, giving 1 + 2 = 3.
        ledger.SetBluePrintValueByID(3, 2);
        Assert.Equal(5, Store.Get(StoredKeys.BlueprintCount("A")));
        Assert.Equal(3, Store.Get(StoredKeys.BlueprintCount("B")));
    }

    [Fact]
    public void A_car_without_an_entry_repeats_the_last_answer_and_gets_no_messages()
    {
        var ledger = Ledger(entries: Entry("Zephyr", 15, 4, 10));
        // No query has succeeded yet, so the starting answers show: -1 for the count, 0 for the
        // final value.
        Assert.Equal(-1, ledger.GetBluePrintValueById(99));
        Assert.Equal(0, ledger.GetBluePrintFinalValueById(99));
        ledger.GetBluePrintValueById(15);
        // The 4 is left over from car 15. A caller can't tell an unknown car by the returned
        // number alone.
        Assert.Equal(4, ledger.GetBluePrintValueById(99));
        var target = Target();
        ledger.GetBluePrintStatusById(99, target);
        ledger.nameofvehicle(99, target);
        // A null target is accepted: nothing is sent and nothing is thrown.
        ledger.GetBluePrintStatusById(15, null);
        Assert.Empty(_status);
        Assert.Empty(_names);
    }

    [Fact]
    public void Status_by_key_compares_the_stored_count_and_a_wrong_key_is_logged()
    {
        var ledger = Ledger(entries: Entry("Zephyr", 15, 0, 10));
        // Written after the ledger was created, so the status must come from the store at the time
        // of the call, not from a cached count.
        Store.Set(StoredKeys.BlueprintCount("Zephyr"), 10);
        var target = Target();
        ledger.GetBluePrintStatusByName("ZephyrBluePrint", target);
        ledger.GetBluePrintStatusByName("NopeBluePrint", target);
        Assert.Equal(new[] { true }, _status);
        Assert.True(_f.World.Log.Contains("Wrong String given to Check = NopeBluePrint"));
    }

    [Fact]
    public void Testing_mode_fills_every_set_but_writes_no_unlock_key()
    {
        var ledger = Ledger(true, Entry("Zephyr", 15, 0, 10), Entry("Meteor", 38, 0, 16));
        // Nothing was stored and the initial value is 0, so 16 can only come from testing mode.
        Assert.Equal(16, ledger.GetBluePrintValueById(38));
        ledger.GetBluePrintStatusById(15, Target());
        Assert.Equal(new[] { true }, _status);
        Assert.False(Store.Has(StoredKeys.CarOwned("Zephyr", 15)));
    }

    [Fact]
    public void The_start_up_hook_adopts_the_first_scenes_ledger_or_makes_an_empty_one_and_keeps_it()
    {
        // Created under another object name; the hook must rename and keep this one instead of
        // making a second.
        var configured = Ledger(entries: Entry("Zephyr", 15, 0, 10));
        Assert.Same(configured, BluePrintManager.OnRuntimeMethodLoad(_f.World));
        Assert.Equal(BluePrintManager.ObjectName, configured.Object.Name);
        Assert.True(configured.Object.SurvivesLoads);
        Assert.Same(configured, _f.World.Services.Find<BluePrintManager>());

        // A separate world is needed because the first already has a ledger to adopt.
        using var other = new Fixture();
        var empty = BluePrintManager.OnRuntimeMethodLoad(other.World);
        Assert.Empty(empty.PlayerBluePrints);
        Assert.Same(empty, other.World.Services.Find<BluePrintManager>());
        Assert.Equal(-1, empty.GetBluePrintValueById(15));
    }

    [Fact]
    public void Rewards_are_handed_out_in_list_order_and_each_only_once()
    {
        Store.Set(StoredKeys.BlueprintGiven(1), 1); // handed out in an earlier game
        var list = _f.Create("Rewards").AddComponent<BluePrintRewardByLevelWise>(r => r.RewardsOnLevel =
        [
            new() { LevelNumber = 1, PlayerID = 15, QuantityToGiveBluePrints = 2 },
            new() { LevelNumber = 2, PlayerID = 15, QuantityToGiveBluePrints = 2 },
            new() { LevelNumber = 7, PlayerID = 16, QuantityToGiveBluePrints = 3 },
        ]);
        Assert.Equal(0, Store.Get(StoredKeys.BlueprintGiven(7)));
        Assert.True(Store.Has(StoredKeys.BlueprintGiven(7)), "pending flags are stored at start");
        var order = new List<int>();
        // The query selects the next pending entry and RewardGivenSaveBool marks that entry as
        // given. Without the marking the same entry would come up again and the loop would not
        // end.
        while (list.IsthereAnyRewardTogiveOrNot())
        {
            order.Add(list.SaveRequesterLevelNumber);
            list.RewardGivenSaveBool();
        }
        // These are list positions, not level numbers: position 0 was given before, and positions
        // 1 and 2 are levels 2 and 7.
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(1, Store.Get(StoredKeys.BlueprintGiven(7)));
        Assert.False(list.LocalBoolValue);
    }
}
