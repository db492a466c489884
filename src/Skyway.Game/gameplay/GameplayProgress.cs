using Skyway.Engine;

namespace Skyway.Game;

/// <summary>The stored keys and progress rules the gameplay scene uses, kept in one place.</summary>
internal static class GameplayProgress
{
    public const string Mode = "Mode";
    public const string CurrentLevel = "CurrentLevel";
    public const string SelectedVehicle = "SelectedVehicle";
    public const string MapIs = "map_is";
    public const string MusicIndex = "MusicIndex";
    public const string FreeBG = "FreeBG";
    public const string Controls = "Controls";
    public const string TotalCoins = "TotalCoins";
    public const string FirstSkip = "1stSkip";
    public const string FirstTime = "1stTime";
    public const string UnlockedCareer = "UnlockedLevelsCareerMode";
    public const string UnlockedMegaRamp = "UnlockedLevelsMegaRampMode";
    public const string UnlockedImpossible = "UnlockedLevelsImpossibleMode";
    public const string UnlockedTimeTrail = "UnlockedLevelsTimeTrailMode";
    public const string UnlockedFreeMode = "UnlockedLevelsFreeMode";

    /// <summary>Best time of a time-trial level: the counter's stem plus the level index (a float).</summary>
    public static string BestTime(int level) => UnlockedTimeTrail + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A counter moves only when the level just won is its frontier level, so replays never skip levels.</summary>
    public static void UnlockStep(SettingsStore store, string counter)
    {
        var counterValue = store.GetInt(counter);
        if (store.GetInt(CurrentLevel) == counterValue) store.SetInt(counter, counterValue + 1);
    }

    /// <summary>Stores the time when there is no record (0) or it beats the record; true when stored.</summary>
    public static bool TryRecordBestTime(SettingsStore store, int level, float seconds)
    {
        var key = BestTime(level);
        var best = store.GetFloat(key);
        if (best != 0f && !(seconds < best)) return false;
        store.SetFloat(key, seconds);
        return true;
    }
}
