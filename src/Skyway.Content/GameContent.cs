using Orvex_Plugin.GameManager;
using Skyway.Content.Gameplay;
using Skyway.Services;

namespace Skyway.Content;

public sealed class ContentOptions
{
    public string? DataFolder { get; init; }
    /// <summary>The level file the Drive scene loads (a path, or a name in the level folder).</summary>
    public string? LevelFile { get; init; }
    /// <summary>The autopilot drives.</summary>
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the autopilot drives as a person on a keyboard can (see <see cref="KeyboardHands"/>).</summary>
    public bool KeyboardAutoplay { get; init; }
    /// <summary>Real seconds the run may take (Drive with autoplay fails when they run out).</summary>
    public double? TimeLimitSeconds { get; init; }
    /// <summary>In GamePlay: a test driver reverses the car off the start of the track, again and again.</summary>
    public bool DriveOffEdge { get; init; }
    /// <summary>In GamePlay: pause the level after this many seconds of unscaled time (for screenshots).</summary>
    public double? PauseAtSeconds { get; init; }
    /// <summary>In GamePlay: quit once the outcome shows, exit code 0 for a win and 1 for a loss.</summary>
    public bool QuitWhenOver { get; init; }
    /// <summary>Where the level files are; the project's level folder when null.</summary>
    public string? LevelFolder { get; init; }
    /// <summary>The splash starts <see cref="SplashWarmUp"/> (the windowed game does; tests and headless runs need not).</summary>
    public bool WarmUpDuringSplash { get; init; }
}

/// <summary>Registers every scene of the game with a world.</summary>
public static class GameContent
{
    public const string FirstScene = SceneNames.Splash;

    public static void Register(World world, ContentOptions options)
    {
        world.Scenes.Register(FirstScene, (w, _) =>
        {
            if (options.WarmUpDuringSplash) SplashWarmUp.Start(w, options);
            var loading = BootScene.Build(w);
            if (options.WarmUpDuringSplash) SplashWarmUp.AddStage(w, options, loading);
        });
        world.Scenes.Register(RenderTestScene.Name, (w, _) => RenderTestScene.Build(w, new RenderTestOptions { Scenery = w.Store.Get(StoredKeys.MapIs) }));
        world.Scenes.Register(UiGalleryScene.Name, (w, _) => UiGalleryScene.Build(w));
        DriveScene.Register(world, options);
        GamePlayScene.Register(world, options);
        Menus.MainMenuScene.Register(world);
        Menus.MenuPanelsScene.Register(world);
        ConnectAnalytics(world, options.DataFolder);
        AdsContent.Connect(world, options.DataFolder);
    }

    /// <summary>Progress events go to analytics.jsonl in the data folder, through the services facade.</summary>
    public static void ConnectAnalytics(World world, string? dataFolder)
    {
        if (dataFolder is null) return;
        var analytics = new LocalAnalytics(dataFolder, world.Clock, world.Log);
        analytics.Initialize();
        // Held with the store's writes while the car drives, written out with them.
        var store = world.Store;
        analytics.Holding = () => store.HoldWrites;
        store.Flushing += analytics.Flush;
        Orvex_GameManager.For(world).Analytics = analytics;
    }
}
