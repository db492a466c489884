using System.Reflection;

namespace Skyway.Game;

/// <summary>
/// Every key the game stores, spelled as it is stored. Progress and choices live here and are
/// the only channel between the menu and gameplay scenes, so nothing spells a key by hand.
/// </summary>
public static class StoredKeys
{
    // ---- fixed keys -----------------------------------------------------------------

    public static readonly StoredKey<int> Mode = StoredKey.Int("Mode");
    public static readonly StoredKey<int> CurrentLevel = StoredKey.Int("CurrentLevel");
    public static readonly StoredKey<int> UnlockedLevelsCareerMode = StoredKey.Int("UnlockedLevelsCareerMode");
    public static readonly StoredKey<int> UnlockedLevelsMegaRampMode = StoredKey.Int("UnlockedLevelsMegaRampMode");
    public static readonly StoredKey<int> UnlockedLevelsImpossibleMode = StoredKey.Int("UnlockedLevelsImpossibleMode");
    public static readonly StoredKey<int> UnlockedLevelsTimeTrailMode = StoredKey.Int("UnlockedLevelsTimeTrailMode");
    public static readonly StoredKey<int> UnlockedLevelsFreeMode = StoredKey.Int("UnlockedLevelsFreeMode");
    /// <summary>Free mode's longest run, in metres driven.</summary>
    public static readonly StoredKey<int> FreeModeBestDistance = StoredKey.Int("FreeModeBestDistance");
    public static readonly StoredKey<int> TotalCoins = StoredKey.Int("TotalCoins");
    public static readonly StoredKey<int> SelectedVehicle = StoredKey.Int("SelectedVehicle");
    public static readonly StoredKey<int> MapIs = StoredKey.Int("map_is");
    public static readonly StoredKey<int> MusicIndex = StoredKey.Int("MusicIndex");
    public static readonly StoredKey<int> FreeBG = StoredKey.Int("FreeBG");
    public static readonly StoredKey<int> Controls = StoredKey.Int("Controls");
    public static readonly StoredKey<int> Quality = StoredKey.Int("Quality");
    public static readonly StoredKey<float> MusicVolume = StoredKey.Float("MusicVolume");
    public static readonly StoredKey<float> EffectsVolume = StoredKey.Float("EffectsVolume");
    public static readonly StoredKey<float> CarVolume = StoredKey.Float("CarVolume");
    public static readonly StoredKey<string> UserName = StoredKey.String("UserName");
    public static readonly StoredKey<int> SelectedAvatar = StoredKey.Int("SelectedAvatar");
    /// <summary>1 once a gameplay scene was created; interstitials stay quiet until then.</summary>
    public static readonly StoredKey<int> _1stSkip = StoredKey.Int("1stSkip");
    /// <summary>1 once a gameplay scene has started.</summary>
    public static readonly StoredKey<int> _1stTime = StoredKey.Int("1stTime");
    public static readonly StoredKey<int> FromPlay = StoredKey.Int("fromPlay");
    /// <summary>Main-menu first visit: 1 first visit, 2 first close done.</summary>
    public static readonly StoredKey<int> FirstTime = StoredKey.Int("firstTime");
    /// <summary>1 once the consent dialog was accepted.</summary>
    public static readonly StoredKey<int> IsFirstTime = StoredKey.Int("IsFirstTime");
    public static readonly StoredKey<string> OpponentName = StoredKey.String("OpponentName");
    public static readonly StoredKey<int> MmMode = StoredKey.Int("mmMode");
    /// <summary>
    /// Rivals of the opponent race the next gameplay scene runs (0: none). Set as a race starts from
    /// the matching screen; cleared once its result is in and whenever the menu opens.
    /// </summary>
    public static readonly StoredKey<int> RaceRivals = StoredKey.Int("RaceRivals");
    public static readonly StoredKey<int> IsFirstTime1 = StoredKey.Int("isFirstTime1");
    public static readonly StoredKey<int> FirstTimePlayed = StoredKey.Int("firstTimePlayed");
    public static readonly StoredKey<int> Day7 = StoredKey.Int("Day7");
    public static readonly StoredKey<int> SpeedLegend = StoredKey.Int("Speed Legend");
    public static readonly StoredKey<int> FastRoomer = StoredKey.Int("Fast Roomer");
    public static readonly StoredKey<string> DateInitialized = StoredKey.String("DateInitialized");
    /// <summary>The daily-rewards tracker's claim state: the last day claimed and the local date of that claim.</summary>
    public static readonly StoredKey<int> DailyRewardsLastDay = StoredKey.Int("DailyRewardsLastDay");
    public static readonly StoredKey<string> DailyRewardsLastClaim = StoredKey.String("DailyRewardsLastClaim");
    /// <summary>The reminders not yet fired, as JSON; they outlive the run and show at the next start when due meanwhile.</summary>
    public static readonly StoredKey<string> ScheduledReminders = StoredKey.String("ScheduledReminders");
    public static readonly StoredKey<int> RewardCarIs = StoredKey.Int("reward_car_is");
    public static readonly StoredKey<float> ScaleX = StoredKey.Float("x");
    public static readonly StoredKey<float> ScaleY = StoredKey.Float("y");

    // ---- desktop settings (the settings screen's own additions) ---------------------------

