using System.Globalization;

namespace Skyway.Game;

/// <summary>The type a stored key always holds.</summary>
public enum StoredType { Int, Float, String }

/// <summary>A fixed key of the store with the one type it holds.</summary>
public readonly record struct StoredKey(string Name, StoredType Type);

/// <summary>The game mode numbers stored under "Mode".</summary>
public static class GameModes
{
    public const int Challenge = 0;
    public const int MegaRamp = 1;
    public const int Impossible = 2;
    public const int Free = 3;
    public const int TimeTrial = 4;

    /// <summary>The modes whose series have levels to pick (free mode is one endless track).</summary>
    public static readonly int[] WithLevelSeries = [Challenge, MegaRamp, Impossible, TimeTrial];

    public static bool IsKnown(int mode) => mode is >= Challenge and <= TimeTrial;
}

/// <summary>
/// Every key the game stores, spelled as it is stored. Progress and choices live here and are
/// the only channel between the menu and gameplay scenes, so nothing spells a key by hand.
/// </summary>
public static class StoredKeys
{
    // ---- fixed keys -----------------------------------------------------------------

    public const string Mode = "Mode";
    public const string CurrentLevel = "CurrentLevel";
    public const string UnlockedLevelsCareerMode = "UnlockedLevelsCareerMode";
    public const string UnlockedLevelsMegaRampMode = "UnlockedLevelsMegaRampMode";
    public const string UnlockedLevelsImpossibleMode = "UnlockedLevelsImpossibleMode";
    public const string UnlockedLevelsTimeTrailMode = "UnlockedLevelsTimeTrailMode";
    public const string UnlockedLevelsFreeMode = "UnlockedLevelsFreeMode";
    public const string TotalCoins = "TotalCoins";
    public const string SelectedVehicle = "SelectedVehicle";
    public const string MapIs = "map_is";
    public const string MusicIndex = "MusicIndex";
    public const string FreeBG = "FreeBG";
    public const string Controls = "Controls";
    public const string Quality = "Quality";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string CarVolume = "CarVolume";
    public const string UserName = "UserName";
    public const string SelectedAvatar = "SelectedAvatar";
    /// <summary>1 once a gameplay scene was created; interstitials stay quiet until then.</summary>
    public const string _1stSkip = "1stSkip";
    /// <summary>1 once a gameplay scene has started.</summary>
    public const string _1stTime = "1stTime";
    public const string FromPlay = "fromPlay";
    /// <summary>Main-menu first visit: 1 first visit, 2 first close done.</summary>
    public const string FirstTime = "firstTime";
    /// <summary>1 once the consent dialog was accepted.</summary>
    public const string IsFirstTime = "IsFirstTime";
    public const string OpponentName = "OpponentName";
    public const string MmMode = "mmMode";
    public const string IsFirstTime1 = "isFirstTime1";
    public const string FirstTimePlayed = "firstTimePlayed";
    public const string Day7 = "Day7";
    public const string SpeedLegend = "Speed Legend";
    public const string FastRoomer = "Fast Roomer";
    public const string DateInitialized = "DateInitialized";
    public const string RewardCarIs = "reward_car_is";
    public const string ScaleX = "x";
    public const string ScaleY = "y";

    // ---- stems of built keys ----------------------------------------------------------

    /// <summary>Stem of the time-trial best times; the bare stem is the time-trial unlock counter.</summary>
    public const string BestTimeStem = UnlockedLevelsTimeTrailMode;
    public const string OpponentSlotStem = OpponentName;
    public const string RewardGivenStem = "RewardGiven";
    public const string BlueprintSuffix = "BluePrint";
    public const string BlueprintGivenSuffix = "BluePrintBoolValue";

    /// <summary>Best time of time-trial level <paramref name="levelIndex"/> (float seconds, 0 = no record).</summary>
    public static string BestTime(int levelIndex) => BestTimeStem + Decimal(levelIndex);

    /// <summary>Opponent name shown in slot <paramref name="slot"/> (string).</summary>
    public static string OpponentSlot(int slot) => OpponentSlotStem + Decimal(slot);

    /// <summary>1 once the daily reward of calendar day <paramref name="day"/> was given (int).</summary>
    public static string RewardGiven(int day) => RewardGivenStem + Decimal(day);

