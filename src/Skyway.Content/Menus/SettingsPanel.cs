/*
 * Builds the settings screen and wires its widgets to two controllers: SettingsController for
 * sound, controls, graphics and the ghost car, and DesktopSettingsController for window and keys.
 * Widgets report changes through callbacks, and the builder stores the widgets in the controllers
 * so these can read or update them. Both controllers sit on the screen object and are switched on
 * and off with it. Save calls both in turn, while the back controls call SettingsController.Back.
 * The closed callback travels in the UiCloseMotion that the controller holds as Closer.
 */
namespace Skyway.Content.Menus;

/// <summary>The settings screen as built: its object (inactive until opened) and its two controllers.</summary>
public sealed record SettingsPanel(SceneObject Screen, SettingsController Settings, DesktopSettingsController Desktop)
{
    /// <summary>Opens the screen (it reads the store and moves in).</summary>
    public void Open() => Screen.SetActive(true);
}

/// <summary>
/// Builds the settings screen on a menu canvas: three pages (sound, controls and graphics;
/// the window; the keys) under tabs, with save and back. Self-contained, so any menu scene can
/// hold it; the screen starts switched off.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string ScreenName = "SettingsScreen";
    public const float Width = 1040, Height = 620;
    /// <summary>The body sits a little low, clear of the menu's top bar.</summary>
    public const float Drop = 42f;

    /// <summary>
    /// The position in this array is the value passed to SetControls, so the order carries meaning:
    /// 0 is the buttons, 1 the steering wheel.
    /// </summary>
    public static readonly string[] ControlNames = ["Buttons", "Steering wheel"];
    /// <summary>
    /// Matched by index with DesktopSettings.QualityLevels, which needs at least as many entries as
    /// there are names here.
    /// </summary>
    public static readonly string[] QualityNames = ["Low", "Medium", "High"];

    /// <summary>The settings screen as the menu hub's overlay: the gear opens it, Esc and its buttons close it with its motion.</summary>
    public static SettingsPanel Build(MenuBuild b)
    {
        // The hub's Close is given as the callback of the closing motion, while the registered
        // back below starts at the controller. Registering the hub's Close as back would bypass
        // the controller.
        var panel = Build(b.Overlays, () => b.Hub.Close(MenuPanelId.Settings));
        b.Register(MenuPanelId.Settings, panel.Screen, MenuLayer.Overlay, back: panel.Settings.Back);
        b.Menu.SettingsScreen = panel.Screen;
        return panel;
    }

    /// <summary>
    /// The canvas can be any object under a UiCanvas. Without a closed callback, Then stays null
    /// and the caller gets no notice of the closing.
    /// </summary>
    public static SettingsPanel Build(SceneObject canvas, Action? closed = null)
    {
        // Looks up through the parents, because the object passed in may be a layer of the canvas.
        // With no canvas found, navigation is left as it is.
        if (canvas.GetComponentInParent<UiCanvas>() is { } c) c.Navigable = true;
        var screen = canvas.Node(ScreenName, UiPlace.Fill());
        screen.Overlay("Dim");
        var body = screen.Panel("Body", UiPlace.Center(0, Drop, Width, Height), new Color(16, 30, 62, 248), 28);
        UiMotionParts.PopIn(body);
        body.Text("Title", "Settings", UiPlace.TopLeft(40, 22, 400, 56), UiTheme.Heading, bold: true, align: TextAlign.Left, effect: TextEffect.Shadow);

        // Placed on the screen itself, unlike the profile's controller, which has an object of its
        // own that stays on. These two are inactive while the screen is closed.
        var settings = screen.AddComponent<SettingsController>();
        var desktop = screen.AddComponent<DesktopSettingsController>();
        var closer = screen.AddComponent<UiCloseMotion>(m => { m.Panel = screen; m.Body = body; m.Then = closed; });
        settings.Closer = closer;

        // The three pages fill the same area, so one at a time may be active. The top margin of
        // 146 clears the tabs, which end at 86 + 50 = 136, and the bottom margin of 86 clears the
        // buttons, which reach 22 + 56 = 78.
        var pages = new[] { body.Node("GeneralPage", UiPlace.Fill(40, 146, 40, 86)), body.Node("DisplayPage", UiPlace.Fill(40, 146, 40, 86)),
            body.Node("KeysPage", UiPlace.Fill(40, 146, 40, 86)) };
        foreach (var page in pages) UiMotionParts.SlideIn(page, new Vector2(0, 18), 0.25f);
        Tabs(body, pages);

        General(pages[0], settings);
        Display(pages[1], desktop);
        Keys(pages[2], desktop);

        body.IconButton("Close", "close", UiPlace.TopRight(24, 22, 56, 56), settings.Back, UiTheme.GhostButton);
        body.Button("Back", "Back", UiPlace.BottomRight(250, 22, 190, 56), settings.Back, UiTheme.GhostButton);
        // Each controller saves its own share of the settings, so the button has to call both.
        var save = body.Button("Save", "Save", UiPlace.BottomRight(40, 22, 190, 56), () =>
        {
            desktop.Save();
            settings.SaveSettings();
        }, UiTheme.SuccessButton);
        UiMotionParts.PressScaled(save);
        body.Text("Hint", "Esc, or the pad's B button, goes back without saving.", UiPlace.BottomLeft(40, 36, 500, 36), 18, UiTheme.TextMuted, TextAlign.Left);

        // Switched off after all is built, so that Open makes a real change from inactive to
        // active.
        screen.SetActive(false);
        return new SettingsPanel(screen, settings, desktop);
    }

    private static void Tabs(SceneObject body, SceneObject[] pages)
    {
        string[] names = ["Game", "Display", "Keys"];
        // The width is three tabs of 180 and two gaps of 12, 564 in all. The step of 192 in the
        // loop is one tab plus one gap, so the three numbers change together.
        var row = body.Node("Tabs", UiPlace.TopLeft(40, 86, 3 * 180 + 2 * 12, 50));
        var group = row.ToggleGroup();
        for (var i = 0; i < names.Length; i++)
        {
            // Declared inside the loop, so each tab's callback keeps its own page.
            var page = pages[i];
            // The callback passes its state straight on: the tab being left hides its page and the
            // chosen one shows its own. The shared group keeps a single tab on.
            var tab = row.Toggle("Tab" + names[i], names[i], UiPlace.TopLeft(i * 192, 0, 180, 50), i == 0, group, ToggleStyle.Button,
                on => page.SetActive(on));
            // Sets the starting page directly and does not count on the toggle raising its
            // callback for the initial state.
            page.SetActive(i == 0);
            tab.OnColor = UiTheme.Secondary;
        }
    }

    // ---- sound, controls, graphics ----------------------------------------------------------------

    private static void General(SceneObject page, SettingsController settings)
    {
        // The page is 1040 - 2 * 40 = 960 wide, so columns of 460 and 440 leave 60 between them.
        var left = page.Node("Sound", UiPlace.FillLeft(460));
        Heading(left, "SOUND", 0);
        // Each slider is kept by the controller, and the change handler carries no value, so the
        // controller has to read the slider itself. The rows are 68 apart: 44, 112, 180.
        settings.MusicVolume = Volume(left, "Music", "Music", 44, settings.Music_OnValueChanged);
        settings.EffectsVolume = Volume(left, "Effects", "Effects", 112, settings.Effects_OnValueChanged);
        settings.CarVolume = Volume(left, "Car", "Car sounds", 180, settings.Car_OnValueChanged);

        Heading(left, "TIME TRIAL", 262);
        var ghost = left.Node("GhostRow", UiPlace.TopLeft(0, 302, 460, 58));
        ghost.Text("Label", "Ghost car", UiPlace.Left(0, -10, 340, 32), UiTheme.Body * 0.85f, align: TextAlign.Left);
        ghost.Text("Hint", "Race your best run; the splits show either way", UiPlace.Left(0, 16, 360, 24), 17, UiTheme.TextMuted, TextAlign.Left);
        // Flipping this switch has no effect of its own, as its callback is empty. The controller
        // holds the toggle and can read its state from there.
        settings.GhostCar = Switch(ghost, "GhostSwitch", _ => { });

        var right = page.Node("Choices", UiPlace.FillRight(440));
        Heading(right, "TOUCH CONTROLS", 0);
        var controls = right.Node("Controls", UiPlace.TopLeft(0, 40, 440, 56)).ToggleGroup();
        for (var i = 0; i < ControlNames.Length; i++)
        {
            // A copy per round for the callback, which would otherwise see the loop's final value.
            var index = i;
            var t = controls.Object.Toggle("Control" + i, ControlNames[i], UiPlace.TopLeft(i * 224, 0, 212, 56), false, controls, ToggleStyle.Button, on =>
            {
                // Within a group, a change also reports the option being switched off. Without
                // this check the old option would apply itself too, and the last report would win.
                if (!on) return;
                settings.SetControls(index);
                if (index == 0) settings.UI_Controls();
                else settings.Steering_Control();
            });
            t.OnColor = UiTheme.Secondary;
            // Added in index order, so the place in the list equals the control number. All
            // options start off, and the controller can mark the stored one through this list.
            settings.Controls.Add(t);
        }
        right.Text("ControlsHint", "The keyboard and the pad always drive.", UiPlace.TopLeft(0, 102, 440, 28), 18, UiTheme.TextMuted, TextAlign.Left);

        Heading(right, "GRAPHICS", 156);
        var quality = right.Node("Quality", UiPlace.TopLeft(0, 196, 440, 56)).ToggleGroup();
        for (var i = 0; i < QualityNames.Length; i++)
        {
            // The callback sends this level and not the button's index, so the level values need
            // not be 0, 1 and 2.
            var level = DesktopSettings.QualityLevels[i];
            var t = quality.Object.Toggle("Quality" + QualityNames[i], QualityNames[i], UiPlace.TopLeft(i * 149, 0, 140, 56), false, quality,
                ToggleStyle.Button, on => { if (on) settings.SetQualityLevel(level); });
            t.OnColor = UiTheme.Secondary;
            settings.Quality.Add(t);
        }
        right.Text("QualityHint", "Edge smoothing follows the quality from the next start.", UiPlace.TopLeft(0, 258, 440, 28), 18, UiTheme.TextMuted, TextAlign.Left);
    }

    /// <summary>
    /// Spaces are dropped for the object's name: "TIME TRIAL" becomes HeadingTIMETRIAL.
    /// </summary>
    private static void Heading(SceneObject parent, string text, float y) =>
        parent.Text("Heading" + text.Replace(" ", ""), text, UiPlace.TopLeft(0, y, 440, 32), 22, UiTheme.Primary, TextAlign.Left, bold: true);

    /// <summary>
    /// Puts a label and a percentage above a slider and returns the slider for the controller to
    /// keep. The block is 62 high (30 + 32), so rows must be at least that far apart.
    /// </summary>
    private static UiSlider Volume(SceneObject parent, string name, string label, float y, Action changed)
    {
        parent.Text(name + "Label", label, UiPlace.TopLeft(0, y, 300, 28), UiTheme.Small, align: TextAlign.Left);
        var value = parent.Text(name + "Value", "100 %", UiPlace.TopRight(0, y, 100, 28), UiTheme.Small, UiTheme.TextMuted, TextAlign.Right);
        var slider = parent.Slider(name + "Slider", UiPlace.TopLeft(0, y + 30, 460, 32), 1f);
        slider.ValueChanged += _ => changed();
        // The readout links the percentage to the slider. The starting text "100 %" agrees with
        // the slider's starting value of 1.
        value.Object.AddComponent<SliderReadout>(r => { r.Slider = slider; r.Label = value; });
        return slider;
    }

    // ---- window ------------------------------------------------------------------------------------

    private static void Display(SceneObject page, DesktopSettingsController desktop)
    {
        // Shared by the calls to Row, each of which moves it on by 70, so the order of the calls
        // is the order on screen. The five rows start at 0, 70, 140, 210 and 280, and each is 58
        // high.
        var y = 0f;
        SceneObject Row(string name, string label, string? hint = null)
        {
            var row = page.Node(name, UiPlace.FillTop(58, 0, y));
            // With a hint the label moves up by 10 to make room below it; without one it stays
            // centred in the row.
            row.Text("Label", label, UiPlace.Left(0, hint is null ? 0 : -10, 520, 32), UiTheme.Body * 0.85f, align: TextAlign.Left);
            if (hint is not null) row.Text("Hint", hint, UiPlace.Left(0, 16, 520, 24), 17, UiTheme.TextMuted, TextAlign.Left);
            y += 70;
            return row;
        }

        // The chooser's text goes to the controller, which has to fill it, since it is built
        // empty. The arrows call NextWindowSize with -1 or 1.
        desktop.WindowSizeText = Chooser(Row("WindowSize", "Window size", "When not in full screen"), "WindowSize", desktop.NextWindowSize);
        desktop.Fullscreen = Switch(Row("FullscreenRow", "Full screen", "F11 or Alt+Enter switches it at any time"), "FullscreenSwitch", desktop.SetFullscreen);
        desktop.VSync = Switch(Row("VSyncRow", "Vertical sync", "Waits for the screen: no tearing"), "VSyncSwitch", desktop.SetVSync);
        desktop.FrameCapText = Chooser(Row("FrameCap", "Frame-rate cap"), "FrameCap", desktop.NextFrameCap);
        desktop.PauseWhenAway = Switch(Row("PauseRow", "Pause when the window loses focus", "A level pauses when you switch away"),
            "PauseSwitch", desktop.SetPauseWhenAway);
    }

    private static UiText Chooser(SceneObject row, string name, Action<int> step)
    {
        var previous = row.IconButton(name + "Previous", "arrow", UiPlace.Right(300, 0, 52, 52), () => step(-1), UiTheme.SecondaryButton);
        // There is one arrow picture, so the previous button mirrors it by a negative x scale.
        // This relies on IconButton naming its child "Icon".
        previous.Object.FindChild("Icon")!.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        // Sits between the arrows, measured from the right: next covers 0 to 52, the text 64 to
        // 292, and previous 300 to 352.
        var value = row.Text(name + "Value", "", UiPlace.Right(64, 0, 228, 52), UiTheme.Body * 0.9f, bold: true);
        row.IconButton(name + "Next", "arrow", UiPlace.Right(0, 0, 52, 52), () => step(1), UiTheme.SecondaryButton);
        return value;
    }

    /// <summary>
    /// Built in the off state whatever is stored; the controller gets the toggle back and can set
    /// the real value.
    /// </summary>
    private static UiToggle Switch(SceneObject row, string name, Action<bool> changed) =>
        row.Toggle(name, "", UiPlace.Right(0, 0, 96, 48), false, style: ToggleStyle.Switch, onChanged: changed);

    // ---- keys ------------------------------------------------------------------------------------------

    private static void Keys(SceneObject page, DesktopSettingsController desktop)
    {
        // Rows are 34 high with 4 between them, so action a stands at 32 + 38 * a. The second key
        // column starts at 330 + 210 + 16 = 556 and ends at 766, just short of the side column,
        // which starts at 780.
        const float rowH = 34, keyW = 210;
        page.Text("ActionHeading", "ACTION", UiPlace.TopLeft(0, 0, 300, 28), 20, UiTheme.Primary, TextAlign.Left, bold: true);
        page.Text("KeyHeading", "KEY", UiPlace.TopLeft(330, 0, keyW, 28), 20, UiTheme.Primary, bold: true);
        page.Text("SecondHeading", "SECOND KEY", UiPlace.TopLeft(330 + keyW + 16, 0, keyW, 28), 20, UiTheme.Primary, bold: true);
        for (var a = 0; a < KeyBindings.Actions.Length; a++)
        {
            var action = KeyBindings.Actions[a];
            var y = 32 + a * (rowH + 4);
            page.Text("Action" + action, KeyBindings.Label(action), UiPlace.TopLeft(0, y, 320, rowH), UiTheme.Small, align: TextAlign.Left);
            for (var s = 0; s < KeyBindings.Slots; s++)
            {
                // The slot needs a copy because s is shared by all rounds of the loop; action is
                // already new in each round.
                var slot = s;
                var button = page.Button($"Key{action}{s}", "", UiPlace.TopLeft(330 + s * (keyW + 16), y, keyW, rowH),
                    () => desktop.BeginRebind(action, slot), UiTheme.GhostButton with { FontSize = 22f });
                // A flat list, filled action by action: the label of action a and slot s is at a *
                // KeyBindings.Slots + s. With two slots, the second key of action 3 is entry 7.
                // Changing the loop order would put key names on the wrong buttons.
                desktop.KeyLabels.Add(button.Object.FindChild("Label")!.GetComponent<UiText>()!);
            }
        }
        // The first free height under the key rows, so the message and hint move down when actions
        // are added. Eight actions give 32 + 8 * 38 + 6 = 342.
        var below = 32 + KeyBindings.Actions.Length * (rowH + 4) + 6;
        var message = page.Text("KeyMessage", "", UiPlace.TopLeft(0, below, 720, 28), 19, new Color(255, 150, 120), TextAlign.Left);
        message.ShrinkToFit = true;
        // Starts empty, and the controller writes to it through this reference.
        desktop.Message = message;
        page.Button("ResetKeys", "Reset keys", UiPlace.TopRight(0, 32, 180, 48), desktop.ResetKeys, UiTheme.SecondaryButton with { FontSize = 22f });
        var pad = page.Text("PadHint",
            "Pad: stick or d-pad steers, RT or A accelerates, LT or X brakes, B handbrake, RB or Y boost, Start pauses.",
            UiPlace.TopRight(0, 96, 180, 96), 16, UiTheme.TextMuted, TextAlign.Left);
        pad.Wrap = true;
        pad.VAlign = TextVAlign.Top;
        // Also empty until the controller fills it. Wrapping and top alignment let a longer status
        // grow downwards in its narrow column.
        desktop.PadStatus = page.Text("PadStatus", "", UiPlace.TopRight(0, 186, 180, 44), 16, UiTheme.Primary, TextAlign.Left);
        desktop.PadStatus.Wrap = true;
        desktop.PadStatus.VAlign = TextVAlign.Top;
        page.Text("KeysHint", "Pick a slot, then press the key. Esc keeps the old one; Delete empties the slot.",
            UiPlace.TopLeft(0, below + 28, 760, 26), 17, UiTheme.TextMuted, TextAlign.Left).ShrinkToFit = true;
    }
}
