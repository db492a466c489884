/*
 * Builds the menu scene that the menu tests run in, with real components on plain objects and no
 * artwork. The constructor registers the scenes, sets up analytics and lets the test preset the
 * store; the scene is built only when it is loaded, through Start or Script.Load. Build creates
 * the components first, then the panels with their back handlers, and last connects the references
 * between them. Every load builds anew and refills the fields, so a test that restarts the script
 * reads the new objects through the same rig.
 */
using Skyway.Game;
using Orvex_Plugin.GameManager;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Services;

namespace Skyway.Game.Tests.Menus;

/// <summary>
/// A small menu scene: the hub with a plain object per panel, the main menu, its bridge, the
/// mode panel, three-button grids and the scenery panel, wired as the real scene wires them.
/// </summary>
public sealed class MenuRig : IDisposable
{
    public const string Scene = "MainMenu";

    public GameScript Script { get; }
    public LocalAnalytics Analytics { get; }
    /// <summary>
    /// These fields stay null until a load has run Build, so a test must start the scene before
    /// using them.
    /// </summary>
    public MenuHub Hub = null!;
    public MainMenu Menu = null!;
    public mid_bridge Bridge = null!;
    public MainMenuAnimations Animations = null!;
    public ModeSelection Modes = null!;
    public LevelSelection Levels = null!;
    public sky_box_selection Sky = null!;
    public SceneObject TopBar = null!, Loading = null!;
    /// <summary>
    /// Keyed by the ids used with the hub; a later load replaces each entry with the new scene's
    /// object.
    /// </summary>
    public readonly Dictionary<MenuPanelId, SceneObject> Panels = new();
    public readonly Dictionary<int, List<SceneObject>> Grids = new();
    public readonly List<SceneObject> Highlights = new();
    /// <summary>
    /// Read when the scene is built, so a change after loading has no effect until the next load.
    /// </summary>
    public int GridSize = 10;

    public MenuRig(Action<SettingsStore>? preset = null, int gridSize = 10)
    {
        GridSize = gridSize;
        Script = new GameScript((w, _) =>
        {
            w.Scenes.Register(Scene, (world, _) => Build(world));
            // The gameplay scene is registered empty, so that leaving the menu has somewhere to go
            // without building a level.
            w.Scenes.Register(UIManager.GamePlayScene, (_, _) => { });
        });
        Analytics = new LocalAnalytics(Script.DataFolder, Script.Clock, Script.Log);
        // The service is static, so events go to the rig created last; this must be set before the
        // scene records any.
        Orvex_GameManager.AnalyticsService = Analytics;
        // Runs before any scene is loaded, so the components already find the preset values when
        // they start.
        preset?.Invoke(Script.Store);
    }

    public World World => Script.World;
    public SettingsStore Store => Script.Store;
    /// <summary>
    /// Evaluated anew on each read, so it includes events recorded since the last one.
    /// </summary>
    public IEnumerable<string> Texts => Analytics.Recorded.Select(e => e.Text);

    public MenuRig Start()
    {
        // Two frames let the components start; a test that looks at the very first frame loads the
        // scene itself.
        Script.Load(Scene).Frames(2);
        return this;
    }

    /// <summary>
    /// Counts the parents too: a panel that is on under a switched-off parent does not show. An id
    /// that was not built throws.
    /// </summary>
    public bool Shows(MenuPanelId id) => Panels[id].ActiveInHierarchy;

