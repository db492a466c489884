/*
 * Builds the row of mode cards, one toggle per entry of the game data, all in a single toggle
 * group. Turning a card on plays the click and passes its index to ModeSelection, while Next
 * leaves the choice to the bridge. Build also publishes the controller as b.Modes, which the level
 * grids require, so it has to run before them.
 */
using Skyway.Content.Data;

namespace Skyway.Content.Menus;

/// <summary>The mode cards: a card stores its mode, Next goes on to that mode's level grid (free mode straight to the road).</summary>
public static class ModeSelectionPanel
{
    /// <summary>The cards in mode-number order, from <c>assets/data/modes.json</c>.</summary>
    public static IReadOnlyList<ModeText> Modes => GameDataFiles.Current.Modes;

    public static void Build(MenuBuild b)
    {
        var screen = MenuLook.Screen(b, "ModeSelection", "Choose a mode", b.Menu.Back_from_Mod_Selection);
        var modes = screen.AddComponent<ModeSelection>();
        b.Modes = modes;
        var row = screen.Node("Cards", UiPlace.Center(0, 30, 1080, 340));
        var group = row.ToggleGroup();
        for (var i = 0; i < Modes.Count; i++)
        {
            // Copied for the handler, since the loop variable is shared and would end up equal to
            // Modes.Count.
            var mode = i;
            var card = Card(row, i, group);
            card.Changed += on =>
            {
                // Choosing another card also reports the one switched off; ignoring that leaves
                // one click sound and one selection per choice.
                if (!on) return;
                b.Menu.PlayClickSound();
                modes.ModeSelectionPressed(mode);
            };
            modes.ModeCards.Add(card);
        }
        screen.Button("Next", "Next", UiPlace.BottomRight(60, 50, 260, 84), b.Bridge.mode_selection_next_button, UiTheme.PrimaryButton, "next").IsDefault = true;

        b.Register(MenuPanelId.ModeSelection, screen, back: b.Menu.Back_from_Mod_Selection);
        b.Menu.ModeSelectionScreen = screen;
    }

    private static UiToggle Card(SceneObject row, int i, UiToggleGroup group)
    {
        var (name, text, icon, color) = Modes[i];
        // Cards are 200 wide at steps of 220, so five fill the 1080 row exactly (4 * 220 + 200)
        // and a sixth would start outside it.
        var card = row.Node("Mode" + name.Replace(" ", ""), UiPlace.Left(i * 220f, 0, 200, 340));
        var toggle = card.AddComponent<UiToggle>();
        toggle.Style = ToggleStyle.Custom;
        var back = card.Image("Back", UiPlace.Fill(), MenuLook.Card, corner: 24);
        back.DropShadow = true;
        var top = card.Image("Top", UiPlace.FillTop(150, 0, 0), color, corner: 24);
        top.GradientColor = new Color((byte)(color.R * 0.6f), (byte)(color.G * 0.6f), (byte)(color.B * 0.6f));
        card.Icon("Icon", icon, UiPlace.Top(0, 28, 96, 96), Color.White);
        card.Text("Name", name, UiPlace.FillTop(40, 12, 166), 30, bold: true).ShrinkToFit = true;
        var body = card.Text("Text", text, UiPlace.Fill(16, 214, 16, 20), UiTheme.Small, UiTheme.TextMuted);
        body.Wrap = true;
        body.VAlign = TextVAlign.Top;
        // The negative inset lets the frame stand out 6 units beyond the card on each side.
        var chosen = card.Node("Chosen", UiPlace.Fill(-6));
        chosen.Image("Frame", UiPlace.Fill(), UiTheme.Primary, UiSprites.Frame, corner: 30).BlocksPointer = false;
        var badge = chosen.Image("Badge", UiPlace.TopRight(-10, -10, 46, 46), UiTheme.Primary, UiSprites.Circle);
        badge.PreserveAspect = true;
        badge.BlocksPointer = false;
        badge.Object.Icon("Check", "check", UiPlace.Fill(10), UiTheme.TextDark);
        toggle.Graphic = chosen;
        toggle.Group = group;
        // The first card starts chosen without raising Changed, so building the screen neither
        // plays a click nor selects a mode.
        toggle.SetIsOnWithoutNotify(i == 0);
        return toggle;
    }
}
