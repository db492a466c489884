namespace Skyway.Engine;

/// <summary>
/// How the desktop window should be: windowed size, full screen, vertical sync and a frame-rate
/// cap. Game code sets these; the windowed host applies a change on its next frame and reports
/// back what the player did with the window itself (full screen by key, focus).
/// Headless, the values are kept and nothing else happens.
/// </summary>
public sealed class WindowSettings
{
    public static WindowSettings Of(World world) => world.Services.GetOrAdd(static _ => new WindowSettings());

    public const int MinWidth = 320, MinHeight = 240;

    private int _width = 1280, _height = 720, _cap;
    private bool _fullscreen, _vsync = true;

    /// <summary>Window size when not full screen, in pixels.</summary>
    public int Width { get => _width; set => Set(ref _width, Math.Max(MinWidth, value)); }
    public int Height { get => _height; set => Set(ref _height, Math.Max(MinHeight, value)); }
    /// <summary>A borderless window covering the monitor.</summary>
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    /// <summary>Most frames per second the loop runs; 0 leaves it to vertical sync (or runs flat out).</summary>
    public int FrameRateCap { get => _cap; set => Set(ref _cap, Math.Clamp(value, 0, 1000)); }

    /// <summary>Grows by one with every change, so the host notices.</summary>
    public int Version { get; private set; }

    /// <summary>The window has the keyboard focus (always true headless).</summary>
    public bool IsFocused { get; internal set; } = true;

    /// <summary>The player switched full screen with F11 or Alt+Enter; the argument is the new state.</summary>
    public event Action<bool>? FullscreenToggledByKey;

    /// <summary>The host saw the full-screen key: switches and tells the listeners.</summary>
    public void ToggleFullscreenByKey()
    {
        Fullscreen = !Fullscreen;
        FullscreenToggledByKey?.Invoke(Fullscreen);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
