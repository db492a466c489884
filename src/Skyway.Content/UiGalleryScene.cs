/*
 * Builds a demo screen that shows the UI toolkit's widgets side by side. Build makes one canvas
 * with a title and a status text, then hands the canvas to three methods that each fill one panel
 * made by Column. The status text is the shared feedback line: the button, toggle and input
 * handlers write to it, so it has to exist before those methods run. The images column reports
 * nothing and gets only the canvas.
 */
namespace Skyway.Content;

/// <summary>Every UI widget on one screen, for looking at the UI layer (`--scene UiGallery`).</summary>
public static class UiGalleryScene
{
    public const string Name = SceneNames.UiGallery;

    public static void Build(World world)
    {
        var ui = Ui.Canvas(world, "Gallery");
        ui.Gradient("Background", new Color(16, 40, 92), new Color(44, 110, 180)).BlocksPointer = false;
        ui.Text("Title", "UI Gallery", UiPlace.TopLeft(40, 22, 600, 60), 44, bold: true, align: TextAlign.Left, effect: TextEffect.Shadow);
        var status = ui.Text("Status", "Press something", UiPlace.TopRight(40, 34, 520, 40), UiTheme.Small, UiTheme.TextMuted, TextAlign.Right);

        Buttons(ui, status);
        Controls(ui, status);
        Images(ui);
    }

    /// <summary>
    /// Lays out one titled panel and returns it as the parent for the column's widgets, whose
    /// positions are then relative to it. Taking x as the panel's centre, the three calls span
    /// -600..-220, -190..210 and 240..600, which leaves 30 between neighbours; changing one width
    /// means moving the others.
    /// </summary>
    private static SceneObject Column(SceneObject ui, string name, string title, float x, float width)
    {
        var col = ui.Panel(name, UiPlace.Top(x, 100, width, 590), new Color(10, 22, 50, 170));
        col.Text("Heading", title, UiPlace.FillTop(40, 24, 16), 26, UiTheme.Primary, TextAlign.Left, bold: true);
        return col;
    }

    private static void Buttons(SceneObject ui, UiText status)
    {
        var col = Column(ui, "ButtonsColumn", "Buttons", -410, 380);
        // Captured by the Play handler, so the count lasts as long as that button and starts again
        // with each Build. It is raised before it is shown: the first click reads 1.
        var clicks = 0;
        void Said(string what) => status.Text = what;
        col.Button("Play", "Play", UiPlace.TopLeft(24, 72, 332, 72), () => Said($"Play clicked {++clicks}×"), icon: "play");
        col.Button("Garage", "Garage", UiPlace.TopLeft(24, 160, 160, 64), () => Said("Garage"), UiTheme.SecondaryButton);
        col.Button("Shop", "Shop", UiPlace.TopLeft(196, 160, 160, 64), () => Said("Shop"), UiTheme.SuccessButton, icon: "coin");
        col.Button("Quit", "Quit", UiPlace.TopLeft(24, 240, 160, 64), () => Said("Quit"), UiTheme.DangerButton);
        // Gets no click handler and is switched off, to show how a button looks when it can't be
        // used.
        col.Button("Locked", "Locked", UiPlace.TopLeft(196, 240, 160, 64), style: UiTheme.GhostButton, icon: "lock").Interactable = false;

        string[] icons = ["pause", "home", "restart", "next", "gear", "close"];
        for (var i = 0; i < icons.Length; i++)
        {
            // A copy per pass, because the handler runs later: all passes share i, which is 6 by
            // then, and icons[i] would be out of range.
            var icon = icons[i];
            // Six 48-wide buttons at a step of 56 leave gaps of 8; the last starts at 304 and ends
            // at 352, inside the 380-wide column.
            col.IconButton("Icon_" + icon, icon, UiPlace.TopLeft(24 + i * 56, 330, 48, 48), () => Said(icon),
                i % 2 == 0 ? UiTheme.PrimaryButton : UiTheme.SecondaryButton);
        }

        col.Text("HudHeading", "HUD text", UiPlace.FillTop(30, 24, 404), 20, UiTheme.TextMuted, TextAlign.Left);
        col.Text("Shadowed", "03:27", UiPlace.TopLeft(24, 438, 160, 60), 48, bold: true, align: TextAlign.Left, effect: TextEffect.Shadow);
        col.Text("Outlined", "GO!", UiPlace.TopLeft(196, 438, 160, 60), 52, UiTheme.Primary, TextAlign.Left, true, TextEffect.Outline)
            .EffectColor = new Color(60, 30, 0, 230);
        var wrap = col.Text("Wrapped", "Long lines wrap inside their box and stay inside it, left, centre or right.",
            UiPlace.TopLeft(24, 506, 332, 64), 19, UiTheme.TextMuted, TextAlign.Left);
        wrap.Wrap = true;
        wrap.VAlign = TextVAlign.Top;
    }

