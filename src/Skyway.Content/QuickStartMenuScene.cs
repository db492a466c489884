/*
 * Builds a simple main menu and registers it under the main menu's scene name. Build lays out the
 * two choosers, the mode buttons and a hidden loading overlay, then gives the texts, names and
 * overlay to a QuickStartMenu component, which does the choosing and starting. Click handlers are
 * attached last, because they call that component. A notice waiting for this scene is shown in a
 * panel of its own.
 */
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content;

/// <summary>
/// "MainMenu" until the real menus exist: the game's name, a car and a scenery to pick, and a
/// button per mode that starts its first level.
/// </summary>
public static class QuickStartMenuScene
{
    /// <summary>
    /// Shares the constant with UIManager, so loading the main menu by that name reaches this scene
    /// once Register has run.
    /// </summary>
    public const string Name = UIManager.MainMenuScene;

    /// <summary>The mode buttons in mode-number order.</summary>
    public static readonly string[] ModeNames = { "Challenge", "Mega Ramp", "Impossible", "Free Mode", "Time Trial" };

    /// <summary>
    /// Only stores the builder; nothing is created until the scene is loaded. The second argument
    /// of the callback is not used.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, (w, _) => Build(w));

    public static QuickStartMenu Build(World world)
    {
        world.Render.Skybox = Sceneries.Day;
        var ui = Ui.Canvas(world, "MenuCanvas");
        ui.Gradient("Sky", BootScene.SkyTop, BootScene.SkyHorizon).BlocksPointer = false;
        var halo = ui.Image("Sun", UiPlace.TopRight(90, 30, 200, 200), new Color(255, 252, 236, 200), UiSprites.Glow);
        halo.BlocksPointer = false;
        ui.Text("Title", "Skyway", UiPlace.Top(0, 40, 900, 130), 110, bold: true, effect: TextEffect.Shadow).EffectColor = new Color(8, 32, 90, 90);

        var card = ui.Panel("Choices", UiPlace.Center(0, 10, 760, 260), new Color(14, 28, 64, 220), 28);
        // Each chooser returns the text for the current value and hands out its two arrows, still
        // without click handlers. Rows are 90 high, so those at 30 and 140 end at 120 and 230,
        // inside the 260 high card.
        var carName = Chooser(card, "Car", "CAR", 30, out var carPrev, out var carNext);
        var sceneryName = Chooser(card, "Scenery", "SCENERY", 140, out var mapPrev, out var mapNext);

        var modes = ui.Node("Modes", UiPlace.Bottom(0, 60, 1180, 84));
        // Kept so that the clicks can be attached further down, after the menu component exists.
        var buttons = new UiButton[ModeNames.Length];
        for (var i = 0; i < ModeNames.Length; i++)
        {
            var style = i == 0 ? UiTheme.PrimaryButton : UiTheme.SecondaryButton;
            // The object name drops the spaces while the caption keeps them: "Mega Ramp" becomes
            // "PlayMegaRamp". Five buttons 220 wide at steps of 240 end at 960 + 220 = 1180,
            // exactly the width of the row, so a sixth needs a wider one.
            buttons[i] = modes.Button("Play" + ModeNames[i].Replace(" ", ""), ModeNames[i], UiPlace.Left(i * 240f, 0, 220, 80), style: style);
        }

        // Sort order 50 puts loading above the message canvas at 40, so a message still open does
        // not cover it.
        var loadingCanvas = Ui.Canvas(world, "LoadingCanvas", sortOrder: 50);
        var overlay = loadingCanvas.Node("Loading", UiPlace.Fill());
        overlay.Gradient("Sky", BootScene.SkyTop, BootScene.SkyHorizon);
        overlay.Text("Title", "Loading", UiPlace.Center(0, -20, 560, 80), 56, bold: true, effect: TextEffect.Shadow);
        var fill = overlay.Bar("Bar", UiPlace.Center(0, 50, 460, 14), Color.White, new Color(255, 255, 255, 70));
        var percent = overlay.Text("Percent", "0 %", UiPlace.Center(0, 90, 460, 36), 24);
        var loading = overlay.AddComponent<LoadingManager>(l => { l.LoadingFiller = fill; l.PercentageText = percent; });
        // Hidden only after its parts are built and linked. The menu gets both the object and its
        // LoadingManager.
        overlay.SetActive(false);

        var menu = ui.AddComponent<QuickStartMenu>(m =>
        {
            m.Loading = loading;
            m.Loading_obj = overlay;
            m.CarName = carName;
            m.SceneryName = sceneryName;
            // Names are taken in lineup order, so an index into this list is also the car's index
            // in CarLineup.Cars.
            m.CarNames = CarLineup.Cars.Select(c => c.Name).ToList();
            m.SceneryNames = GamePlayScene.SceneryNames.ToList();
        });
        // Without a waiting notice this is null and no panel is made.
        if (world.Notices.TakeForNextScene() is { } message) MessagePanel(world, message);
        carPrev.Clicked += () => menu.NextCar(-1);
        carNext.Clicked += () => menu.NextCar(1);
        mapPrev.Clicked += () => menu.NextScenery(-1);
        mapNext.Clicked += () => menu.NextScenery(1);
        for (var i = 0; i < buttons.Length; i++)
        {
            // A copy per button, as the handlers would otherwise all read the loop's final value,
            // 5. The number passed to Play is the position in ModeNames.
            var mode = i;
            buttons[i].Clicked += () => menu.Play(mode);
        }
        return menu;
    }

