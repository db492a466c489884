/*
 * Pins how progress is stored: which levels are playable, when an unlock counter moves, what
 * counts as a best time, and how the stored keys are spelled and typed. Keys appear here as plain
 * strings on purpose, since comparing StoredKeys with itself would not notice a renamed key, and a
 * renamed key loses the value already saved under the old name. Tests that need a store get their
 * own from a GameScript; the others look only at the key declarations.
 */
using Skyway.Game;
using Skyway.Engine;
using Skyway.Engine.Testing;

namespace Skyway.Game.Tests.State;

public class StoredStateTests
{
    [Fact]
    public void AFreshStoreShowsOnlyTheFirstLevelOfEverySeries()
    {
        using var script = new GameScript();
        // Free mode has no levels and is not in this list. Levels count from 0 and one is playable
        // up to and including the counter, so a counter of 0 opens just the first.
        foreach (var mode in GameModes.WithLevelSeries)
        {
            Assert.True(StoredProgress.IsPlayable(script.Store, mode, 0), $"mode {mode} level 1");
            Assert.False(StoredProgress.IsPlayable(script.Store, mode, 1), $"mode {mode} level 2");
        }
        Assert.Equal(0, script.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal(0, script.Store.Get(StoredKeys.SelectedVehicle));
        Assert.Equal(GameModes.Challenge, script.Store.Get(StoredKeys.Mode));
        Assert.False(StoredProgress.IsPlayable(script.Store, 7, 0)); // no such mode
    }

    [Theory]
    [InlineData(0, 0, true, 1)]   // won the level at the counter: the next one opens
    [InlineData(3, 3, true, 4)]
    [InlineData(1, 3, false, 3)]  // replaying an older level never moves it
    [InlineData(0, 3, false, 3)]
    [InlineData(5, 3, false, 3)]  // a level past the counter (should not be playable) does not jump it
    public void TheUnlockStepMovesOnlyWhenTheCurrentLevelIsTheCounter(int currentLevel, int counter, bool moves, int after)
    {
        // UnlockStep reads CurrentLevel from the store, so it has to be set first. With level 3
        // and counter 3 the counter becomes 4; with level 1 and counter 3 it stays.
        using var script = new GameScript();
        var store = script.Store;
        store.Set(StoredKeys.CurrentLevel, currentLevel);
        store.Set(StoredKeys.UnlockedLevelsMegaRampMode, counter);
        Assert.Equal(moves, StoredProgress.UnlockStep(store, StoredKeys.UnlockedLevelsMegaRampMode));
        Assert.Equal(after, store.Get(StoredKeys.UnlockedLevelsMegaRampMode));
        Assert.Equal(0, store.Get(StoredKeys.UnlockedLevelsCareerMode)); // other series untouched
    }

    [Fact]
    public void WinningTheLastLevelRaisesTheCounterPastIt()
    {
        using var script = new GameScript();
        var store = script.Store;
        // Wins levels 0, 1 and 2 in order. Each equals the counter at that moment, so each step
        // moves it by one, and it ends at 3 with level 3 open.
        for (var level = 0; level < 3; level++)
        {
            store.Set(StoredKeys.CurrentLevel, level);
            Assert.True(StoredProgress.UnlockStep(store, StoredKeys.UnlockedLevelsCareerMode));
        }
        Assert.Equal(3, store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.True(StoredProgress.IsPlayable(store, GameModes.Challenge, 3));
    }

    [Fact]
    public void BestTimesAndTheTimeTrialCounterAreDifferentKeysOfDifferentTypes()
    {
        using var script = new GameScript();
        var store = script.Store;
        // The counter's name is also the stem of the best-time names: level 3's time is stored
        // under that name plus "3". Both hold a 3 somewhere, so a mix-up of key or type would
        // show.
        store.Set(StoredKeys.UnlockedLevelsTimeTrailMode, 3);
        store.Set(StoredKeys.CurrentLevel, 3);

        Assert.True(StoredProgress.RecordBestTime(store, 3, 20.5f));
        Assert.False(StoredProgress.RecordBestTime(store, 3, 25f));
        Assert.Equal(20.5f, store.GetFloat("UnlockedLevelsTimeTrailMode3"));
        Assert.True(StoredProgress.RecordBestTime(store, 3, 18f));
        Assert.False(StoredProgress.RecordBestTime(store, 3, 18f)); // a tie is no new best

        script.Restart();
        // Read again so that the checks below see what outlived the restart and not the earlier
        // store object.
        store = script.Store;
        Assert.Equal(18f, store.GetFloat("UnlockedLevelsTimeTrailMode3"));
        // Reading a key as another type gives that type's zero; it neither converts the value nor
        // throws.
        Assert.Equal(0, store.GetInt("UnlockedLevelsTimeTrailMode3")); // a float key, not an int
        Assert.Equal(3, store.GetInt("UnlockedLevelsTimeTrailMode"));
        Assert.Equal(0f, store.GetFloat("UnlockedLevelsTimeTrailMode")); // an int key, not a float
        Assert.Equal(0f, store.Get(StoredKeys.BestTime(2)));
        Assert.Equal(
            [("UnlockedLevelsTimeTrailMode", "int", "3"), ("UnlockedLevelsTimeTrailMode3", "float", "18")],
            store.Entries().Where(e => e.Key.StartsWith("UnlockedLevelsTimeTrailMode", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeThatIsNoPositiveNumberIsNeverARecord(float elapsed)
    {
        using var script = new GameScript();
        Assert.False(StoredProgress.RecordBestTime(script.Store, 1, elapsed));
        // Has is needed here, as Get would return 0 both for a missing key and for a stored zero.
        Assert.False(script.Store.Has(StoredKeys.BestTime(1)));
        // A stored 0 or negative time could never be beaten, and no comparison with NaN is true,
        // so any of these would shut out real times for good.
        Assert.True(StoredProgress.RecordBestTime(script.Store, 1, 30f)); // and it does not block a real one
    }

    /// <summary>
    /// Each row holds the built name, the built type and the spelling expected in the store. Names
    /// are joined without a separator, and a space in a car name stays: "Night Hawk" and 10 give
    /// "Night Hawk10".
    /// </summary>
    public static TheoryData<string, StoredType, string> Composite => new()
    {
        { StoredKeys.BestTime(3).Name, StoredKeys.BestTime(3).Type, "UnlockedLevelsTimeTrailMode3" },
        { StoredKeys.BestTime(0).Name, StoredKeys.BestTime(0).Type, "UnlockedLevelsTimeTrailMode0" },
        { StoredKeys.BestTime(12).Name, StoredKeys.BestTime(12).Type, "UnlockedLevelsTimeTrailMode12" },
        { StoredKeys.OpponentSlot(2).Name, StoredKeys.OpponentSlot(2).Type, "OpponentName2" },
        { StoredKeys.RewardGiven(0).Name, StoredKeys.RewardGiven(0).Type, "RewardGiven0" },
        { StoredKeys.RewardGiven(29).Name, StoredKeys.RewardGiven(29).Type, "RewardGiven29" },
        { StoredKeys.CarOwned("Falcon", 4).Name, StoredKeys.CarOwned("Falcon", 4).Type, "Falcon4" },
        { StoredKeys.CarOwned("Night Hawk", 10).Name, StoredKeys.CarOwned("Night Hawk", 10).Type, "Night Hawk10" },
        { StoredKeys.BlueprintCount("Falcon").Name, StoredKeys.BlueprintCount("Falcon").Type, "FalconBluePrint" },
        { StoredKeys.BlueprintGiven(5).Name, StoredKeys.BlueprintGiven(5).Type, "5BluePrintBoolValue" },
        { StoredKeys.BlueprintGiven(15).Name, StoredKeys.BlueprintGiven(15).Type, "15BluePrintBoolValue" },
    };

    /// <summary>
    /// Lists only the stems whose keys are not ints; a new float or string family has to be added
    /// here.
    /// </summary>
    private static readonly Dictionary<string, StoredType> BuiltTypes = new()
    {
        ["UnlockedLevelsTimeTrailMode"] = StoredType.Float, ["OpponentName"] = StoredType.String,
    };

    [Theory]
    [MemberData(nameof(Composite))]
    public void CompositeKeysAreSpelledAsStored(string built, StoredType type, string expected)
    {
        Assert.Equal(expected, built);
        // "OpponentName2" matches a stem and must be a string; "Falcon4" matches none and must be
        // an int.
        var stem = BuiltTypes.Keys.FirstOrDefault(k => expected.StartsWith(k, StringComparison.Ordinal));
        Assert.Equal(stem is null ? StoredType.Int : BuiltTypes[stem], type);
    }

    [Fact]
    public void CompositeKeysUsePlainDecimalsWhateverTheCulture()
    {
        // The culture outlives the test on its thread, so it is put back even when an assertion
        // throws.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with its own digits and minus sign must not leak into stored keys.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA")
            {
                NumberFormat = { NegativeSign = "\u2212", NativeDigits = ["٠", "١", "٢", "٣", "٤", "٥", "٦", "٧", "٨", "٩"] },
            };
            // A negative number is used because the sign is what culture-aware formatting would
            // change, giving a different key for the same reward.
            Assert.Equal("RewardGiven-1", StoredKeys.RewardGiven(-1).Name);
            Assert.Equal("UnlockedLevelsTimeTrailMode7", StoredKeys.BestTime(7).Name);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(GameModes.Challenge, 0, "UnlockedLevelsCareerMode")]
    [InlineData(GameModes.MegaRamp, 1, "UnlockedLevelsMegaRampMode")]
    [InlineData(GameModes.Impossible, 2, "UnlockedLevelsImpossibleMode")]
    [InlineData(GameModes.Free, 3, "UnlockedLevelsFreeMode")]
    [InlineData(GameModes.TimeTrial, 4, "UnlockedLevelsTimeTrailMode")]
    public void EveryModeHasItsNumberAndCounter(int mode, int number, string counter)
    {
        // The selected mode is saved as its number, so renumbering the constants would change what
        // an existing save means.
        Assert.Equal(number, mode);
        Assert.Equal(counter, StoredKeys.UnlockCounter(mode)?.Name);
        Assert.Contains(counter, StoredKeys.UnlockCounters.Select(k => k.Name));
    }

    /// <summary>
    /// The nearest numbers outside the valid range of 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void OtherNumbersAreNoMode(int mode)
    {
        Assert.Null(StoredKeys.UnlockCounter(mode));
        Assert.False(GameModes.IsKnown(mode));
    }

    [Fact]
    public void TheRegistryListsEachFixedKeyOnceWithItsType()
    {
        var names = StoredKeys.Fixed.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(47, names.Count); // the 35 of the game plus six desktop settings, the ghost car switch, the daily rewards' two, the reminders, the race's rivals and free mode's best distance
        // Reads the public static key fields by reflection, so a key that is declared but left out
        // of Fixed, or the reverse, fails the comparison. Composite keys are built by methods and
        // do not appear.
        var declared = typeof(StoredKeys).GetFields()
            .Where(f => f.IsStatic && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(StoredKey<>))
            .Select(f => ((IStoredKey)f.GetValue(null)!).Name);
        Assert.Equal(declared.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));

        var floats = StoredKeys.Fixed.Where(k => k.Type == StoredType.Float).Select(k => k.Name);
        // Ordinal order puts capitals before small letters, hence "x" and "y" at the end. A new
        // float or string key must be entered in these lists as well as in the count.
        Assert.Equal(["CarVolume", "EffectsVolume", "MusicVolume", "x", "y"], floats.Order(StringComparer.Ordinal));
        var strings = StoredKeys.Fixed.Where(k => k.Type == StoredType.String).Select(k => k.Name);
        Assert.Equal(["DailyRewardsLastClaim", "DateInitialized", "OpponentName", "ScheduledReminders", "UserName"], strings.Order(StringComparer.Ordinal));
        Assert.Equal(StoredType.Int, StoredKeys.Named("1stSkip")?.Type);
        Assert.Equal(StoredType.Int, StoredKeys.Named("Speed Legend")?.Type);
        Assert.Equal(StoredType.Int, StoredKeys.Named("Fast Roomer")?.Type);
    }

    /// <summary>
    /// Exact fixed names resolve first to their own type: the bare time-trial name is an int, while
    /// the same name with 12 appended is a float. A composite name needs its variable part, so
    /// "RewardGiven" without a number and "BluePrint" without a car give nothing, and an X is no
    /// level number.
    /// </summary>
    [Theory]
    [InlineData("TotalCoins", StoredType.Int)]
    [InlineData("UnlockedLevelsTimeTrailMode", StoredType.Int)]
    [InlineData("UnlockedLevelsTimeTrailMode12", StoredType.Float)]
    [InlineData("RewardGiven3", StoredType.Int)]
    [InlineData("OpponentName2", StoredType.String)]
    [InlineData("7BluePrintBoolValue", StoredType.Int)]
    [InlineData("ThunderBluePrint", StoredType.Int)]
    [InlineData("UnlockedLevelsTimeTrailModeX", null)]
    [InlineData("RewardGiven", null)]
    [InlineData("BluePrint", null)]
    [InlineData("Nope", null)]
    public void A_key_name_from_outside_resolves_to_its_declared_key_or_to_nothing(string name, StoredType? type)
    {
        var key = StoredKeys.Resolve(name);
        Assert.Equal(type, key?.Type);
        // The resolved key must carry the very name asked for, so that reading through it reaches
        // the same entry.
        if (key is not null) Assert.Equal(name, key.Name);
    }
}
