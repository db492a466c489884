using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content;

/// <summary>The first scene until the splash exists: the game's name and a filling bar.</summary>
public static class BootScene
{
    public static void Build(World world)
    {
        var root = world.CreateObject("Boot");
        root.AddComponent<BootProgress>();
    }
}
