using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>
/// The menu scene's controller: sets the hub up when the scene starts, handles the main buttons
/// (play, settings, avatar, shop, more games, rate us, exit) and switches the panels through the
/// hub, which keeps the way back.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static MainMenu? instance => World.Current?.Services.Find<MainMenu>();

    [Wired] public MenuHub? Hub;
    [Wired] public SceneObject? MainMenuScreen;
    public SceneObject? TopBar;
    public SceneObject? ModeSelectionScreen;
    public SceneObject? VehicleSelection;
    public SceneObject? Garage_New;
    public SceneObject? TimeTrail_levels;
    public SceneObject? CareerLevels;
    public SceneObject? SettingsScreen;
    public SceneObject? AvatarScreen;
    public SceneObject? daily_reward;
    public SceneObject? ShopScreen;
    public SceneObject? GameExitScreen;
    public SceneObject? sky_box_selction_panel;
    public AudioSource? myAudio;
    /// <summary>The mode panel, to lead a player back from a level to the grid of the mode played.</summary>
    public ModeSelection? Modes;

    /// <summary>The store's page of the publisher's other games, and the game's own page.</summary>
    public string MoreGamesUrl = "";
    public string RateUsUrl = "";

    protected override void OnCreated() => Provide(this);

    protected override void OnFirstRun()
    {
        // Read before "Mode" is reset: the mode of the level the player comes back from.
        var played = Store.Get(StoredKeys.Mode);
        var backFromLevel = World.Scenes.Previous == UIManager.GamePlayScene;

        AdsCalling.instance?.RequestBanner();
        Time.TimeScale = 1f;
        Store.Set(StoredKeys.Mode, 0);
        myAudio = GetComponent<AudioSource>();
        Orvex_GameManager.Instance.ProgressionEventStart("Main Menu");
        // A desktop screen has no sleep timeout for the game to hold off.

        if (Store.Get(StoredKeys.FirstTime) == 1)
        {
            Hub?.Open(MenuPanelId.DailyReward);
            Hide(MainMenuScreen);
            TopBar?.SetActive(false);
            RunLater(ShowAvatarScreen, 0.2f);
        }
        Hub?.Close(MenuPanelId.Garage);
        Hub?.Close(MenuPanelId.ModeSelection);

        if (backFromLevel && Store.Get(StoredKeys.FirstTime) != 1) ReturnToLevels(played);
    }

    /// <summary>Back from a level: the way to its grid as the player walked it, mode stored as its button stores it.</summary>
    private void ReturnToLevels(int mode)
    {
        if (Modes is null || !GameModes.IsKnown(mode)) return;
        Store.Set(StoredKeys.FromPlay, 1);
        Show(Garage_New);
        Open_Mod_Selection();
        Modes.ModeSelectionPressed(mode);
        if (mode != GameModes.Free) Modes.Mode_NextButtonPressed();
    }

    public void PlayClickSound() => myAudio?.Play();

    public void PlayButton()
    {
        PlayClickSound();
        Store.Set(StoredKeys.FromPlay, 1);
        if ((OperatingSystem.IsAndroid() || OperatingSystem.IsIOS()) && Store.Get(StoredKeys._1stTime) == 0) Log("1st time user");
        Show(Garage_New);
        VehicleSelection?.SetActive(true);
        AdsCalling.instance?.ShowAds_NetworkA();
    }

    public void Open_Mod_Selection() => Show(ModeSelectionScreen);

    public void Back_from_Mod_Selection()
    {
        ReturnTo(Garage_New);
        VehicleSelection?.SetActive(true);
    }

    public void Open_Levels() => VehicleSelection?.SetActive(false);

    public void Close_Levels() => VehicleSelection?.SetActive(false);

    public void PlusButtonPressed() => Show(ShopScreen);

    public void SettingsButtonPressed()
    {
        PlayClickSound();
        Show(SettingsScreen);
    }

    public void BackToMainMenu()
    {
        PlayClickSound();
        ReturnTo(MainMenuScreen);
        VehicleSelection?.SetActive(false);
    }

    public void ShowAvatarScreen()
    {
        PlayClickSound();
        Show(AvatarScreen);
    }

    public void CloseAvatarScreen()
    {
        PlayClickSound();
        Hide(AvatarScreen);
    }

    /// <summary>Click; the main-menu screen gives way (a level grid opens next).</summary>
    public void GarageButtonPressed()
    {
        PlayClickSound();
        MainMenuScreen?.SetActive(false);
    }

    public void MoreGamesButton()
    {
        PlayClickSound();
        World.Platform.OpenUrl(MoreGamesUrl);
    }

    public void RateUsButton()
    {
        PlayClickSound();
        World.Platform.OpenUrl(RateUsUrl);
    }

    public void ExitButtonPressed() => Show(GameExitScreen);

    public void Exit_YesButtonPressed()
    {
        PlayClickSound();
        Log("Quit from the exit dialog.");
        World.Quit();
    }

    public void Exit_NOButtonPressed()
    {
        PlayClickSound();
        RunLater(DeactivateExitDialog, 1.2f);
    }

    public void DeactivateExitDialog() => Hide(GameExitScreen);

    private void Show(SceneObject? panel) => Hub.OpenPanel(panel);

    private void Hide(SceneObject? panel) => Hub.ClosePanel(panel);

    private void ReturnTo(SceneObject? panel) => Hub.ReturnToPanel(panel);
}
