using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Bench;

/// <summary>What the benches count as a driving frame, and how they keep the car driving.</summary>
internal static class Driving
{
    // Not while the game is frozen (an advert break at a gate): the car is not driving then.
    public static bool Now(World world) =>
        world.Time.TimeScale > 0f
        && GameManager.instance is { IsAttached: true, LevelFinished: false, currentVehicle: { Controllable: true, IsActiveAndEnabled: true } } gm
        && gm.World == world;

    /// <summary>The level is won and no load is under way: time to load it again.</summary>
    public static bool Finished(World world) =>
        GameManager.instance is { IsAttached: true, LevelFinished: true } gm && gm.World == world && !world.Scenes.IsLoading;

    /// <summary>One frame; a finished level is loaded again so the car drives on.</summary>
    public static void Step(World world, float dt)
    {
        if (Finished(world)) world.Scenes.LoadNow(GamePlayScene.Name);
        world.Step(dt);
    }
}
