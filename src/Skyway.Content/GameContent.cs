using Skyway.Engine;

namespace Skyway.Content;

public sealed class ContentOptions
{
    public string? DataFolder { get; init; }
}

/// <summary>Registers every scene of the game with a world.</summary>
public static class GameContent
{
    public const string FirstScene = "Splash";

    public static void Register(World world, ContentOptions options)
    {
        world.Scenes.Register(FirstScene, (w, _) => BootScene.Build(w));
        world.Scenes.Register(RenderTestScene.Name, (w, _) => RenderTestScene.Build(w, new RenderTestOptions { Scenery = w.Store.GetInt("map_is", 0) }));
    }
}