    private static void Controls(SceneObject ui, UiText status)
    {
        var col = Column(ui, "ControlsColumn", "Sliders, toggles, input", 10, 400);
        var music = col.Text("MusicLabel", "Music 80%", UiPlace.TopLeft(24, 70, 352, 30), UiTheme.Small, align: TextAlign.Left);
        // Turns the slider value into a whole percentage, so 0.8 gives "Music 80%". The label's
        // first text is typed by hand above and must be kept in step with the start value here.
        col.Slider("Music", UiPlace.TopLeft(24, 102, 352, 36), 0.8f,
            onChanged: v => music.Text = "Music " + ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%");
        col.Text("StatLabel", "Top speed", UiPlace.TopLeft(24, 148, 352, 30), UiTheme.Small, align: TextAlign.Left);
        // A slider without handle or input serves as a read-only stat bar.
        var stat = col.Slider("Stat", UiPlace.TopLeft(24, 182, 352, 12), 0.62f);
        stat.ShowHandle = false;
        stat.Interactable = false;
        stat.FillColor = UiTheme.Success;

        col.Toggle("Vibration", "Vibration", UiPlace.TopLeft(24, 214, 352, 40), true, onChanged: on => status.Text = "Vibration " + (on ? "on" : "off"));
        col.Toggle("Steering", "Steering wheel", UiPlace.TopLeft(24, 266, 352, 40), false, style: ToggleStyle.Switch,
            onChanged: on => status.Text = "Steering wheel " + (on ? "on" : "off"));

        col.Text("QualityLabel", "Graphics", UiPlace.TopLeft(24, 318, 352, 30), UiTheme.Small, align: TextAlign.Left);
        // The toggles are made under this node, so their x starts at 0: three of 112 at a step of
        // 120 end at 352, the node's full width.
        var group = col.Node("Quality", UiPlace.TopLeft(24, 352, 352, 52)).ToggleGroup();
        string[] levels = ["Low", "Medium", "High"];
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            // Only being switched on is reported, so a level that goes off can't overwrite the
            // name of the one just chosen. Medium (i == 1) starts on.
            group.Object.Toggle(level, level, UiPlace.TopLeft(i * 120, 0, 112, 52), i == 1, group, ToggleStyle.Button,
                on => { if (on) status.Text = "Graphics " + level; });
        }

        col.Text("NameLabel", "Player name", UiPlace.TopLeft(24, 420, 352, 30), UiTheme.Small, align: TextAlign.Left);
        col.InputField("Name", UiPlace.TopLeft(24, 454, 352, 56), "", "Type your name", 16, name => status.Text = "Name: " + name);
        col.Text("Hint", "Click the field, type, press Enter.", UiPlace.TopLeft(24, 520, 352, 30), 18, UiTheme.TextMuted, TextAlign.Left);
    }

