/*
 * Drives the menu selection with keys and pad buttons and checks where it goes and which button is
 * pressed. Canvases take part only when marked Navigable, which the tests do before any input. Tap
 * holds a key or pad button for one frame and releases it in the next, after which a test compares
 * UiSystem.Selected and the names the click callbacks have logged. Most tests share the grid from
 * Grid, and some lay a dialog over it to check that covered buttons are out of reach.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.UI;

/// <summary>Menus with the arrow keys, Enter and the pad: what the selection reaches and what a press does.</summary>
public class UiNavigationTests
{
    /// <summary>
    /// Gives the key one frame down and one frame up, so two taps of the same key in a row count as
    /// two presses.
    /// </summary>
    private static void Tap(UiFixture f, Key key)
    {
        f.World.Input.SetKey(key, true);
        f.World.Step(1f / 60f);
        f.World.Input.SetKey(key, false);
        f.World.Step(1f / 60f);
    }

    private static void Tap(UiFixture f, PadButton button)
    {
        f.World.Input.SetPadButton(button, true);
        f.World.Step(1f / 60f);
        f.World.Input.SetPadButton(button, false);
        f.World.Step(1f / 60f);
    }

    /// <summary>A 2×2 grid of buttons: Play, Garage / Settings, Quit.</summary>
    private static (UiFixture F, Dictionary<string, UiButton> Buttons, List<string> Clicks) Grid()
    {
        // The caller owns this fixture and has to dispose it, which the tests do with "using var _
        // = f".
        var f = new UiFixture();
        f.Canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var clicks = new List<string>();
        var buttons = new Dictionary<string, UiButton>();
        // Offsets are from the window's centre with y downwards, so -60 is the upper row. The name
        // is a fresh variable in each round, so each callback logs its own button.
        foreach (var (name, x, y) in new[] { ("Play", -160f, -60f), ("Garage", 160f, -60f), ("Settings", -160f, 60f), ("Quit", 160f, 60f) })
        {
            var b = f.Canvas.Button(name, name, UiPlace.Center(x, y, 240, 80), () => clicks.Add(name));
            buttons[name] = b;
        }
        return (f, buttons, clicks);
    }

    [Fact]
    public void Arrows_move_the_selection_to_the_neighbour_and_enter_presses_it()
    {
        var (f, b, clicks) = Grid();
        using var _ = f;
        Tap(f, Key.Down); // the first press only picks the top-left button
        Assert.Same(b["Play"], f.System.Selected);
        Assert.True(f.System.ShowSelection);
        Tap(f, Key.Right);
        Assert.Same(b["Garage"], f.System.Selected);
        Tap(f, Key.Down);
        Assert.Same(b["Quit"], f.System.Selected);
        Tap(f, Key.Right); // nothing further right: it stays
        Assert.Same(b["Quit"], f.System.Selected);
        Tap(f, Key.Enter);
        Assert.Equal(["Quit"], clicks);
    }

    [Fact]
    public void The_pad_moves_with_dpad_and_stick_presses_with_south_and_east_stands_for_escape()
    {
        var (f, b, clicks) = Grid();
        using var _ = f;
        Tap(f, PadButton.DpadDown);
        // A positive Y on the stick points down. The d-pad press only picked Play, so this is the
        // move that reaches Settings.
        f.World.Input.PadStick = new Vector2(0f, 0.9f);
        f.World.Step(1f / 60f);
        f.World.Step(1f / 60f); // held: one step only
        f.World.Input.PadStick = Vector2.Zero;
        f.World.Step(1f / 60f);
        Assert.Same(b["Settings"], f.System.Selected);
        Tap(f, PadButton.South);
        Assert.Equal(["Settings"], clicks);

        var escapes = 0;
        // Listens for Escape as game code would, to show that the pad's East button arrives as
        // that key while menu buttons are shown.
        f.World.CreateObject("Back").AddComponent<EscapeCounter>(c => c.Seen = () => escapes++);
        Tap(f, PadButton.East);
        Assert.Equal(1, escapes);

        // With no menu button shown (driving) the east button is only the handbrake.
        foreach (var button in b.Values) button.Object.SetActive(false);
        // Gives the UI a frame to notice that no button is shown before East is pressed.
        f.World.Step(1f / 60f);
        Tap(f, PadButton.East);
        Assert.Equal(1, escapes);
    }

    private sealed class EscapeCounter : Behaviour
    {
        public Action? Seen;

        protected override void OnFrame()
        {
            if (World.Input.WentDown(Key.Escape)) Seen?.Invoke();
        }
    }

    [Fact]
    public void A_dialog_over_the_menu_keeps_the_selection_inside_it()
    {
        var (f, b, clicks) = Grid();
        using var _ = f;
        Tap(f, Key.Down);
        Assert.Same(b["Play"], f.System.Selected);
        var dialog = f.Canvas.Node("ExitDialog", UiPlace.Fill());
        // Added before the buttons, so it lies behind them but in front of the grid.
        dialog.Overlay();
        var yes = dialog.Button("Yes", "Yes", UiPlace.Center(-120, 0, 200, 70), () => clicks.Add("Yes"));
        var no = dialog.Button("No", "No", UiPlace.Center(120, 0, 200, 70), () => clicks.Add("No"));
        f.World.Step(1f / 60f); // the old selection is covered: the keyboard player goes on inside the dialog
        Assert.Same(yes, f.System.Selected);
        Tap(f, Key.Right);
        Assert.Same(no, f.System.Selected);
        Tap(f, Key.Up);
        // Play and Garage lie higher up but are covered by the overlay, so Up finds nothing and
        // the selection stays.
        Assert.Same(no, f.System.Selected);
        Tap(f, Key.Enter);
        Assert.Equal(["No"], clicks);
    }

    [Theory]
    // Two small links above two wide buttons (the privacy dialog): each arrow reaches the button
    // that lies that way, not the nearer link off to the side.
    [InlineData("No", Key.Right, "Yes")]
    [InlineData("Yes", Key.Left, "No")]
    [InlineData("No", Key.Up, "Privacy")]
    [InlineData("Yes", Key.Up, "Terms")]
    [InlineData("Privacy", Key.Right, "Terms")]
    [InlineData("Terms", Key.Down, "Yes")]
    public void Arrows_reach_the_button_that_lies_that_way(string from, Key key, string expected)
    {
        using var f = new UiFixture();
        f.Canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var buttons = new Dictionary<string, UiButton>();
        foreach (var (name, x, y, w, h) in new[]
                 {
                     ("Privacy", -130f, -20f, 240f, 46f), ("Terms", 130f, -20f, 240f, 46f),
                     ("No", -180f, 70f, 300f, 78f), ("Yes", 180f, 70f, 300f, 78f),
                 })
            buttons[name] = f.Canvas.Button(name, name, UiPlace.Center(x, y, w, h));
        // Selects directly, so the arrow moves at once and is not spent on picking a first button.
        // From No, Terms is nearer by centres (310 across and 90 up, about 323) than Yes (360
        // across), yet Right must reach Yes.
        f.System.Select(buttons[from]);
        Tap(f, key);
        Assert.Same(buttons[expected], f.System.Selected);
    }

    [Theory]
    [InlineData(1, 1)] // a lone "continue" button: Enter presses it at once
    [InlineData(2, 0)] // a choice: the first Enter only picks the top-left one
    public void The_first_enter_presses_a_lone_button_and_only_picks_among_several(int buttons, int expectedClicks)
    {
        // With no default marked, a single button leaves nothing to choose, so one Enter both
        // selects and presses it. Either way something is selected afterwards.
        using var f = new UiFixture();
        f.Canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var clicks = 0;
        for (var i = 0; i < buttons; i++) f.Canvas.Button("B" + i, "B" + i, UiPlace.Center(-150 + 300 * i, 0, 200, 70), () => clicks++);
        Tap(f, Key.Enter);
        Assert.Equal(expectedClicks, clicks);
        Assert.NotNull(f.System.Selected);
    }

    [Fact]
    public void A_screens_default_choice_is_where_the_keyboard_starts_and_the_first_enter_presses_it()
    {
        var (f, b, clicks) = Grid();
        using var _ = f;
        b["Quit"].IsDefault = true;
        Tap(f, Key.Down); // an arrow starts on the default, not the top-left button
        Assert.Same(b["Quit"], f.System.Selected);
        Tap(f, Key.Up);
        Assert.Same(b["Garage"], f.System.Selected);

        // A dialog over it: the keyboard player lands on its default, and Enter presses it.
        var dialog = f.Canvas.Node("Won", UiPlace.Fill());
        dialog.Overlay();
        dialog.Button("Menu", "Menu", UiPlace.Center(-120, 0, 200, 70), () => clicks.Add("Menu"));
        var next = dialog.Button("Next", "Next", UiPlace.Center(120, 0, 200, 70), () => clicks.Add("Next"));
        // Without this mark the selection would land on Menu, the left one of the two.
        next.IsDefault = true;
        f.World.Step(1f / 60f);
        Assert.Same(next, f.System.Selected);
        Tap(f, Key.Enter);
        Assert.Equal(["Next"], clicks);
    }

    [Fact]
    public void The_first_enter_on_a_fresh_screen_presses_its_default_choice()
    {
        using var f = new UiFixture();
        f.Canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var clicks = new List<string>();
        f.Canvas.Button("Menu", "Menu", UiPlace.Center(-150, 0, 200, 70), () => clicks.Add("Menu"));
        f.Canvas.Button("Next", "Next", UiPlace.Center(150, 0, 200, 70), () => clicks.Add("Next")).IsDefault = true;
        // One Enter is enough although there are two buttons: the default mark settles the choice,
        // so the key selects and presses in one go.
        Tap(f, Key.Enter);
        Assert.Equal(["Next"], clicks);
    }

    [Fact]
    public void Esc_presses_the_shown_way_out_and_is_used_up_but_not_one_a_dialog_covers()
    {
        var (f, b, clicks) = Grid();
        using var _ = f;
        // IsCancel makes Escape click this button, but only while it is shown and uncovered.
        b["Quit"].IsCancel = true;
        var dialog = f.Canvas.Node("Won", UiPlace.Fill());
        dialog.Overlay();
        var menu = dialog.Button("Menu", "Menu", UiPlace.Center(-120, 0, 200, 70), () => clicks.Add("Menu"));
        dialog.Button("Next", "Next", UiPlace.Center(120, 0, 200, 70), () => clicks.Add("Next"));
        Tap(f, Key.Escape);
        Assert.Empty(clicks); // the grid's way out lies under the dialog

        menu.IsCancel = true;
        // Pressed by hand, not with Tap, so the input can be read between the press and the
        // release.
        f.World.Input.SetKey(Key.Escape, true);
        f.World.Step(1f / 60f);
        Assert.False(f.World.Input.WentDown(Key.Escape)); // nothing after the menu also backs out
        f.World.Input.SetKey(Key.Escape, false);
        f.World.Step(1f / 60f);
        Assert.Equal(["Menu"], clicks);

        // With the dialog gone, Quit is uncovered and Escape reaches it again.
        dialog.SetActive(false);
        Tap(f, Key.Escape);
        Assert.Equal(["Menu", "Quit"], clicks);
    }

    [Fact]
    public void Left_and_right_move_a_selected_slider_and_a_canvas_not_marked_for_it_is_left_alone()
    {
        using var f = new UiFixture();
        f.Canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var slider = f.Canvas.Slider("Music", UiPlace.Center(400, 40), 0.5f);
        var hud = Ui.Canvas(f.World, "HUD", sortOrder: 5);
        var pause = hud.Button("Pause", "Pause", UiPlace.TopRight(10, 10, 80, 80));
        // This first press only selects the slider and leaves its value at 0.5. The two presses to
        // the right then add 0.05 each, giving 0.6.
        Tap(f, Key.Left);
        Assert.Same(slider, f.System.Selected);
        Tap(f, Key.Right);
        Tap(f, Key.Right);
        Assert.Equal(0.6f, slider.Value, 4);
        Tap(f, Key.Up);
        // Pause lies up and to the right, but its canvas was never made Navigable, so Up must not
        // reach it.
        Assert.NotSame(pause, f.System.Selected);

        f.Click(new Vector2(640, 360));
        Assert.False(f.System.ShowSelection); // the mouse hides the highlight
    }

    [Fact]
    public void Keys_are_left_alone_while_a_screen_captures_them()
    {
        var (f, b, clicks) = Grid();
        using var _ = f;
        Tap(f, Key.Down);
        f.System.KeyboardCaptured = true;
        Assert.True(f.System.WantsKeyboard);
        // With the keyboard captured, Right would otherwise go to Garage and Enter would log a
        // click.
        Tap(f, Key.Right);
        Tap(f, Key.Enter);
        Assert.Same(b["Play"], f.System.Selected);
        Assert.Empty(clicks);
        f.System.KeyboardCaptured = false;
        Assert.True(f.System.WantsKeyboard); // until the frame ends
        f.World.Step(1f / 60f);
        Assert.False(f.System.WantsKeyboard);
    }
}
