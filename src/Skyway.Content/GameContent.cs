using Skyway.Engine;

namespace Skyway.Content;

public sealed class ContentOptions
{
    public string? DataFolder { get; init; }
    /// <summary>The level file the Drive scene loads (a path, or a name in the level folder).</summary>
    public string? LevelFile { get; init; }
    /// <summary>The autopilot drives.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Real seconds the run may take (Drive with autoplay fails when they run out).</summary>
    public double? TimeLimitSeconds { get; init; }
}

/// <summary>Registers every scene of the game with a world.</summary>
public static class GameContent
{
    public const string FirstScene = "Splash";

    public static void Register(World world, ContentOptions options)
    {
        world.Scenes.Register(FirstScene, (w, _) => BootScene.Build(w));
        world.Scenes.Register(UiGalleryScene.Name, (w, _) => UiGalleryScene.Build(w));
        DriveScene.Register(world, options);
        world.Scenes.Register(RenderTestScene.Name, (w, _) => RenderTestScene.Build(w, new RenderTestOptions { Scenery = w.Store.GetInt("map_is", 0) }));
    }
}
