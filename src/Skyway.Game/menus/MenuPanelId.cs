namespace Skyway.Game;

/// <summary>The ids the menu scene's panels are registered under; later panels replace their placeholder by registering the same id.</summary>
public enum MenuPanelId
{
    Main,
    Garage,
    ModeSelection,
    LevelsChallenge,
    LevelsMegaRamp,
    LevelsImpossible,
    LevelsTimeTrial,
    Scenery,
    Shop,
    DailyReward,
    OpponentRace,
    Settings,
    Profile,
    Exit,
    /// <summary>A message over whatever shows (a level that could not be loaded).</summary>
    Message,
}