    private static void Images(SceneObject ui)
    {
        var col = Column(ui, "ImagesColumn", "Images and fills", 420, 360);
        // A faint full ring in the same rectangle as the partly filled one, so the missing 30%
        // still shows as a track. The pie below is paired the same way.
        col.Image("ReviveBack", UiPlace.TopLeft(24, 72, 120, 120), new Color(255, 255, 255, 40), "ring");
        var revive = col.Image("Revive", UiPlace.TopLeft(24, 72, 120, 120), UiTheme.Primary, "ring");
        revive.Fill = FillMethod.Radial360;
        revive.FillAmount = 0.7f;
        col.Text("ReviveCount", "4", UiPlace.TopLeft(24, 72, 120, 120), 54, bold: true);

        col.Bar("Vertical", UiPlace.TopLeft(168, 72, 28, 120), UiTheme.Secondary, amount: 0.4f, method: FillMethod.Vertical);
        col.Image("PieBack", UiPlace.TopLeft(220, 72, 116, 116), new Color(255, 255, 255, 40), "circle");
        var pie = col.Image("Pie", UiPlace.TopLeft(220, 72, 116, 116), UiTheme.Success, "circle");
        pie.Fill = FillMethod.Radial360;
        pie.FillAmount = 0.35f;

        col.Bar("Horizontal", UiPlace.TopLeft(24, 214, 312, 18), UiTheme.Primary, amount: 0.65f);

        string[] icons = ["coin", "star", "arrow", "magnet", "lock", "gear", "check", "close", "home", "restart", "next", "play", "pause"];
        for (var i = 0; i < icons.Length; i++)
        {
            // Seven tiles to a row, by remainder and whole division: icon 6 lands at (300, 256),
            // icon 7 starts the second row at (24, 306), and the last, icon 12, is at (254, 306).
            var (cx, cy) = (24 + i % 7 * 46, 256 + i / 7 * 50);
            col.Image("IconBack_" + icons[i], UiPlace.TopLeft(cx, cy, 40, 40), new Color(255, 255, 255, 28), corner: 10);
            // The inset of 5 centres a 30-wide icon on its 40-wide tile.
            col.Icon("Icon_" + icons[i], icons[i], UiPlace.TopLeft(cx + 5, cy + 5, 30, 30), icons[i] == "star" ? UiTheme.Primary : Color.White);
        }

        var card = col.Panel("Card", UiPlace.TopLeft(24, 374, 264, 96), UiTheme.PanelLight, 18);
        card.Icon("Coin", "coin", UiPlace.Left(16, 0, 56, 56));
        card.Text("Amount", "12,500", UiPlace.Fill(84, 8, 12, 40), 34, UiTheme.TextDark, TextAlign.Left, true);
        card.Text("Caption", "coins in the wallet", UiPlace.Fill(84, 52, 12, 10), 18, new Color(90, 100, 120), TextAlign.Left);

        var list = col.Panel("List", UiPlace.TopLeft(24, 486, 264, 84), new Color(255, 255, 255, 30), 12, shadow: false);
        // Keeps the rows inside the 84-high list, as the content below is 200 high. The six rows
        // end at 6 + 5 * 32 + 32 = 198, so more rows need a taller content node.
        list.AddComponent<UiMask>();
        var content = list.Node("Content", UiPlace.FillTop(200));
        for (var i = 0; i < 6; i++)
            content.Text("Row" + i, $"Level {i + 1}", UiPlace.FillTop(32, 14, 6 + i * 32), 22, align: TextAlign.Left);
        // The handle covers the visible share, 84 / 200 = 0.42. The handler shifts the content by
        // the hidden height, 116 in all: v = 0.5 gives y = -58 and v = 1 gives -116. Both heights
        // are repeated from the list and content above, so change them together.
        col.Scrollbar("ListScroll", UiPlace.TopLeft(300, 486, 18, 84), handleSize: 84f / 200f,
            onChanged: v => content.GetComponent<UiRect>()!.Position = new System.Numerics.Vector2(0, -v * (200 - 84)));
    }
}
