namespace Skyway.Game;

/// <summary>
/// The stored settings that belong to the desktop (window, frame pacing, focus, keys) and the
/// stored sound and picture settings as a new start applies them, read and written in one place.
/// </summary>
public static class DesktopSettings
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The window sizes the settings screen offers.</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
        [(800, 600), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The frame-rate caps the settings screen offers; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 90, 120, 144, 240];

    /// <summary>Engine quality level of each quality choice ("Quality" 0, 1, 2).</summary>
    public static readonly int[] QualityLevels = [0, 2, 4];

    public static bool PausesWhenAway(SettingsStore store) => store.Get(StoredKeys.PauseOnFocusLoss) != 0;

    /// <summary>A stored volume as it plays: 0 or less (an absent key too) plays at full volume.</summary>
    public static float StoredVolume(SettingsStore store, StoredKey<float> key)
    {
        var v = store.Get(key);
        return v <= 0f || float.IsNaN(v) ? 1f : MathF.Min(v, 1f);
    }

    /// <summary>The three stored volumes onto the mixer's groups.</summary>
    public static void ApplyVolumes(World world)
    {
        if (world.GetSystem<AudioSystem>() is not { } mixer) return;
        mixer.SetBusVolume(AudioBus.Music, StoredVolume(world.Store, StoredKeys.MusicVolume));
        mixer.SetBusVolume(AudioBus.Effects, StoredVolume(world.Store, StoredKeys.EffectsVolume));
        mixer.SetBusVolume(AudioBus.Car, StoredVolume(world.Store, StoredKeys.CarVolume));
    }

    /// <summary>The stored quality choice as an engine level; absent, the engine keeps its own.</summary>
    public static void ApplyQuality(World world)
    {
        if (!world.Store.Has(StoredKeys.Quality)) return;
        var q = world.Store.Get(StoredKeys.Quality);
        if (q >= 0 && q < QualityLevels.Length) world.Render.Quality = QualityLevels[q];
    }

    /// <summary>The stored window settings (a size the screen does not offer is kept as it is).</summary>
    public static void LoadWindow(SettingsStore store, WindowSettings window)
    {
        window.Width = Math.Clamp(store.Get(StoredKeys.WindowWidth), WindowSettings.MinWidth, 7680);
        window.Height = Math.Clamp(store.Get(StoredKeys.WindowHeight), WindowSettings.MinHeight, 4320);
        window.Fullscreen = store.Get(StoredKeys.Fullscreen) == 1;
        window.VSync = store.Get(StoredKeys.VSync) != 0;
        window.FrameRateCap = Math.Clamp(store.Get(StoredKeys.FrameRateCap), 0, 1000);
    }

    public static void SaveWindow(SettingsStore store, WindowSettings window)
    {
        store.Set(StoredKeys.WindowWidth, window.Width);
        store.Set(StoredKeys.WindowHeight, window.Height);
        store.Set(StoredKeys.Fullscreen, window.Fullscreen ? 1 : 0);
        store.Set(StoredKeys.VSync, window.VSync ? 1 : 0);
        store.Set(StoredKeys.FrameRateCap, window.FrameRateCap);
    }

    /// <summary>The stored keys of every action; keys that cannot be used are logged and the usual ones kept.</summary>
    public static void LoadBindings(SettingsStore store, KeyBindings bindings, Logger? log = null)
    {
        var problem = bindings.TryLoadAll(a =>
            store.Has(StoredKeys.KeyBinding(a)) ? store.Get(StoredKeys.KeyBinding(a)) : null);
        if (problem is not null) log?.Line($"The stored keys cannot be used ({problem}); every action has its usual keys.");
    }

    public static void SaveBindings(SettingsStore store, KeyBindings bindings)
    {
        foreach (var action in KeyBindings.Actions) store.Set(StoredKeys.KeyBinding(action), bindings.Save(action));
    }

    /// <summary>
    /// A new start: the stored window, keys, volumes and quality take effect, and switching full
    /// screen with F11 is stored at once.
    /// </summary>
    public static void ApplyAtStart(World world, bool keepQuality = false)
    {
        var window = WindowSettings.Of(world);
        LoadWindow(world.Store, window);
        LoadBindings(world.Store, VehicleSettings.Of(world).Bindings, world.Log);
        ApplyVolumes(world);
        if (!keepQuality) ApplyQuality(world);
        window.FullscreenToggledByKey += on => world.Store.Set(StoredKeys.Fullscreen, on ? 1 : 0);
    }
}
