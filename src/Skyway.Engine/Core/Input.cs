namespace Skyway.Engine;

/// <summary>Keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, LeftShift, RightShift, Escape, Enter, Backspace, Tab,
    M, N, P, R, C, F1, F2, F3, F11, LeftAlt, RightAlt, Digit1, Digit2, Digit3, Delete, Home, End,
    B, E, F, G, H, I, J, K, L, O, Q, T, U, V, X, Y, Z,
    Digit0, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftControl, RightControl, F4, F5, F6, F7, F8, F9, F10, F12,
    Insert, PageUp, PageDown, Comma, Period, Slash, Semicolon, Minus, Equal, LeftBracket, RightBracket, Apostrophe, Backslash, Grave,
    Count,
}

/// <summary>The buttons of a gamepad, by position (south is A on most pads, east is B).</summary>
public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>Names of keys as the player reads them ("Left Shift", "Up", "W").</summary>
public static class KeyNames
{
    public static string Display(Key key) => key switch
    {
        Key.None => "none",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Apostrophe => "'",
        Key.Backslash => "\\",
        Key.Grave => "`",
        >= Key.Digit1 and <= Key.Digit3 => ((int)(key - Key.Digit1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Digit0 => "0",
        >= Key.Digit4 and <= Key.Digit9 => ((int)(key - Key.Digit4) + 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>A key by its stored name (the enumeration name, any letter case).</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (!Enum.TryParse(name.Trim(), ignoreCase: true, out key) || !Enum.IsDefined(key) || key is Key.Count) { key = Key.None; return false; }
        return !int.TryParse(name, out _);
    }
}

/// <summary>The pointer going down or coming up, where it was then.</summary>
public readonly record struct PointerEvent(Vector2 Position, bool Down);

/// <summary>Keyboard, pointer (the mouse stands in for touches) and gamepad state of this frame.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly List<char> _typed = new();
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; set; }
    /// <summary>Gamepad axes: steering −1..1, throttle 0..1, brake 0..1.</summary>
    public float PadSteer { get; set; }
    public float PadThrottle { get; set; }
    public float PadBrake { get; set; }
    public bool PadBoost { get; set; }
    public bool PadHandbrake { get; set; }
    /// <summary>A gamepad is plugged in (the windowed host reads the first one).</summary>
    public bool PadConnected { get; set; }
    /// <summary>The left stick, each axis −1..1 with its dead zone removed (y down).</summary>
    public Vector2 PadStick { get; set; }
    public IReadOnlyList<char> Typed => _typed;
    /// <summary>
    /// This frame's pointer presses and releases in the order they came: a tap that began and
    /// ended between two frames is here as both, though the pointer is up again.
    /// </summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;
    /// <summary>A UI script plays the input; hosts leave keys and pointer alone while it does.</summary>
    public bool DrivenByScript { get; set; }

    public bool IsDown(Key k) => _down[(int)k];
    public bool WentDown(Key k) => _pressed[(int)k];
    public bool WentUp(Key k) => _released[(int)k];

    public bool IsDown(PadButton b) => _padDown[(int)b];
    public bool WentDown(PadButton b) => _padPressed[(int)b];

    public void SetPadButton(PadButton b, bool down)
    {
        var i = (int)b;
        if (_padDown[i] == down) return;
        _padDown[i] = down;
        if (down) _padPressed[i] = true;
    }

    /// <summary>The first key (in key order) that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyWentDown()
    {
        for (var i = 1; i < (int)Key.Count; i++)
            if (_pressed[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>Clears the one-frame edges; the world calls it at the end of each frame.</summary>
    public void ClearEdges()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        PointerPressed = PointerReleased = false;
        _pointerEvents.Clear();
        ScrollDelta = 0f;
        _typed.Clear();
    }

    public void SetKey(Key k, bool down)
    {
        var i = (int)k;
        if (_down[i] == down) return;
        _down[i] = down;
        if (down) _pressed[i] = true;
        else _released[i] = true;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (PointerDown == down) return;
        PointerDown = down;
        if (down) PointerPressed = true;
        else PointerReleased = true;
        _pointerEvents.Add(new PointerEvent(position, down));
    }

    public void AddTyped(char c) => _typed.Add(c);

    /// <summary>
    /// The key's press this frame is used up: whatever reads it later in the frame sees none (the
    /// Esc that closed an ad does not also pause or go back).
    /// </summary>
    public void Consume(Key k) => _pressed[(int)k] = false;

    /// <summary>Taps a key for one frame (tests, the autopilot).</summary>
    public void Tap(Key k)
    {
        SetKey(k, true);
        _down[(int)k] = false;
    }
}

/// <summary>
/// How the pad drives: the left stick or the d-pad steers, the right trigger or south button
/// gives gas, the left trigger or west button brakes (and reverses), east is the handbrake,
/// the right bumper or north button boosts. Start pauses and Back goes back (read by the game).
/// </summary>
public static class PadLayout
{
    public static void Apply(InputState input)
    {
        var dpad = (input.IsDown(PadButton.DpadRight) ? 1f : 0f) - (input.IsDown(PadButton.DpadLeft) ? 1f : 0f);
        input.PadSteer = Math.Clamp(dpad != 0f ? dpad : input.PadStick.X, -1f, 1f);
        input.PadThrottle = MathF.Max(input.PadThrottle, input.IsDown(PadButton.South) ? 1f : 0f);
        input.PadBrake = MathF.Max(input.PadBrake, input.IsDown(PadButton.West) ? 1f : 0f);
        input.PadHandbrake = input.IsDown(PadButton.East);
        input.PadBoost = input.IsDown(PadButton.RightBumper) || input.IsDown(PadButton.North);
    }
}
