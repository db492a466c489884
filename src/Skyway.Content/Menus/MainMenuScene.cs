using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>
/// "MainMenu": the hub between the splash and the levels. Every panel is made by its own
/// builder and registered with the hub under its id (see <see cref="MenuPanelId"/>); the hub
/// switches them and keeps the way back. The controllers are made first so the builders can
/// wire their buttons to them.
/// </summary>
public static class MainMenuScene
{
    public const string Name = UIManager.MainMenuScene;

    public static void Register(World world) => world.Scenes.Register(Name, (w, _) => Build(w));

    public static MainMenu Build(World world)
    {
        // A race left (won, lost or walked away from) is over once the menu is back.
        OpponentRace.Enter(world.Store, 0);
        world.Render.Skybox = Sceneries.Day;
        world.CreateObject("MenuMusic").AddComponent<AudioSource>(a =>
        {
            a.Clip = GameAudio.MenuMusic;
            a.Loop = true;
            a.Volume = 0.5f;
            a.PlayOnStart = true;
        });
        Reminders.Ensure(world);
        var canvas = Ui.Canvas(world, "MenuCanvas");
        canvas.GetComponent<UiCanvas>()!.FitInside = true;
        // Every panel answers the arrow keys, Enter and the pad as well as the mouse.
        canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var backdrop = Background(canvas);
        var screens = canvas.Node("Screens", UiPlace.Fill());

        // The bridge first: its first run shows the main screen, the menu's may replace it with the first-visit screens.
        var controller = world.CreateObject("MainMenu");
        controller.AddComponent<AudioSource>(a => a.Clip = GameAudio.Click);
        var bridge = controller.AddComponent<mid_bridge>();
        var hub = controller.AddComponent<MenuHub>();
        var menu = controller.AddComponent<MainMenu>(m =>
        {
            m.MoreGamesUrl = StorePages.MoreGames;
            m.RateUsUrl = StorePages.RateUs;
        });
        var animations = world.CreateObject("MainMenuAnimations").AddComponent<MainMenuAnimations>();
        var levelsObject = world.CreateObject("LevelSelection");
        levelsObject.AddComponent<AudioSource>(a => a.Clip = GameAudio.Click);
        var levels = levelsObject.AddComponent<LevelSelection>();
        world.CreateObject("AdsCalling").AddComponent<AdsCalling>();
        world.CreateObject("NetworkARewardedVideo").AddComponent<NetworkARewardedVideo>();
        AdsContent.PlaceBanner(world, AdsContent.MenuBanner);
        world.CreateObject("MenuMusic").AddComponent<AudioSource>(a =>
        {
            a.Clip = GameAudio.DefaultMusic;
            a.Loop = true;
            a.Volume = 0.45f;
            a.Bus = AudioBus.Music;
            a.PlayOnStart = true;
        });

        var topBar = TopBarPanel.Build(world, canvas, menu);
        var overlays = canvas.Node("Overlays", UiPlace.Fill());
        var (loadingOverlay, loading) = LoadingOverlay(world);

        var b = new MenuBuild
        {
            World = world, Screens = screens, Overlays = overlays, Hub = hub, Menu = menu, Bridge = bridge,
            Animations = animations, Levels = levels, Loading = loading, LoadingOverlay = loadingOverlay, Backdrop = backdrop,
        };
        var main = MainScreenPanel.Build(b);
        b.Register(MenuPanelId.Main, main, back: () =>
        {
            menu.ExitButtonPressed();
            animations.OnExitButtonPressed();
        });
        GaragePanel.Build(b);
        ModeSelectionPanel.Build(b);
        foreach (var mode in GameModes.WithLevelSeries) LevelGridPanel.Build(b, mode);
        SceneryPanel.Build(b);
        OpponentRacePanel.Build(b);
        // The first visit shows the daily reward without the top bar, then the profile over it.
        DailyRewardPanel.Build(b, topBar.FindChild("Wallet/Coins")!.GetComponent<UiText>()!);
        ShopPanel.Build(b);
        SettingsPanelBuilder.Build(b);
        ProfilePanelBuilder.Build(b, TopBarPanel.AvatarPicture(topBar));
        ExitDialogPanel.Build(b);
        MessagePanel.Build(b);

        hub.TopBar = topBar;
        // Coming back to the main screen moves its elements in again.
        hub.Opened += p =>
        {
            if (p.Id == MenuPanelId.Main) animations.PlayInAnimations();
        };
        menu.Hub = hub;
        menu.MainMenuScreen = main;
        menu.TopBar = topBar;
        menu.Modes = b.Modes;
        bridge.Hub = hub;
        bridge.MainMenu = menu;
        bridge.ModeSelection = b.Modes;
        bridge.main_menu_panel = main;
        bridge.mode_selection_panel = menu.ModeSelectionScreen;
        if (b.Modes is { } modes)
        {
            modes.mm = menu;
            modes.Hub = hub;
            modes.mainmenu = main;
            modes._loading = loadingOverlay;
        }
        levels.Hub = hub;
        levels.loading = loading;
        levels.loading_obj = loadingOverlay;
        return menu;
    }

    /// <summary>The sky behind every panel: the splash's colours, a sun and soft clouds.</summary>
    private static SceneObject Background(SceneObject canvas)
    {
        var back = canvas.Node("Background", UiPlace.Fill());
        back.Gradient("Sky", BootScene.SkyTop, BootScene.SkyHorizon).BlocksPointer = false;
        Haze(back, "SunHalo", UiPlace.TopRight(-40, -160, 700, 700), new Color(255, 255, 255, 50));
        Haze(back, "Sun", UiPlace.TopRight(200, 60, 220, 220), new Color(255, 252, 236, 220));
        Haze(back, "CloudFar", UiPlace.Bottom(-380, 170, 820, 200), new Color(255, 255, 255, 110));
        Haze(back, "CloudMid", UiPlace.Bottom(420, 100, 900, 220), new Color(255, 255, 255, 130));
        Haze(back, "CloudNear", UiPlace.Bottom(0, -90, 1700, 320), new Color(255, 255, 255, 170));
        return back;
    }

    private static void Haze(SceneObject parent, string name, UiPlace place, Color color) =>
        parent.Image(name, place, color, UiSprites.Glow).BlocksPointer = false;

    /// <summary>The loading screen over everything, carrying the loads to the levels and back.</summary>
    private static (SceneObject Overlay, LoadingManager Loading) LoadingOverlay(World world)
    {
        var canvas = Ui.Canvas(world, "LoadingCanvas", sortOrder: 50);
        canvas.GetComponent<UiCanvas>()!.FitInside = true;
        var overlay = canvas.Node("Loading", UiPlace.Fill());
        overlay.Gradient("Sky", BootScene.SkyTop, BootScene.SkyHorizon);
        overlay.Text("Title", "Loading", UiPlace.Center(0, -20, 560, 80), 56, bold: true, effect: TextEffect.Shadow).EffectColor = MenuLook.Shade;
        var fill = overlay.Bar("Bar", UiPlace.Center(0, 50, 460, 14), Color.White, new Color(255, 255, 255, 70));
        var percent = overlay.Text("Percent", "0 %", UiPlace.Center(0, 90, 460, 36), 24);
        var loading = overlay.AddComponent<LoadingManager>(l => { l.LoadingFiller = fill; l.PercentageText = percent; });
        overlay.SetActive(false);
        return (overlay, loading);
    }
}
