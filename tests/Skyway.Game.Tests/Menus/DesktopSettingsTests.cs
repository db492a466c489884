/*
 * Drives the desktop settings screen the way a player would, by picking key slots, pressing keys,
 * stepping through window choices, and saving or closing. The constructor builds a switched-off
 * screen with one label per action and slot, and each test that needs it switches it on. Choices
 * go from the controller to the live window or the key labels first and reach the store on Save,
 * while full screen switched by key is stored without it. A second class runs a gameplay scene to
 * check pausing on lost focus and by the pad's start button.
 */
using Skyway.Engine;
using Skyway.Game.Tests.Gameplay;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Menus;

/// <summary>The desktop part of the settings screen: keys rebound by pressing them, window choices, and pausing when away.</summary>
public sealed class DesktopSettingsTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _screen;
    private readonly DesktopSettingsController _desktop;
    /// <summary>
    /// One flat list, filled action by action and slot by slot; Label finds its entry from that
    /// order.
    /// </summary>
    private readonly List<UiText> _labels = new();
    private readonly UiText _message;

    public DesktopSettingsTests()
    {
        var canvas = Ui.Canvas(_f.World, "Menu");
        _screen = canvas.Node("SettingsScreen", UiPlace.Fill());
        // Off while it is being built, so the controller has its labels and texts before the
        // screen is first shown.
        _screen.SetActive(false);
        foreach (var _ in KeyBindings.Actions)
            for (var s = 0; s < KeyBindings.Slots; s++)
                _labels.Add(_screen.Text("Key" + _labels.Count, "", UiPlace.Center(100, 30)));
        _message = _screen.Text("Message", "", UiPlace.Center(400, 30));
        _desktop = _screen.AddComponent<DesktopSettingsController>(d =>
        {
            d.KeyLabels = _labels;
            d.Message = _message;
            d.WindowSizeText = _screen.Text("Size", "", UiPlace.Center(100, 30));
        });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>What keyboard navigation does: Enter on a key slot starts the pick, within the frame of the press.</summary>
    private sealed class EnterPicks : Behaviour
    {
        /// <summary>
        /// Set when the component is added; while it is null the pattern in OnFrame does not match
        /// and Enter does nothing.
        /// </summary>
        public DesktopSettingsController? Desktop;

        protected override void OnFrame()
        {
            // The pick starts in the very frame in which Enter went down, which is the case under
            // test. The IsCapturing check keeps Enter from starting a second pick while one is
            // open.
            if (World.Input.WentDown(Key.Enter) && Desktop is { IsCapturing: false }) Desktop.BeginRebind(DriveAction.Boost, 0);
        }
    }

    private SettingsStore Store => _f.World.Store;
    /// <summary>
    /// Slot s of action a sits at a * Slots + s. This holds only while the enum values run from 0
    /// in the same order as KeyBindings.Actions.
    /// </summary>
    private UiText Label(DriveAction a, int slot) => _labels[(int)a * KeyBindings.Slots + slot];

    /// <summary>
    /// Holds the key for one frame and releases it for one, so that the next Press of the same key
    /// counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        _f.World.Input.SetKey(key, true);
        _f.Step(1);
        _f.World.Input.SetKey(key, false);
        _f.Step(1);
    }

    [Fact]
    public void A_key_pressed_after_picking_a_slot_is_bound_and_stored_by_save()
    {
        _screen.SetActive(true);
        Assert.Equal("Left Shift", Label(DriveAction.Boost, 0).Text);

        // Enter picked the slot: that same press is not taken as the new key.
        _f.Create("Picker").AddComponent<EnterPicks>(p => p.Desktop = _desktop);
        Press(Key.Enter);
        Assert.Equal(DesktopSettingsController.PressAKey, Label(DriveAction.Boost, 0).Text);
        // While a pick is open the UI system reports the keyboard as captured, and it must let go
        // once a key is bound.
        Assert.True(_f.World.GetSystem<UiSystem>()!.KeyboardCaptured);
        Press(Key.B);
        Assert.Equal("B", Label(DriveAction.Boost, 0).Text);
        Assert.False(_desktop.IsCapturing);
        Assert.False(_f.World.GetSystem<UiSystem>()!.KeyboardCaptured);
        // Not driving with it until saved.
        Assert.Equal(Key.LeftShift, VehicleSettings.Of(_f.World).BoostKey);

        _desktop.Save();
        Assert.Equal(Key.B, VehicleSettings.Of(_f.World).BoostKey);
        // An action's slots are stored together, joined by a comma in slot order; the untouched
        // second slot keeps RightShift.
        Assert.Equal("B,RightShift", Store.Get(StoredKeys.KeyBinding(DriveAction.Boost)));

        // The next start drives on the stored keys.
        _f.Script.Restart();
        // After the restart, B can come only from the store, which shows that the saved text is
        // read back as well as written.
        DesktopSettings.ApplyAtStart(_f.World);
        Assert.Equal(Key.B, VehicleSettings.Of(_f.World).BoostKey);
    }

    [Fact]
    public void A_conflicting_key_is_refused_on_screen_and_esc_cancels_a_pick()
    {
        _screen.SetActive(true);
        // Emptying the second slot leaves Space as the only Handbrake key, which is the condition
        // for the refusal below.
        _desktop.Rebind(DriveAction.Handbrake, 1, Key.None);
        _desktop.BeginRebind(DriveAction.Boost, 1);
        // One frame passes so that the key press falls in a later frame than the start of the
        // pick.
        _f.Step(1);
        Press(Key.Space);
        Assert.Equal("Space is the only key for Handbrake; give Handbrake another key first.", _message.Text);
        // A refusal changes neither side: Boost keeps Right Shift and Handbrake keeps Space.
        Assert.Equal("Right Shift", Label(DriveAction.Boost, 1).Text);
        Assert.Equal("Space", Label(DriveAction.Handbrake, 0).Text);

        _desktop.BeginRebind(DriveAction.Boost, 1);
        _f.Step(1);
        // Starting another pick clears the refusal message of the one before.
        Assert.Equal("", _message.Text);
        Press(Key.Escape);
        Assert.Equal("Right Shift", Label(DriveAction.Boost, 1).Text);

        _desktop.BeginRebind(DriveAction.Boost, 1);
        _f.Step(1);
        // Delete empties the slot instead of becoming its key, and an empty slot shows a dash.
        Press(Key.Delete);
        Assert.Equal("—", Label(DriveAction.Boost, 1).Text);
    }

    [Fact]
    public void Window_choices_show_at_once_and_are_undone_when_the_screen_closes_unsaved()
    {
        var window = WindowSettings.Of(_f.World);
        _screen.SetActive(true);
        Assert.Equal((1280, 720), (window.Width, window.Height));
        // The argument counts steps through the size list: one step from 1280x720 gives 1366x768.
        _desktop.NextWindowSize(1);
        _desktop.SetFullscreen(true);
        _desktop.NextFrameCap(2);
        Assert.Equal((1366, 768), (window.Width, window.Height));
        Assert.True(window.Fullscreen);
        Assert.Equal(60, window.FrameRateCap);
        // Closing without Save must restore the size, the full-screen state and the frame cap
        // together, so all three were changed above.
        _screen.SetActive(false);
        Assert.Equal((1280, 720), (window.Width, window.Height));
        Assert.False(window.Fullscreen);
        Assert.Equal(0, window.FrameRateCap);

        _screen.SetActive(true);
        // Counted from the restored 1280x720, three steps reach 1920x1080; a size left over from
        // the first half would end elsewhere.
        _desktop.NextWindowSize(3);
        _desktop.SetVSync(false);
        _desktop.Save();
        // The same close as before, but after Save the window keeps its new size. VSync is stored
        // as a number, 0 for off.
        _screen.SetActive(false);
        Assert.Equal((1920, 1080), (window.Width, window.Height));
        Assert.Equal(1920, Store.Get(StoredKeys.WindowWidth));
        Assert.Equal(0, Store.Get(StoredKeys.VSync));
    }

    [Fact]
    public void Full_screen_switched_by_key_is_stored_at_once()
    {
        DesktopSettings.ApplyAtStart(_f.World);
        var window = WindowSettings.Of(_f.World);
        // The settings screen is never opened and Save is never called, so the stored 1 comes from
        // the toggle alone.
        window.ToggleFullscreenByKey();
        Assert.True(window.Fullscreen);
        Assert.Equal(1, Store.Get(StoredKeys.Fullscreen));
    }
}

