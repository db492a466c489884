namespace Skyway.Game;

/// <summary>
/// The desktop part of the settings screen: window size and full screen, vertical sync, a
/// frame-rate cap, pausing when the window loses the focus, and the keys of every driving
/// action. Window changes show at once; everything is stored by <see cref="Save"/>, and what
/// was not saved is undone when the screen closes.
/// </summary>
public sealed class DesktopSettingsController : Behaviour
{
    public const string PressAKey = "Press a key…";

    public UiToggle? Fullscreen;
    public UiToggle? VSync;
    public UiToggle? PauseWhenAway;
    public UiText? WindowSizeText;
    public UiText? FrameCapText;
    /// <summary>One label per action and slot, in <see cref="KeyBindings.Actions"/> order, two per action.</summary>
    [Wired] public List<UiText> KeyLabels = new();
    /// <summary>Says whether a gamepad is plugged in.</summary>
    public UiText? PadStatus;
    /// <summary>Says why a key change was refused.</summary>
    [Wired] public UiText? Message;

    private readonly KeyBindings _keys = new();
    private bool _pauseWhenAway = true;
    private bool _saved;
    private (int Width, int Height, bool Fullscreen, bool VSync, int Cap) _before;
    private (DriveAction Action, int Slot)? _capturing;
    private long _captureFrame;

    /// <summary>The keys as edited on the screen, not yet saved.</summary>
    public KeyBindings EditedKeys => _keys;
    public bool IsCapturing => _capturing is not null;

    private WindowSettings Window => WindowSettings.Of(World);

    protected override void OnEnabled()
    {
        _saved = false;
        // The window as it is now (a size from the command line, F11) is what the screen shows and goes back to.
        _before = (Window.Width, Window.Height, Window.Fullscreen, Window.VSync, Window.FrameRateCap);
        Window.FullscreenToggledByKey += FullscreenByKey;
        _keys.CopyFrom(VehicleSettings.Of(World).Bindings);
        _pauseWhenAway = DesktopSettings.PausesWhenAway(Store);
        Say("");
        Refresh();
    }

    protected override void OnDisabled()
    {
        StopCapture();
        Window.FullscreenToggledByKey -= FullscreenByKey;
        if (_saved) return;
        (Window.Width, Window.Height, Window.Fullscreen, Window.VSync, Window.FrameRateCap) = _before;
    }

    // ---- window -------------------------------------------------------------------------

    // F11 is stored at once, so closing unsaved keeps it.
    private void FullscreenByKey(bool on)
    {
        _before.Fullscreen = on;
        Refresh();
    }

    public void NextWindowSize(int step)
    {
        var sizes = DesktopSettings.WindowSizes;
        var at = Array.IndexOf(sizes, (Window.Width, Window.Height));
        at = at < 0 ? Array.IndexOf(sizes, (DesktopSettings.DefaultWidth, DesktopSettings.DefaultHeight)) : Math.Clamp(at + step, 0, sizes.Length - 1);
        (Window.Width, Window.Height) = sizes[at];
        Refresh();
    }

    public void NextFrameCap(int step)
    {
        var caps = DesktopSettings.FrameRateCaps;
        var at = Array.IndexOf(caps, Window.FrameRateCap);
        Window.FrameRateCap = caps[at < 0 ? 0 : ((at + step) % caps.Length + caps.Length) % caps.Length];
        Refresh();
    }

    public void SetFullscreen(bool on)
    {
        Window.Fullscreen = on;
        Refresh();
    }

    public void SetVSync(bool on)
    {
        Window.VSync = on;
        Refresh();
    }

    public void SetPauseWhenAway(bool on) => _pauseWhenAway = on;

    // ---- keys -----------------------------------------------------------------------------

    /// <summary>The next key pressed goes to this action's slot (Esc cancels, Delete or Backspace empties the slot).</summary>
    public void BeginRebind(DriveAction action, int slot)
    {
        _capturing = (action, slot);
        _captureFrame = World.Time.FrameCount;
        if (World.GetSystem<UiSystem>() is { } ui) ui.KeyboardCaptured = true;
        Say("");
        Refresh();
    }

    /// <summary>Binds a key as if it had been pressed while the slot waited; returns why it was refused, or null.</summary>
    public string? Rebind(DriveAction action, int slot, Key key)
    {
        var problem = _keys.TryBind(action, slot, key);
        Say(problem ?? "");
        Refresh();
        return problem;
    }

    public void ResetKeys()
    {
        StopCapture();
        _keys.ResetToDefaults();
        Say("");
        Refresh();
    }

    public const string PadFound = "A gamepad is connected.", NoPad = "No gamepad found.";

    protected override void OnFrame()
    {
        if (PadStatus is not null) PadStatus.Text = World.Input.PadConnected ? PadFound : NoPad;
        if (_capturing is not { } slot || World.Time.FrameCount <= _captureFrame) return;
        var key = World.Input.FirstKeyWentDown();
        if (key == Key.None) return;
        StopCapture();
        if (key == Key.Escape) { Refresh(); return; }
        Rebind(slot.Action, slot.Slot, key is Key.Delete or Key.Backspace ? Key.None : key);
    }

    private void StopCapture()
    {
        if (_capturing is null) return;
        _capturing = null;
        if (World.GetSystem<UiSystem>() is { } ui) ui.KeyboardCaptured = false;
    }

    // ---- saving ---------------------------------------------------------------------------

    public void Save()
    {
        StopCapture();
        _saved = true;
        DesktopSettings.SaveWindow(Store, Window);
        Store.Set(StoredKeys.PauseOnFocusLoss, _pauseWhenAway ? 1 : 0);
        VehicleSettings.Of(World).Bindings.CopyFrom(_keys);
        DesktopSettings.SaveBindings(Store, _keys);
    }

    private void Say(string text)
    {
        if (Message is not null) Message.Text = text;
    }

    private void Refresh()
    {
        Fullscreen?.SetIsOnWithoutNotify(Window.Fullscreen);
        VSync?.SetIsOnWithoutNotify(Window.VSync);
        PauseWhenAway?.SetIsOnWithoutNotify(_pauseWhenAway);
        if (WindowSizeText is not null)
            WindowSizeText.Text = string.Create(CultureInfo.InvariantCulture, $"{Window.Width} × {Window.Height}");
        if (FrameCapText is not null)
            FrameCapText.Text = Window.FrameRateCap == 0 ? "No cap" : Window.FrameRateCap.ToString(CultureInfo.InvariantCulture) + " fps";
        for (var a = 0; a < KeyBindings.Actions.Length; a++)
            for (var s = 0; s < KeyBindings.Slots; s++)
            {
                var i = a * KeyBindings.Slots + s;
                if (i >= KeyLabels.Count || KeyLabels[i] is not { } label) continue;
                var action = KeyBindings.Actions[a];
                label.Text = _capturing == (action, s) ? PressAKey
                    : _keys.Get(action, s) is var k && k != Key.None ? KeyNames.Display(k) : "—";
            }
    }
}