    /// <summary>A message over the menu (a level that could not be loaded) until OK is pressed.</summary>
    public static SceneObject MessagePanel(World world, string message)
    {
        // A separate canvas, so that hiding it removes the whole message and leaves the menu as it
        // was.
        var canvas = Ui.Canvas(world, "MessageCanvas", sortOrder: 40);
        canvas.Overlay();
        var panel = canvas.Panel("Message", UiPlace.Center(0, 0, 820, 340), new Color(14, 28, 64, 240), 28);
        panel.Text("Title", "Something went wrong", UiPlace.Top(0, 26, 740, 56), 36, bold: true);
        var text = panel.Text("Text", message, UiPlace.Top(0, 96, 740, 150), 22, UiTheme.TextMuted);
        text.Wrap = true;
        // Hides the canvas without destroying it, so the object returned to the caller still
        // exists afterwards.
        panel.Button("Ok", "OK", UiPlace.Bottom(0, 26, 220, 70), () => canvas.SetActive(false));
        return canvas;
    }

    /// <summary>A caption, a name between two arrow buttons.</summary>
    private static UiText Chooser(SceneObject card, string name, string caption, float y, out UiButton previous, out UiButton next)
    {
        // Across the 680 wide row the left arrow covers 170 to 240, the value 250 to 590 and the
        // right arrow 610 to 680. A wider value text would run under the right arrow.
        var row = card.Node(name, UiPlace.Top(0, y, 680, 90));
        row.Text("Caption", caption, UiPlace.Left(0, 0, 160, 90), 24, UiTheme.TextMuted, TextAlign.Left, bold: true);
        previous = row.IconButton("Previous", "arrow", UiPlace.Left(170, 0, 70, 70), style: UiTheme.SecondaryButton);
        // The arrow points right; turned round it points back.
        previous.Object.FindChild("Icon")!.Transform.LocalScale = new System.Numerics.Vector3(-1f, 1f, 1f);
        // Starts empty; the menu component receives this text as CarName or SceneryName.
        var value = row.Text("Value", "", UiPlace.Left(250, 0, 340, 90), 40, bold: true, effect: TextEffect.Shadow);
        next = row.IconButton("Next", "arrow", UiPlace.Right(0, 0, 70, 70), style: UiTheme.SecondaryButton);
        return value;
    }
}
