namespace Skyway.Content.Menus;

/// <summary>
/// What every panel builder of the menu scene gets: the hub to register with, the controllers
/// its buttons call, and the layer to put its panel on. A builder makes one panel, wires its
/// buttons and registers it; a later builder registering the same id replaces a placeholder.
/// </summary>
public sealed class MenuBuild
{
    public required World World { get; init; }
    /// <summary>The full-size layer screens are made on, under the top bar.</summary>
    public required SceneObject Screens { get; init; }
    /// <summary>The full-size layer over the top bar, for dialogs and overlays.</summary>
    public required SceneObject Overlays { get; init; }
    public required MenuHub Hub { get; init; }
    public required MainMenu Menu { get; init; }
    public required mid_bridge Bridge { get; init; }
    public required MainMenuAnimations Animations { get; init; }
    /// <summary>The mode panel's controller, once its builder has made it.</summary>
    public ModeSelection? Modes { get; set; }
    public required LevelSelection Levels { get; init; }
    public required LoadingManager Loading { get; init; }
    public required SceneObject LoadingOverlay { get; init; }
    /// <summary>The flat sky behind every panel (a screen with its own 3D view sets it aside).</summary>
    public SceneObject? Backdrop { get; init; }

    public MenuPanel Register(MenuPanelId id, SceneObject panel, MenuLayer layer = MenuLayer.Screen, bool showsTopBar = true, Action? back = null) =>
        Hub.Register(id, panel, layer, showsTopBar, back);
}

/// <summary>The menu's shared look: screens with a header, dialogs over a dimmed screen, cards.</summary>
public static class MenuLook
{
    public static readonly Color Card = new(18, 30, 62, 250);
    public static readonly Color CardLight = new(34, 54, 104, 235);
    public static readonly Color Locked = new(60, 70, 96, 235);
    public static readonly Color Shade = new(8, 32, 90, 110);

    /// <summary>Top of the area below the top bar and a screen's header.</summary>
    public const float ContentTop = 176f;

    /// <summary>A full-size screen with a back button and a title under the top bar.</summary>
    public static SceneObject Screen(MenuBuild b, string name, string title, Action back, string? subtitle = null)
    {
        var screen = b.Screens.Node(name, UiPlace.Fill());
        screen.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.Fade; a.Duration = 0.25f; a.InEase = Ease.OutCubic; });
        BackButton(screen, UiPlace.TopLeft(40, 100, 68, 68), back);
        screen.Text("Title", title, UiPlace.Top(0, 96, 760, 56), 46, bold: true, effect: TextEffect.Shadow).EffectColor = Shade;
        if (subtitle is not null)
            screen.Text("Subtitle", subtitle, UiPlace.Top(0, 146, 760, 30), UiTheme.Small, new Color(235, 244, 255, 230));
        return screen;
    }

    /// <summary>A round back arrow, named "Back".</summary>
    public static UiButton BackButton(SceneObject parent, UiPlace place, Action back)
    {
        var button = parent.IconButton("Back", "arrow", place, back, UiTheme.SecondaryButton);
        // The arrow points right; turned round it points back.
        button.Object.FindChild("Icon")!.Transform.LocalScale = new System.Numerics.Vector3(-1f, 1f, 1f);
        return button;
    }

    /// <summary>A dialog over a dimmed screen: a card with a title and, when given, a close button named "Close".</summary>
    public static SceneObject Dialog(MenuBuild b, string name, string title, float width, float height, out SceneObject card, Action? close = null,
        bool overScreens = true)
    {
        var root = (overScreens ? b.Overlays : b.Screens).Node(name, UiPlace.Fill());
        root.Overlay("Dim", new Color(6, 12, 28, 170));
        card = root.Panel("Card", UiPlace.Center(width, height), Card, 28);
        card.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.Pop; a.Duration = 0.3f; });
        card.Text("Title", title, UiPlace.FillTop(60, 70, 22), UiTheme.Heading, bold: true, effect: TextEffect.Shadow).EffectColor = Shade;
        if (close is not null)
            card.IconButton("Close", "close", UiPlace.TopRight(18, 18, 56, 56), close, UiTheme.DangerButton);
        return root;
    }

    /// <summary>
    /// The hidden "Not enough coins" dialog of a screen that sells something: OK closes it, "Get
    /// coins" closes it and opens the shop. Returns the dialog; <paramref name="card"/> is its card.
    /// </summary>
    public static SceneObject NoCoinsDialog(MenuBuild b, SceneObject screen, string text, UiPlace textPlace, Action close, out SceneObject card)
    {
        var noCoins = screen.Node("NoCoinsDialog", UiPlace.Fill());
        noCoins.Overlay("Dim", new Color(6, 12, 28, 170));
        card = noCoins.Panel("Card", UiPlace.Center(640, 400), Card, 28);
        card.Icon("Coin", "coin", UiPlace.Top(0, 26, 84, 84));
        card.Text("Title", "Not enough coins", UiPlace.FillTop(50, 30, 116), UiTheme.Heading, bold: true, effect: TextEffect.Shadow);
        card.Text("Text", text, textPlace, UiTheme.Body, UiTheme.TextMuted).Wrap = true;
        card.Button("Ok", "OK", UiPlace.BottomLeft(60, 28, 220, 72), close, UiTheme.SecondaryButton);
        card.Button("ToShop", "Get coins", UiPlace.BottomRight(60, 28, 220, 72), () =>
        {
            close();
            b.Menu.PlusButtonPressed();
        }, UiTheme.PrimaryButton);
        noCoins.SetActive(false);
        return noCoins;
    }

    /// <summary>A faint line of text for panels whose content comes later.</summary>
    public static UiText Note(SceneObject parent, string text, UiPlace place)
    {
        var t = parent.Text("Note", text, place, UiTheme.Body, UiTheme.TextMuted);
        t.Wrap = true;
        return t;
    }
}