    /// <summary>Window size when not full screen, pixels.</summary>
    public static readonly StoredKey<int> WindowWidth = StoredKey.Int("WindowWidth", 1280);
    public static readonly StoredKey<int> WindowHeight = StoredKey.Int("WindowHeight", 720);
    /// <summary>1 full screen (borderless), 0 windowed.</summary>
    public static readonly StoredKey<int> Fullscreen = StoredKey.Int("Fullscreen");
    /// <summary>1 vertical sync on, 0 off.</summary>
    public static readonly StoredKey<int> VSync = StoredKey.Int("VSync", 1);
    /// <summary>Most frames per second, 0 for no cap.</summary>
    public static readonly StoredKey<int> FrameRateCap = StoredKey.Int("FrameRateCap");
    /// <summary>1: a level pauses when the window loses the focus.</summary>
    public static readonly StoredKey<int> PauseOnFocusLoss = StoredKey.Int("PauseOnFocusLoss", 1);
    /// <summary>1: the time trial shows the best run's ghost car (its splits show either way).</summary>
    public static readonly StoredKey<int> GhostCar = StoredKey.Int("ShowGhostCar", 1);

    // ---- built keys -------------------------------------------------------------------

    /// <summary>Stem of the time-trial best times; the bare stem is the time-trial unlock counter.</summary>
    private static readonly string BestTimeStem = UnlockedLevelsTimeTrailMode.Name;
    private static readonly string OpponentSlotStem = OpponentName.Name;
    private const string RewardGivenStem = "RewardGiven";
    private const string BlueprintSuffix = "BluePrint";
    private const string BlueprintGivenSuffix = "BluePrintBoolValue";
    private const string KeyBindingStem = "Keys";

    /// <summary>The keyboard keys of a driving action: two key names, "Up,W" (an empty slot is "None").</summary>
    public static StoredKey<string> KeyBinding(Skyway.Vehicle.DriveAction action) => StoredKey.String(KeyBindingStem + action);

    /// <summary>Best time of time-trial level <paramref name="levelIndex"/> in seconds; 0 = no record.</summary>
    public static StoredKey<float> BestTime(int levelIndex) => StoredKey.Float(BestTimeStem + Decimal(levelIndex));

    /// <summary>Opponent name shown in slot <paramref name="slot"/>.</summary>
    public static StoredKey<string> OpponentSlot(int slot) => StoredKey.String(OpponentSlotStem + Decimal(slot));

    /// <summary>1 once the daily reward of calendar day <paramref name="day"/> was given.</summary>
    public static StoredKey<int> RewardGiven(int day) => StoredKey.Int(RewardGivenStem + Decimal(day));

    /// <summary>1 when the garage car <paramref name="prefix"/> + <paramref name="id"/> is owned.</summary>
    public static StoredKey<int> CarOwned(string prefix, int id) => StoredKey.Int(prefix + Decimal(id));

    /// <summary>Blueprint parts collected for the reward car with this stem; a car's ledger entry starts at <paramref name="initialValue"/>.</summary>
    public static StoredKey<int> BlueprintCount(string stem, int initialValue = 0) => StoredKey.Int(stem + BlueprintSuffix, initialValue);

    /// <summary>1 once the blueprint reward of level number <paramref name="levelNumber"/> was handed out.</summary>
    public static StoredKey<int> BlueprintGiven(int levelNumber) => StoredKey.Int(Decimal(levelNumber) + BlueprintGivenSuffix);

    /// <summary>The unlock counter of a mode's series, or null for a number that is no mode.</summary>
    public static StoredKey<int>? UnlockCounter(int mode) => GameModes.Of(mode)?.UnlockCounter;

    /// <summary>The five series counters, in mode order.</summary>
    public static StoredKey<int>[] UnlockCounters => GameModes.All.Select(m => m.UnlockCounter).ToArray();

    /// <summary>Every fixed key, as declared above.</summary>
    public static readonly IReadOnlyList<IStoredKey> Fixed = typeof(StoredKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => typeof(IStoredKey).IsAssignableFrom(f.FieldType))
        .Select(f => (IStoredKey)f.GetValue(null)!)
        .ToArray();

    /// <summary>The fixed key spelled <paramref name="name"/>, or null.</summary>
    public static IStoredKey? Named(string name) => Fixed.FirstOrDefault(k => k.Name == name);

    /// <summary>
    /// The declared key spelled <paramref name="name"/>: a fixed key, or one built by a function
    /// above from its stem and number; null when the game keeps nothing under that name.
    /// </summary>
    public static IStoredKey? Resolve(string name)
    {
        if (Named(name) is { } fixedKey) return fixedKey;
        if (NumberAfter(name, BestTimeStem, out var level)) return BestTime(level);
        if (NumberAfter(name, RewardGivenStem, out var day)) return RewardGiven(day);
        if (NumberAfter(name, OpponentSlotStem, out var slot)) return OpponentSlot(slot);
        if (name.StartsWith(KeyBindingStem, StringComparison.Ordinal)
            && Enum.TryParse<Skyway.Vehicle.DriveAction>(name[KeyBindingStem.Length..], out var action)
            && Enum.IsDefined(action) && KeyBinding(action).Name == name)
            return KeyBinding(action);
        if (name.EndsWith(BlueprintGivenSuffix, StringComparison.Ordinal) && IsNumber(name[..^BlueprintGivenSuffix.Length], out var number))
            return BlueprintGiven(number);
        if (name.EndsWith(BlueprintSuffix, StringComparison.Ordinal) && name.Length > BlueprintSuffix.Length)
            return BlueprintCount(name[..^BlueprintSuffix.Length]);
        return null;
    }

    private static bool NumberAfter(string name, string stem, out int number)
    {
        number = 0;
        return name.StartsWith(stem, StringComparison.Ordinal) && IsNumber(name[stem.Length..], out number);
    }

    private static bool IsNumber(string s, out int number)
    {
        number = 0;
        return s.Length is > 0 and < 10 && s.All(char.IsAsciiDigit) && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