/// <summary>The level pauses when the game goes to the background, unless the player switched that off.</summary>
public sealed class PauseWhenAwayTests
{
    [Theory]
    [InlineData(-1, true)] // never set: on
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Losing_the_focus_pauses_a_running_level_when_the_setting_is_on(int stored, bool pauses)
    {
        using var s = new GameplayScene().Start();
        // A row of -1 leaves the store untouched, so it checks the default and not a stored value.
        if (stored >= 0) s.World.Store.Set(StoredKeys.PauseOnFocusLoss, stored);
        s.Gm.Object.AddComponent<PauseKey>(k => k.ui = s.Ui);
        // Gives the level time to get going, since only a running one is to be paused.
        s.Advance(2.5);
        s.World.SetAppPaused(true);
        Assert.Equal(pauses, s.PausePanel.ActiveSelf);
        // The pause stops game time: the scale is 0 while the panel is up and 1 otherwise.
        Assert.Equal(pauses ? 0f : 1f, s.World.Time.TimeScale);
        s.World.SetAppPaused(false);
        Assert.Equal(pauses, s.PausePanel.ActiveSelf); // coming back leaves the pause to the player
    }

    [Fact]
    public void The_pads_start_button_pauses_and_resumes()
    {
        using var s = new GameplayScene().Start();
        s.Gm.Object.AddComponent<PauseKey>(k => k.ui = s.Ui);
        s.Advance(2.5);
        s.World.Input.SetPadButton(PadButton.Start, true);
        s.Script.Frames(1);
        Assert.True(s.PausePanel.ActiveSelf);
        // The button has to be up for a frame, or the second press would be the first one still
        // held.
        s.World.Input.SetPadButton(PadButton.Start, false);
        s.Script.Frames(1);
        s.World.Input.SetPadButton(PadButton.Start, true);
        s.Script.Frames(1);
        Assert.False(s.PausePanel.ActiveSelf);
    }
}
