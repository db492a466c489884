namespace Skyway.Game;

/// <summary>The series a level file belongs to; the game modes play these.</summary>
public enum LevelSeries { Challenge, MegaRamp, Impossible, Free }

/// <summary>
/// One game mode: its number (stored under "Mode"), the series of levels it plays, the stored
/// counter its wins unlock, how many levels the series has (0: free mode's endless road), the
/// scene it plays in and the menu's grid its levels are picked from (none for free mode).
/// </summary>
public sealed record GameMode(int Number, LevelSeries Series, StoredKey<int> UnlockCounter, int LevelCount, string Scene, MenuPanelId? Grid)
{
    /// <summary>Free mode is one endless road; the others have levels to pick.</summary>
    public bool HasLevels => LevelCount > 0;

    /// <summary>The index of the series' last level (the win panel hides Next there).</summary>
    public int LastLevel => LevelCount - 1;
}

/// <summary>The game modes: every fact about a mode is read from <see cref="All"/>.</summary>
public static class GameModes
{
    public const int Challenge = 0;
    public const int MegaRamp = 1;
    public const int Impossible = 2;
    public const int Free = 3;
    public const int TimeTrial = 4;

    /// <summary>Levels per series.</summary>
    public const int ChallengeLevels = 40, MegaRampLevels = 16, ImpossibleLevels = 16;

    /// <summary>Every mode, in number order.</summary>
    public static readonly IReadOnlyList<GameMode> All =
    [
        new(Challenge, LevelSeries.Challenge, StoredKeys.UnlockedLevelsCareerMode, ChallengeLevels, SceneNames.GamePlay, MenuPanelId.LevelsChallenge),
        new(MegaRamp, LevelSeries.MegaRamp, StoredKeys.UnlockedLevelsMegaRampMode, MegaRampLevels, SceneNames.GamePlay, MenuPanelId.LevelsMegaRamp),
        new(Impossible, LevelSeries.Impossible, StoredKeys.UnlockedLevelsImpossibleMode, ImpossibleLevels, SceneNames.GamePlay, MenuPanelId.LevelsImpossible),
        new(Free, LevelSeries.Free, StoredKeys.UnlockedLevelsFreeMode, 0, SceneNames.GamePlay, null),
        // Time trial races the challenge tracks against the clock.
        new(TimeTrial, LevelSeries.Challenge, StoredKeys.UnlockedLevelsTimeTrailMode, ChallengeLevels, SceneNames.GamePlay, MenuPanelId.LevelsTimeTrial),
    ];

    /// <summary>The mode of this number, or null for a number that is no mode.</summary>
    public static GameMode? Of(int mode) => mode >= 0 && mode < All.Count ? All[mode] : null;

    /// <summary>The modes whose series have levels to pick (free mode is one endless track).</summary>
    public static readonly int[] WithLevelSeries = All.Where(m => m.HasLevels).Select(m => m.Number).ToArray();

    public static bool IsKnown(int mode) => Of(mode) is not null;

    /// <summary>The mode a series is first played in ("Mode" for a level file of that series).</summary>
    public static int ModeOf(LevelSeries series) => All.First(m => m.Series == series).Number;

    /// <summary>How many levels a series has.</summary>
    public static int LevelCountOf(LevelSeries series) => All.First(m => m.Series == series).LevelCount;
}
