namespace Skyway.Game;

/// <summary>Connects the play and mode-confirm buttons to their controllers and keeps the first-visit state.</summary>
public sealed class mid_bridge : Behaviour
{
    [Wired] public SceneObject? main_menu_panel;
    public SceneObject? mode_selection_panel;
    [Wired] public MainMenu? MainMenu;
    [Wired] public ModeSelection? ModeSelection;
    [Wired] public MenuHub? Hub;

    protected override void OnFirstRun() => Hub.ReturnToPanel(main_menu_panel);

    public void play_btn() => MainMenu?.PlayButton();

    public void mode_selection_next_button() => ModeSelection?.Mode_NextButtonPressed();

    /// <summary>The first close of the first visit only moves "firstTime" to 2; later closes show the main menu.</summary>
    public void close_btn_main_menu()
    {
        if (Store.Get(StoredKeys.FirstTime) == 2) Hub.ReturnToPanel(main_menu_panel);
        else Store.Set(StoredKeys.FirstTime, 2);
    }
}