    /// <summary>1 when the garage car <paramref name="prefix"/> + <paramref name="id"/> is owned (int).</summary>
    public static string CarOwned(string prefix, int id) => prefix + Decimal(id);

    /// <summary>Blueprint parts collected for the reward car with this stem (int).</summary>
    public static string BlueprintCount(string stem) => stem + BlueprintSuffix;

    /// <summary>1 once the blueprint reward of level number <paramref name="levelNumber"/> was handed out (int).</summary>
    public static string BlueprintGiven(int levelNumber) => Decimal(levelNumber) + BlueprintGivenSuffix;

    /// <summary>The unlock counter of a mode's series, or null for a number that is no mode.</summary>
    public static string? UnlockCounter(int mode) => mode switch
    {
        GameModes.Challenge => UnlockedLevelsCareerMode,
        GameModes.MegaRamp => UnlockedLevelsMegaRampMode,
        GameModes.Impossible => UnlockedLevelsImpossibleMode,
        GameModes.Free => UnlockedLevelsFreeMode,
        GameModes.TimeTrial => UnlockedLevelsTimeTrailMode,
        _ => null,
    };

    /// <summary>The five series counters, in mode order.</summary>
    public static readonly string[] UnlockCounters =
    [
        UnlockedLevelsCareerMode, UnlockedLevelsMegaRampMode, UnlockedLevelsImpossibleMode,
        UnlockedLevelsFreeMode, UnlockedLevelsTimeTrailMode,
    ];

    /// <summary>Every fixed key with its type.</summary>
    public static readonly StoredKey[] Fixed =
    [
        new(Mode, StoredType.Int), new(CurrentLevel, StoredType.Int),
        new(UnlockedLevelsCareerMode, StoredType.Int), new(UnlockedLevelsMegaRampMode, StoredType.Int),
        new(UnlockedLevelsImpossibleMode, StoredType.Int), new(UnlockedLevelsTimeTrailMode, StoredType.Int),
        new(UnlockedLevelsFreeMode, StoredType.Int), new(TotalCoins, StoredType.Int),
        new(SelectedVehicle, StoredType.Int), new(MapIs, StoredType.Int), new(MusicIndex, StoredType.Int),
        new(FreeBG, StoredType.Int), new(Controls, StoredType.Int), new(Quality, StoredType.Int),
        new(MusicVolume, StoredType.Float), new(EffectsVolume, StoredType.Float), new(CarVolume, StoredType.Float),
        new(UserName, StoredType.String), new(SelectedAvatar, StoredType.Int),
        new(_1stSkip, StoredType.Int), new(_1stTime, StoredType.Int), new(FromPlay, StoredType.Int),
        new(FirstTime, StoredType.Int), new(IsFirstTime, StoredType.Int), new(OpponentName, StoredType.String),
        new(MmMode, StoredType.Int), new(IsFirstTime1, StoredType.Int), new(FirstTimePlayed, StoredType.Int),
        new(Day7, StoredType.Int), new(SpeedLegend, StoredType.Int), new(FastRoomer, StoredType.Int),
        new(DateInitialized, StoredType.String), new(RewardCarIs, StoredType.Int),
        new(ScaleX, StoredType.Float), new(ScaleY, StoredType.Float),
    ];

    /// <summary>
    /// The type held under <paramref name="name"/>: a fixed key, or a key built from one of the
    /// stems above with its number; null when the game keeps nothing under that name.
    /// </summary>
    public static StoredType? TypeOf(string name)
    {
        foreach (var k in Fixed)
            if (k.Name == name) return k.Type;
        if (NumberAfter(name, BestTimeStem)) return StoredType.Float;
        if (NumberAfter(name, RewardGivenStem)) return StoredType.Int;
        if (NumberAfter(name, OpponentSlotStem)) return StoredType.String;
        if (name.EndsWith(BlueprintGivenSuffix, StringComparison.Ordinal) && IsNumber(name[..^BlueprintGivenSuffix.Length])) return StoredType.Int;
        if (name.EndsWith(BlueprintSuffix, StringComparison.Ordinal) && name.Length > BlueprintSuffix.Length) return StoredType.Int;
        return null;
    }

    private static bool NumberAfter(string name, string stem) =>
        name.StartsWith(stem, StringComparison.Ordinal) && IsNumber(name[stem.Length..]);

    private static bool IsNumber(string s) => s.Length is > 0 and < 10 && s.All(char.IsAsciiDigit);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
