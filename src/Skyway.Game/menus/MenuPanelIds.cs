namespace Skyway.Game;

/// <summary>The ids the menu scene's panels are registered under; later panels replace their placeholder by registering the same id.</summary>
public static class MenuPanelIds
{
    public const string Main = "Main";
    public const string Garage = "Garage";
    public const string ModeSelection = "ModeSelection";
    public const string LevelsChallenge = "LevelsChallenge";
    public const string LevelsMegaRamp = "LevelsMegaRamp";
    public const string LevelsImpossible = "LevelsImpossible";
    public const string LevelsTimeTrial = "LevelsTimeTrial";
    public const string Scenery = "Scenery";
    public const string Shop = "Shop";
    public const string DailyReward = "DailyReward";
    public const string OpponentRace = "OpponentRace";
    public const string Settings = "Settings";
    public const string Profile = "Profile";
    public const string Exit = "Exit";
    /// <summary>A message over whatever shows (a level that could not be loaded).</summary>
    public const string Message = "Message";

    /// <summary>The level grid of a mode with a series, or null (free mode has none).</summary>
    public static string? LevelsOf(int mode) => mode switch
    {
        GameModes.Challenge => LevelsChallenge,
        GameModes.MegaRamp => LevelsMegaRamp,
        GameModes.Impossible => LevelsImpossible,
        GameModes.TimeTrial => LevelsTimeTrial,
        _ => null,
    };
}
