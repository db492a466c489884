using System.Diagnostics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyway.Engine;

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Skyway";
    public string? Screenshot { get; init; }
    public long? MaxFrames { get; init; }
    public double? MaxSeconds { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Step the world by this many seconds each frame instead of the real frame time (benchmarks, screenshots).</summary>
    public float? FixedStep { get; init; }
    /// <summary>False keeps edge smoothing off; by default it follows the graphics quality (<see cref="RenderSettings.UsesMsaa"/>).</summary>
    public bool? Msaa { get; init; }
    public bool ShowOverlay { get; init; }
    /// <summary>Open the audio device (tests and benchmarks leave it shut).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Called after every frame with its timings (benchmarks).</summary>
    public Action<FrameTiming>? FrameObserver { get; init; }
    /// <summary>Tests look at the renderer after each frame's drawing.</summary>
    internal Action<Renderer3D, long>? RendererProbe { get; init; }
}

/// <summary>
/// Wall-clock milliseconds of one windowed frame: all of it, the world step, the drawing with the
/// buffer swap, and of that the part spent issuing draw calls (the rest is waiting for the GPU).
/// </summary>
public readonly record struct FrameTiming(long Frame, double FrameMs, double StepMs, double DrawMs, double SubmitMs);

/// <summary>
/// The windowed host: a Raylib window around the same frame loop as the headless host. Each frame
/// it reads the keyboard, mouse (as touch) and gamepad into <see cref="World.Input"/>, steps the
/// world, draws the 3D world, the registered draw layers and the F3 overlay. F11 or Alt+Enter
/// toggles full screen.
/// </summary>
public sealed class DesktopHost(World world, DesktopHostOptions options)
{
    private static readonly (Key Key, KeyboardKey[] Keys)[] KeyMap =
    [
        (Key.Up, [KeyboardKey.Up]), (Key.Down, [KeyboardKey.Down]), (Key.Left, [KeyboardKey.Left]), (Key.Right, [KeyboardKey.Right]),
        (Key.W, [KeyboardKey.W]), (Key.A, [KeyboardKey.A]), (Key.S, [KeyboardKey.S]), (Key.D, [KeyboardKey.D]),
        (Key.Space, [KeyboardKey.Space]), (Key.LeftShift, [KeyboardKey.LeftShift]), (Key.RightShift, [KeyboardKey.RightShift]),
        (Key.Escape, [KeyboardKey.Escape]), (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]), (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Tab, [KeyboardKey.Tab]), (Key.M, [KeyboardKey.M]), (Key.N, [KeyboardKey.N]), (Key.P, [KeyboardKey.P]), (Key.R, [KeyboardKey.R]),
        (Key.C, [KeyboardKey.C]), (Key.F1, [KeyboardKey.F1]), (Key.F2, [KeyboardKey.F2]), (Key.F3, [KeyboardKey.F3]), (Key.F11, [KeyboardKey.F11]),
        (Key.LeftAlt, [KeyboardKey.LeftAlt]), (Key.RightAlt, [KeyboardKey.RightAlt]),
        (Key.Digit1, [KeyboardKey.One, KeyboardKey.Kp1]), (Key.Digit2, [KeyboardKey.Two, KeyboardKey.Kp2]), (Key.Digit3, [KeyboardKey.Three, KeyboardKey.Kp3]),
        (Key.Delete, [KeyboardKey.Delete]), (Key.Home, [KeyboardKey.Home]), (Key.End, [KeyboardKey.End]),
        (Key.B, [KeyboardKey.B]), (Key.E, [KeyboardKey.E]), (Key.F, [KeyboardKey.F]), (Key.G, [KeyboardKey.G]), (Key.H, [KeyboardKey.H]),
        (Key.I, [KeyboardKey.I]), (Key.J, [KeyboardKey.J]), (Key.K, [KeyboardKey.K]), (Key.L, [KeyboardKey.L]), (Key.O, [KeyboardKey.O]),
        (Key.Q, [KeyboardKey.Q]), (Key.T, [KeyboardKey.T]), (Key.U, [KeyboardKey.U]), (Key.V, [KeyboardKey.V]), (Key.X, [KeyboardKey.X]),
        (Key.Y, [KeyboardKey.Y]), (Key.Z, [KeyboardKey.Z]),
        (Key.Digit0, [KeyboardKey.Zero, KeyboardKey.Kp0]), (Key.Digit4, [KeyboardKey.Four, KeyboardKey.Kp4]), (Key.Digit5, [KeyboardKey.Five, KeyboardKey.Kp5]),
        (Key.Digit6, [KeyboardKey.Six, KeyboardKey.Kp6]), (Key.Digit7, [KeyboardKey.Seven, KeyboardKey.Kp7]), (Key.Digit8, [KeyboardKey.Eight, KeyboardKey.Kp8]),
        (Key.Digit9, [KeyboardKey.Nine, KeyboardKey.Kp9]),
        (Key.LeftControl, [KeyboardKey.LeftControl]), (Key.RightControl, [KeyboardKey.RightControl]),
        (Key.F4, [KeyboardKey.F4]), (Key.F5, [KeyboardKey.F5]), (Key.F6, [KeyboardKey.F6]), (Key.F7, [KeyboardKey.F7]), (Key.F8, [KeyboardKey.F8]),
        (Key.F9, [KeyboardKey.F9]), (Key.F10, [KeyboardKey.F10]), (Key.F12, [KeyboardKey.F12]),
        (Key.Insert, [KeyboardKey.Insert]), (Key.PageUp, [KeyboardKey.PageUp]), (Key.PageDown, [KeyboardKey.PageDown]),
        (Key.Comma, [KeyboardKey.Comma]), (Key.Period, [KeyboardKey.Period]), (Key.Slash, [KeyboardKey.Slash]),
        (Key.Semicolon, [KeyboardKey.Semicolon]), (Key.Minus, [KeyboardKey.Minus, KeyboardKey.KpSubtract]), (Key.Equal, [KeyboardKey.Equal]),
        (Key.LeftBracket, [KeyboardKey.LeftBracket]), (Key.RightBracket, [KeyboardKey.RightBracket]), (Key.Apostrophe, [KeyboardKey.Apostrophe]),
        (Key.Backslash, [KeyboardKey.Backslash]), (Key.Grave, [KeyboardKey.Grave]),
    ];

    private static readonly (PadButton Button, GamepadButton Raw)[] PadMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    // Between two frames the host looks at the keys and the mouse a few more times (a slow frame
    // can outlast a tap): what changed is kept, in order, for the next frame's input.
    private readonly List<(Key Key, bool Down)> _pendingKeys = new();
    private readonly List<PointerEvent> _pendingPointer = new();
    private readonly List<char> _pendingChars = new();
    private readonly bool[] _sampledKeys = new bool[(int)Key.Count];
    private bool _sampledPointer;
    private float _pendingWheel;

    private readonly DebugOverlay _overlay = new() { Visible = options.ShowOverlay };
    private readonly List<IDrawLayer> _layers = new();
    private readonly HashSet<string> _layerErrors = new();
    private UiFonts? _noticeFonts;
    private bool _leftTriggerSeen, _rightTriggerSeen, _minimized, _unfocused, _hadFocus, _fullscreen, _vsync;
    private int _appliedVersion = -1;
    private int _sinceLoad = -1;

    /// <summary>Frames after a scene load at which the C heap is trimmed: its first frames have made what they make by then.</summary>
    public const int TrimFrames = 30;

    /// <summary>Frames after a scene load at which the shader compiler's code is let go again: a level's intro and start build shaders after the first trim.</summary>
    public const int SettledFrames = 600;
    private WindowSettings Window => WindowSettings.Of(world);

    /// <summary>What the last frame drew; null before the window opens.</summary>
    public RenderStats? Stats { get; private set; }
    /// <summary>The last frame's world was drawn with edge smoothing.</summary>
    public bool MsaaEnabled { get; private set; }
    public bool AudioEnabled { get; private set; }

    /// <summary>False where a window cannot open (a Linux session without X or Wayland display).</summary>
    public static bool DisplayAvailable =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        // Raylib crashes outright when it cannot reach a display, so look first.
        if (!DisplayAvailable)
        {
            world.Log.Line("There is no display to open a window on; run with --headless, or under xvfb-run.");
            return 3;
        }
        Window.Width = options.Width;
        Window.Height = options.Height;
        // The window is single-sampled: edge smoothing is the renderer's, for the 3D world only.
        var flags = ConfigFlags.ResizableWindow;
        _vsync = options.VSync && Window.VSync;
        if (_vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!WindowOpening.TryInit(options.Width, options.Height, options.Title))
        {
            world.Log.Line("The window could not be opened (is there a display?); try --headless.");
            return 3;
        }
        FitToScreen();
        // What the window really is now is what the settings start from.
        Window.Width = Raylib.GetScreenWidth();
        Window.Height = Raylib.GetScreenHeight();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause)
        Raylib.SetWindowMinSize(320, 240);
        ApplyWindowSettings();
        world.IsHeadless = false;
        var platform = new DesktopPlatform(world);
        world.Platform = platform;

        var audioSystem = world.GetSystem<AudioSystem>();
        if (options.Audio && audioSystem is not null && RaylibAudioOutput.TryOpen(world.Log) is { } output)
        {
            audioSystem.Attach(output);
            AudioEnabled = true;
        }

        var renderer = new Renderer3D(world, options.Msaa ?? true);
        Stats = renderer.Stats;
        void Loaded(Scene _) => _sinceLoad = 0;
        world.Scenes.Loaded += Loaded;
        long frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                var frameStart = Stopwatch.GetTimestamp();
                ReadInput();
                HandleHostKeys();
                if (Window.Version != _appliedVersion) ApplyWindowSettings();
                var inputMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                world.Step(options.FixedStep ?? Raylib.GetFrameTime());
                world.Profiler.Add(FramePhase.Input, inputMs); // after the step: it opened this frame
                var pump = FrameProfiler.Start();
                PumpInput();
                world.Profiler.End(FramePhase.Input, pump);
                var stepMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                frames++;
                // A game that quits by itself still draws its last frame (and its screenshot).
                var last = options.MaxFrames is { } mf && frames >= mf
                           || options.MaxSeconds is { } ms && world.Time.RealTime >= ms
                           || world.QuitRequested;

                var drawStart = Stopwatch.GetTimestamp();
                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                var ui = FrameProfiler.Start();
                SortLayers();
                RunLayers(width, height, prepare: true);
                world.Profiler.End(FramePhase.UI, ui);
                renderer.ShowTriggerVolumes = _overlay.Visible;
                renderer.Draw(width, height);
                ui = FrameProfiler.Start();
                RunLayers(width, height, prepare: false);
                ui = world.Profiler.End(FramePhase.UI, ui);
                PumpInput();
                ui = world.Profiler.End(FramePhase.Input, ui);
                DrawNotice(width, height);
                MsaaEnabled = renderer.MsaaUsed;
                _overlay.Draw(world, renderer, stepMs, Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds, MsaaEnabled, AudioEnabled);
                world.Profiler.End(FramePhase.UI, ui);
                // Read the frame before it is presented; after the swap the back buffer is undefined.
                if (last && options.Screenshot is { } path) SaveScreenshot(path);
                if (world.ScreenshotRequest is { } requested)
                {
                    SaveScreenshot(requested);
                    world.ScreenshotRequest = null;
                }
                var submitMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
                var present = FrameProfiler.Start();
                Raylib.EndDrawing();
                world.Profiler.End(FramePhase.Present, present);

                if (_sinceLoad >= 0 && ++_sinceLoad is TrimFrames or SettledFrames)
                {
                    NativeHeap.Trim();
                    CompilerCode.Release();
                    if (_sinceLoad == SettledFrames) _sinceLoad = -1;
                }
                options.RendererProbe?.Invoke(renderer, frames);
                var frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                _overlay.AddFrame(frameMs);
                options.FrameObserver?.Invoke(new FrameTiming(frames, frameMs, stepMs, Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds, submitMs));
                if (last) break;
            }
        }
        finally
        {
            world.Scenes.Loaded -= Loaded;
            renderer.Dispose();
            audioSystem?.Dispose();
            Raylib.CloseWindow();
            world.Platform = new HeadlessPlatform(world.Log);
            platform.Dispose();
            world.IsHeadless = true;
        }
        return world.ExitCode;
    }

    // A window asked for bigger than the screen opens at the screen's size instead.
    private void FitToScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (sw, sh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (sw <= 0 || sh <= 0 || (options.Width <= sw && options.Height <= sh)) return;
        var (w, h) = (Math.Min(options.Width, sw), Math.Min(options.Height, sh));
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(0, 0);
        world.Log.Line($"The window of {options.Width}x{options.Height} does not fit the {sw}x{sh} screen; it opens at {w}x{h}.");
    }

    // A strip along the bottom edge in the UI's font: readable over any scene, and it takes no input.
    private void DrawNotice(int width, int height)
    {
        if (world.Notices.Current is not { } text) return;
        _noticeFonts ??= new UiFonts(world.Log);
        var px = (float)Math.Clamp(height / 34, 12, 30);
        var font = _noticeFonts.Get(false, px, text);
        var maxWidth = width - 4 * px;
        var shown = text;
        while (shown.Length > 8 && font.Measure(shown + "...", px) > maxWidth) shown = shown[..(shown.Length * 7 / 8)];
        if (shown.Length < text.Length) shown += "...";
        var w = font.Measure(shown, px) + 2 * px;
        var h = px * 2;
        var x = (width - w) / 2;
        var y = height - h - px;
        var box = new Rectangle(x, y, w, h);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, new RColor(20, 22, 30, 215));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, 8, 2f, new RColor(255, 196, 64, 255));
        Raylib.DrawTextEx(font.Font, shown, new Vector2(MathF.Round(x + px), MathF.Round(y + px / 2)), px, font.Spacing(px), new RColor(255, 240, 214, 255));
    }

    /// <summary>Polls the window's events once more between frames and keeps what changed for <see cref="ReadInput"/>.</summary>
    private void PumpInput()
    {
        // The poll empties raylib's typed-character queue and wheel movement: take them first.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) _pendingChars.Add((char)c);
        _pendingWheel += Raylib.GetMouseWheelMove();
        Raylib.PollInputEvents();
        if (world.Input.DrivenByScript) return;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, keys) in KeyMap)
        {
            var down = KeyDown(keys) && !(key == Key.Enter && alt && !_sampledKeys[(int)Key.Enter]);
            if (down == _sampledKeys[(int)key]) continue;
            _sampledKeys[(int)key] = down;
            _pendingKeys.Add((key, down));
        }
        var pointer = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pointer != _sampledPointer)
        {
            _sampledPointer = pointer;
            _pendingPointer.Add(new PointerEvent(Raylib.GetMousePosition(), pointer));
        }
    }

    private static bool KeyDown(KeyboardKey[] keys)
    {
        foreach (var k in keys)
            if (Raylib.IsKeyDown(k)) return true;
        return false;
    }

    private void ReadInput()
    {
        var input = world.Input;
        if (input.DrivenByScript)
        {
            _pendingKeys.Clear();
            _pendingPointer.Clear();
            _pendingChars.Clear();
            _pendingWheel = 0f;
            ReadWindowState();
            return;
        }
        // First what changed between frames, in order, then the state now.
        foreach (var (key, down) in _pendingKeys) input.SetKey(key, down);
        foreach (var e in _pendingPointer) input.SetPointer(e.Position, e.Down);
        foreach (var c in _pendingChars) input.AddTyped(c);
        _pendingKeys.Clear();
        _pendingPointer.Clear();
        _pendingChars.Clear();

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, keys) in KeyMap)
        {
            var down = KeyDown(keys);
            // Alt+Enter is the host's full-screen switch, not a game key.
            if (key == Key.Enter && alt && !input.IsDown(Key.Enter)) down = false;
            input.SetKey(key, down);
            _sampledKeys[(int)key] = down;
        }
        _sampledPointer = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(Raylib.GetMousePosition(), _sampledPointer);
        input.ScrollDelta = _pendingWheel + Raylib.GetMouseWheelMove();
        _pendingWheel = 0f;
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.AddTyped((char)c);

        var pad = Raylib.IsGamepadAvailable(0);
        input.PadConnected = pad;
        foreach (var (button, raw) in PadMap) input.SetPadButton(button, pad && Raylib.IsGamepadButtonDown(0, raw));
        if (pad)
        {
            var stick = new Vector2(DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)), DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            input.PadStick = stick;
            input.PadThrottle = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref _rightTriggerSeen);
            input.PadBrake = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref _leftTriggerSeen);
        }
        else
        {
            input.PadStick = Vector2.Zero;
            input.PadThrottle = input.PadBrake = 0f;
        }
        PadLayout.Apply(input);

        ReadWindowState();
    }

    /// <summary>Minimised or, once it had the focus, no longer focused: the game is in the background.</summary>
    private void ReadWindowState()
    {
        // A window the player dragged to another size keeps it: the settings start from there.
        if (!_fullscreen && Raylib.IsWindowResized() && !Raylib.IsWindowMinimized())
        {
            var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (w >= WindowSettings.MinWidth && h >= WindowSettings.MinHeight && (w != Window.Width || h != Window.Height))
            {
                Window.Width = w;
                Window.Height = h;
                _appliedVersion = Window.Version;
            }
        }
        var minimized = Raylib.IsWindowMinimized();
        var focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        Window.IsFocused = focused;
        var unfocused = _hadFocus && !focused;
        if (minimized != _minimized || unfocused != _unfocused)
        {
            var wasAway = _minimized || _unfocused;
            _minimized = minimized;
            _unfocused = unfocused;
            var away = minimized || unfocused;
            if (away != wasAway) world.SetAppPaused(away);
        }
    }

    private static float DeadZone(float axis) => MathF.Abs(axis) < 0.15f ? 0f : Math.Clamp(axis, -1f, 1f);

    private void ApplyWindowSettings()
    {
        var w = Window;
        _appliedVersion = w.Version;
        var vsync = options.VSync && w.VSync;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(options.FixedStep is null ? w.FrameRateCap : 0);
        if (w.Fullscreen != _fullscreen)
        {
            _fullscreen = w.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (!_fullscreen && (Raylib.GetScreenWidth() != w.Width || Raylib.GetScreenHeight() != w.Height))
        {
            Raylib.SetWindowSize(w.Width, w.Height);
            // Keep the window on its monitor.
            var monitor = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(monitor);
            var mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w.Width) / 2), Math.Max(0, (mh - w.Height) / 2));
        }
    }

    /// <summary>What the last applied window settings were (window tests).</summary>
    internal (bool Fullscreen, bool VSync, int Version) Applied => (_fullscreen, _vsync, _appliedVersion);

    /// <summary>Triggers rest at −1; some pads report 0 until first touched, which must not read as half throttle.</summary>
    private static float Trigger(float axis, ref bool seen)
    {
        if (axis != 0f) seen = true;
        return seen ? Math.Clamp((axis + 1f) / 2f, 0f, 1f) : 0f;
    }

    private void HandleHostKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Window.ToggleFullscreenByKey();
            ApplyWindowSettings();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;
    }

    /// <summary>Draws a world's 2D layers into the current Raylib frame (tools and window tests).</summary>
    public static void DrawLayers(World world)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        foreach (var layer in world.DrawLayers.OrderBy(l => l.Order).ToArray()) layer.Draw(world, width, height);
    }

    /// <summary>This frame's draw layers in rising order (none while the UI is left out).</summary>
    private void SortLayers()
    {
        _layers.Clear();
        if ((world.Render.Off & RenderParts.Ui) != 0) return;
        // Stable by order (layers of equal order keep the order they were added in): an insertion
        // sort of the few layers into a kept list, so nothing is allocated each frame.
        foreach (var layer in world.DrawLayers)
        {
            var at = _layers.Count;
            while (at > 0 && _layers[at - 1].Order > layer.Order) at--;
            _layers.Insert(at, layer);
        }
    }

    private void RunLayers(int width, int height, bool prepare)
    {
        foreach (var layer in _layers)
        {
            try
            {
                if (prepare) layer.Prepare(world, width, height);
                else layer.Draw(world, width, height);
            }
            catch (Exception e)
            {
                var key = layer.GetType().Name + e.Message;
                if (_layerErrors.Add(key)) world.Log.Line($"Draw layer {layer.GetType().Name} failed: {e}");
            }
        }
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        world.Log.Line(ok ? $"Screenshot saved to {full}." : $"The screenshot could not be saved to {full}.");
    }
}