    /// <summary>
    /// The order matters: a back handler is bound to its component when the panel is registered, so
    /// Menu, Bridge, Modes and Sky must each exist before the panels that use them.
    /// </summary>
    private void Build(World world)
    {
        var ui = Ui.Canvas(world, "Canvas");
        var controller = world.CreateObject("MainMenu");
        Bridge = controller.AddComponent<mid_bridge>();
        Hub = controller.AddComponent<MenuHub>();
        Menu = controller.AddComponent<MainMenu>(m => { m.MoreGamesUrl = "https://example.org/more"; m.RateUsUrl = "https://example.org/rate"; });
        Animations = world.CreateObject("Animations").AddComponent<MainMenuAnimations>();
        Levels = world.CreateObject("Levels").AddComponent<LevelSelection>();
        TopBar = ui.Node("TopBar", UiPlace.FillTop(80));
        Loading = ui.Node("Loading", UiPlace.Fill());
        Loading.SetActive(false);
        var loading = Loading.AddComponent<LoadingManager>();
        Hub.TopBar = TopBar;

        // Puts the same object into Panels and into the hub, so that what a test looks up is what
        // the hub switches.
        SceneObject Panel(MenuPanelId id, MenuLayer layer = MenuLayer.Screen, bool topBar = true, Action? back = null)
        {
            var o = ui.Node(id.ToString(), UiPlace.Fill());
            Panels[id] = o;
            Hub.Register(id, o, layer, topBar, back);
            return o;
        }

        var main = Panel(MenuPanelId.Main, back: Menu.ExitButtonPressed);
        var garage = Panel(MenuPanelId.Garage, back: Menu.BackToMainMenu);
        var vehicles = garage.CreateChild("VehicleSelection");
        var modesPanel = ui.Node(MenuPanelId.ModeSelection.ToString(), UiPlace.Fill());
        Panels[MenuPanelId.ModeSelection] = modesPanel;
        // Created ahead of the level grids below, whose back handler belongs to this component.
        Modes = modesPanel.AddComponent<ModeSelection>();
        Hub.Register(MenuPanelId.ModeSelection, modesPanel, back: Menu.Back_from_Mod_Selection);
        foreach (var mode in GameModes.WithLevelSeries)
        {
            // Each mode listed in WithLevelSeries needs a grid id; one without it would throw
            // here.
            var grid = Panel(GameModes.Of(mode)!.Grid!.Value, back: Modes.BackToModeSelection);
            var buttons = new List<SceneObject>();
            for (var k = 0; k < GridSize; k++)
            {
                // Names count from 1 and the list from 0: Grids[mode][0] is "Level1".
                var b = grid.Node("Level" + (k + 1), UiPlace.TopLeft(k * 10, 0, 10, 10));
                b.AddComponent<UiButton>();
                var lockOverlay = b.CreateChild("Lock");
                var label = b.Text("Label", "", UiPlace.Fill());
                var best = b.CreateChild("Best");
                best.AddComponent<UiText>();
                b.AddComponent<Level_Btn_Script>(s => { s.Lock_ = lockOverlay; s.LevelNo_text = label.Object; s.BestTime_text = best; });
                buttons.Add(b);
            }
            Grids[mode] = buttons;
        }
        var sky = ui.Node(MenuPanelId.Scenery.ToString(), UiPlace.Fill());
        Panels[MenuPanelId.Scenery] = sky;
        var play = sky.CreateChild("Play");
        for (var i = 0; i < 4; i++) Highlights.Add(sky.CreateChild("Highlight" + i));
        // Added before the registration that follows, which takes its back handler from this
        // component.
        Sky = sky.AddComponent<sky_box_selection>(s => { s.Hub = Hub; s.play_btn = play; s.loading = loading; s.loading_panel = Loading; s.highlighter_Images = Highlights; });
        Hub.Register(MenuPanelId.Scenery, sky, MenuLayer.Overlay, back: Sky.back_btn);
        Panel(MenuPanelId.Shop, back: Menu.BackToMainMenu);
        Panel(MenuPanelId.DailyReward, topBar: false, back: Bridge.close_btn_main_menu);
        Panel(MenuPanelId.Settings, MenuLayer.Overlay);
        // Closing the profile hides it and then reports a close to the bridge, the same call the
        // daily reward makes; that is how the two closes of a first visit are counted.
        Panel(MenuPanelId.Profile, MenuLayer.Overlay, back: () => { Menu.CloseAvatarScreen(); Bridge.close_btn_main_menu(); });
        Panel(MenuPanelId.Exit, MenuLayer.Overlay, back: Menu.Exit_NOButtonPressed);

        // References come last because they point at panels made above. They must name the same
        // objects as the hub's entries, or a handler would act on a different panel from the one
        // shown.
        Menu.Hub = Hub;
        Menu.MainMenuScreen = main;
        Menu.TopBar = TopBar;
        Menu.Garage_New = garage;
        Menu.VehicleSelection = vehicles;
        Menu.ModeSelectionScreen = modesPanel;
        Menu.CareerLevels = Panels[MenuPanelId.LevelsChallenge];
        Menu.TimeTrail_levels = Panels[MenuPanelId.LevelsTimeTrial];
        Menu.ShopScreen = Panels[MenuPanelId.Shop];
        Menu.daily_reward = Panels[MenuPanelId.DailyReward];
        Menu.SettingsScreen = Panels[MenuPanelId.Settings];
        Menu.AvatarScreen = Panels[MenuPanelId.Profile];
        Menu.GameExitScreen = Panels[MenuPanelId.Exit];
        Menu.Modes = Modes;
        Bridge.Hub = Hub;
        Bridge.MainMenu = Menu;
        Bridge.ModeSelection = Modes;
        Bridge.main_menu_panel = main;
        Modes.mm = Menu;
        Modes.Hub = Hub;
        Modes.mainmenu = main;
        Modes._loading = Loading;
        Modes.ChallengeModeScreen = Panels[MenuPanelId.LevelsChallenge];
        Modes.MegaRampModeScreen = Panels[MenuPanelId.LevelsMegaRamp];
        Modes.ImpposibleModeScreen = Panels[MenuPanelId.LevelsImpossible];
        Modes.TimeTrailModeScreen = Panels[MenuPanelId.LevelsTimeTrial];
        Levels.Hub = Hub;
        Levels.loading = loading;
        Levels.loading_obj = Loading;
        // Levels works on the very buttons the tests reach through Grids, one list for each mode.
        Levels.levelBtns = Grids[GameModes.Challenge];
        Levels.MegaRamplevelBtns = Grids[GameModes.MegaRamp];
        Levels.ImmposiblelevelBtns = Grids[GameModes.Impossible];
        Levels.levelBtns_time_trail = Grids[GameModes.TimeTrial];
        Levels.sky_box_selction_panel = sky;
    }

    public void Dispose() => Script.Dispose();
}
