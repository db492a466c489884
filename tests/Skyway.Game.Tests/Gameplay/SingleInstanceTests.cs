/*
 * Checks that the static instance properties follow the world that was stepped last, using two
 * rigs alive at once. Each test steps a rig before reading the statics, since without that step
 * they would still answer for the other world.
 */
namespace Skyway.Game.Tests.Gameplay;

/// <summary>The scene-wide single instances belong to their world: two gameplay scenes side by side keep their own.</summary>
public sealed class SingleInstanceTests
{
    [Fact]
    public void Each_world_sees_its_own_gameplay_controllers()
    {
        using var a = new GameplayRig();
        using var b = new GameplayRig();
        a.F.Step();
        Assert.Same(a.Gm, GameManager.instance);
        Assert.Same(a.Ui, UIManager.instance);
        Assert.Same(a.Revive, PlayerReviveController.instance);
        Assert.Same(a.CheckPoints, CheckPointController.instance);
        b.F.Step();
        Assert.Same(b.Gm, GameManager.instance);
        Assert.Same(b.Ui, UIManager.instance);
        // The first world still holds its own controller, although the static property now answers
        // for the second.
        Assert.Same(a.Gm, a.F.World.Services.Find<GameManager>());
    }

    [Fact]
    public void A_destroyed_controller_is_gone_from_its_world_only()
    {
        using var a = new GameplayRig();
        using var b = new GameplayRig();
        a.F.World.Destroy(a.Gm.Object);
        a.F.Step();
        Assert.Null(GameManager.instance);
        b.F.Step();
        Assert.Same(b.Gm, GameManager.instance);
    }
}
