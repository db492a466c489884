namespace Skyway.Game;

/// <summary>
/// Shows the message the last scene left for the menu (a level that could not be loaded) in its
/// own panel, over the level grid the menu has gone back to. It runs after the menu's own first
/// run, so the way back to the grid is already laid.
/// </summary>
public sealed class MenuMessage : Behaviour
{
    public MenuHub? Hub;
    public UiText? Text;

    protected override void OnFirstRun()
    {
        if (World.Notices.TakeForNextScene() is not { } message) return;
        if (Text is not null) Text.Text = message;
        Hub?.Open(MenuPanelId.Message);
    }

    public void Ok() => Hub?.Close(MenuPanelId.Message);
}
