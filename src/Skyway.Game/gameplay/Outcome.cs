namespace Skyway.Game;

/// <summary>How the clocks and the revive flow end a level as lost, through the UI controller's outcome routine.</summary>
internal static class Outcome
{
    public static void Lose(float delay, bool hideControls)
    {
        var ui = UIManager.instance;
        if (ui is null) return;
        if (hideControls) ui.DisableAllControls();
        ui.StartGameOver(false, delay);
    }
}
