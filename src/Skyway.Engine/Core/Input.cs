using System.Numerics;

namespace Skyway.Engine;

/// <summary>Keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, LeftShift, RightShift, Escape, Enter, Backspace, Tab,
    M, N, P, R, C, F1, F2, F3, F11, LeftAlt, RightAlt, Digit1, Digit2, Digit3, Delete, Home, End,
    Count,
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

    /// <summary>Clears the one-frame edges; the world calls it at the end of each frame.</summary>
    public void ClearEdges()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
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

    /// <summary>Taps a key for one frame (tests, the autopilot).</summary>
    public void Tap(Key k)
    {
        SetKey(k, true);
        _down[(int)k] = false;
    }
}
