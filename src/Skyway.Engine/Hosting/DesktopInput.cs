/*
 * Polls Raylib once per call and pushes the result into an InputState: key levels first, then
 * pointer, wheel and typed text. Keys and the pointer are overwritten with the current state,
 * while wheel movement and characters are added to what the input already holds. The class keeps
 * no state of its own beyond a fixed key table.
 */
using Raylib_cs;

namespace Skyway.Engine;

/// <summary>Copies Raylib's keyboard and mouse state into the world's input before each frame.</summary>
public static class DesktopInput
{
    /// <summary>
    /// Alt is a second physical key for the same Key, with Null meaning none: Enter is down for
    /// either Enter or KpEnter. A key without a row is not reported by Poll.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Ray, KeyboardKey Alt)[] Keys =
    [
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null),
        (Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null), (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter), (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null), (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.N, KeyboardKey.N, KeyboardKey.Null), (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null), (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null), (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.Null), (Key.RightAlt, KeyboardKey.RightAlt, KeyboardKey.Null),
        (Key.Digit1, KeyboardKey.One, KeyboardKey.Kp1), (Key.Digit2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Digit3, KeyboardKey.Three, KeyboardKey.Kp3), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
    ];

    /// <summary>
    /// Needs an open Raylib window. Call it once per Raylib event poll, since a second call would
    /// add the same wheel movement again.
    /// </summary>
    public static void Poll(InputState input)
    {
        // Both physical keys go into one SetKey call; separate calls would let the released one
        // overwrite the held one.
        foreach (var (key, ray, alt) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(ray) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt)));
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.ScrollDelta += Raylib.GetMouseWheelMove();
        // Each call takes one code point off Raylib's queue, and 0 means it is empty. Control
        // codes, surrogates and anything above 0xFFFF are dropped, because a char holds 16 bits:
        // 0x1F600 would be cut to 0xF600.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0xD800 or >= 0xE000 and <= 0xFFFF) input.AddTyped((char)c);
        // The first press arrives as the key going down; held keys repeat as typed backspaces.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.AddTyped('\b');
    }
}
