/*
 * Drives the car into checkpoints, fail volumes, coins and the finish with real movement and
 * overlap. The constructor sizes the rig's colliders and puts the car at the origin, and Box then
 * places a volume in its way. A test sets the car moving by velocity or gravity, or lets a magnet
 * act, waits for a condition or log line within a time limit, and checks that the effect came once
 * or paid the right sum.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

/// <summary>The same behaviours with the engine's physics delivering the trigger volumes.</summary>
public sealed class PhysicsTriggerTests : IDisposable
{
    private readonly GameplayRig _r = new();

    public PhysicsTriggerTests()
    {
        // The small car box and the wide detector box differ on purpose: the detector reaches 10
        // units from its centre, so things can be within its range without touching the car.
        _r.Car.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 1);
        _r.Detector.GetComponent<BoxCollider>()!.Size = new Vector3(20, 20, 20);
        // The value is thrown away; the read is there for its effect on the world, so do not
        // remove it as dead code.
        _ = _r.F.World.Physics;
        _r.Car.Transform.Position = Vector3.Zero;
    }

    public void Dispose() => _r.Dispose();

    private SceneObject Box(string name, string tag, Vector3 at, Vector3 size)
    {
        var o = _r.F.Volume(name, tag);
        o.Transform.Position = at;
        o.GetComponent<BoxCollider>()!.Size = size;
        return o;
    }

    [Fact]
    public void A_car_that_falls_into_a_fail_volume_is_revived_at_the_checkpoint_once()
    {
        var cp = Box("CP", "CheckPoint", new Vector3(0, 50, 0), new Vector3(4, 4, 4));
        _r.Car.Transform.Position = new Vector3(0, 50, 0);
        // The car rests on the checkpoint first so that it is recorded; gravity comes on
        // afterwards, since there must be a checkpoint to return to before the fall.
        _r.F.Run(0.1f);
        _r.Body.UseGravity = true;
        Assert.Same(cp, _r.CheckPoints.give_me_latest_checkpoint());

        // A deep fail volume below: the car falls into it and through it.
        var fail = Box("Fail", "Untagged", new Vector3(0, 0, 0), new Vector3(50, 40, 50));
        fail.AddComponent<LevelFailedController>();
        _r.F.AdvanceUntilLog("$$$$$$$$$$$$$$$$", 10f);
        // The revival comes some time after the log line of the failure, so it gets a wait of its
        // own.
        _r.F.Script.AdvanceUntil(() => _r.Revive.revive_counter == 1, 3f);

        Assert.True(Vector3.Distance(cp.Transform.Position, _r.Car.Transform.Position) < 0.1f);
        Assert.Equal(Vector3.Zero, _r.Body.Velocity);
        _r.Body.UseGravity = false; // parked on the checkpoint, out of the volume
        _r.F.Run(3f);
        Assert.Equal(1, _r.Revive.revive_counter);
        Assert.Equal(1, _r.F.World.Log.Count("$$$$$$$$$$$$$$$$"));
    }

    [Fact]
    public void A_magnet_pulls_a_coin_into_the_bubble_and_it_pays_ten_once()
    {
        var coin = Box("Coin", "Untagged", new Vector3(6, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        coin.AddComponent<CoinMagnetEffect>();
        coin.AddComponent<CoinMove>().Enabled = false;
        // Without a magnet the coin must stay put, so this half second shows that the later pull
        // is the magnet's doing.
        _r.F.Run(0.5f);
        Assert.False(coin.GetComponent<CoinMove>()!.Enabled);

        var magnet = Box("Magnet", "Magnet", Vector3.Zero, new Vector3(2, 2, 2));
        _r.F.Script.AdvanceUntil(() => !coin.ActiveInHierarchy, 2f);

        Assert.False(magnet.ActiveSelf);
        // The rig starts with 100 coins, so the magnet coin paid 10; it does not count towards
        // LevelCoins.
        Assert.Equal(110, _r.F.World.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal(0, _r.Gm.LevelCoins);
    }

    [Fact]
    public void Driving_through_a_coin_without_the_magnet_pays_five()
    {
        var coin = Box("Coin", "Untagged", new Vector3(0, 0, 8), new Vector3(0.5f, 0.5f, 0.5f));
        coin.AddComponent<CoinMagnetEffect>();
        coin.AddComponent<CoinMove>().Enabled = false;
        _r.Body.Velocity = new Vector3(0, 0, 20);
        _r.F.Script.AdvanceUntil(() => !coin.ActiveInHierarchy, 2f);
        // 100 + 5, and unlike a magnet coin this one is also counted in LevelCoins.
        Assert.Equal(105, _r.F.World.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal(1, _r.Gm.LevelCoins);
    }

    [Fact]
    public void Driving_through_the_finish_fires_it_once()
    {
        var finish = Box("Finish", "Finish", new Vector3(0, 0, 8), new Vector3(10, 10, 1));
        _r.Body.Velocity = new Vector3(0, 0, 20);
        // At 20 units a second the car covers the 8 units in about 0.4 s; the rest of the 4 s
        // leaves room for the delay before the win is shown.
        _r.F.Script.AdvanceUntil(() => _r.Won, 4f);
        // The finish loses its tag when it fires, so a further contact no longer meets an object
        // tagged Finish.
        Assert.Equal("Untagged", finish.Tag);
        Assert.Equal(1, _r.F.World.Log.Count("GameOVER?"));
    }
}
