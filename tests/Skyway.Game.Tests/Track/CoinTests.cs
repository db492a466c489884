using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

public sealed class CoinTests : IDisposable
{
    private readonly GameplayRig _r = new();

    public CoinTests() => _r.Car.Transform.Position = new Vector3(0, 0, 100);

    public void Dispose() => _r.Dispose();

    private SceneObject Coin()
    {
        var coin = _r.F.Volume("Coin", "Untagged");
        coin.AddComponent<CoinMagnetEffect>();
        coin.AddComponent<CoinMove>().Enabled = false;
        _r.F.Step();
        return coin;
    }

    private int Balance => _r.F.World.Store.Get(StoredKeys.TotalCoins);

    [Theory]
    [InlineData(false, 105, 1)] // the car touches an idle coin
    [InlineData(true, 110, 0)]  // a flying coin reaches the car's coin bubble
    public void A_coin_pays_into_the_stored_balance(bool flying, int balance, int levelCoins)
    {
        var coin = Coin();
        if (flying)
        {
            Fixture.Enter(coin, _r.Detector);
            _r.F.Step();
            Fixture.Enter(coin, _r.Bubble);
        }
        else Fixture.Enter(coin, _r.Car);
        _r.F.Step();

        Assert.Equal(balance, Balance);
        Assert.Equal(balance.ToString(), _r.Gm.totalCoins!.Text);
        Assert.Equal(levelCoins, _r.Gm.LevelCoins);
        Assert.Equal(!flying, _r.Gm.coinsAnim!.ActiveSelf);
        // Gone from the scene: switched off (kept, so free-mode road used again has its coins back).
        Assert.False(coin.ActiveInHierarchy);
    }

    [Fact]
    public void The_coin_display_follows_every_write_of_the_balance_not_just_pickups()
    {
        _r.F.World.Store.Set(StoredKeys.TotalCoins, 4321); // e.g. a reward paid by another screen
        Assert.Equal("4321", _r.Gm.totalCoins!.Text);
    }

    [Fact]
    public void A_coin_that_touches_car_and_bubble_in_one_frame_pays_once()
    {
        var coin = Coin();
        Fixture.Enter(coin, _r.Detector);
        _r.F.Step();
        // All these entries land in one frame, after the first has taken the coin.
        Fixture.Enter(coin, _r.Bubble);
        Fixture.Enter(coin, _r.Car);
        Fixture.Enter(coin, _r.Car);
        _r.F.Step();
        Assert.Equal(110, Balance);
        Assert.Equal(0, _r.Gm.LevelCoins);
    }

    [Fact]
    public void An_idle_coin_is_not_collected_by_the_bubble()
    {
        var coin = Coin();
        Fixture.Enter(coin, _r.Bubble);
        _r.F.Step();
        Assert.Equal(100, Balance);
        Assert.True(coin.ActiveInHierarchy);
    }

    [Fact]
    public void The_magnet_reach_sets_a_coin_flying_to_the_car_at_17_units_a_second()
    {
        var coin = Coin();
        Assert.False(coin.GetComponent<CoinMove>()!.Enabled);
        Fixture.Enter(coin, _r.Detector);
        _r.F.Run(1f);
        Assert.Equal(17f, coin.Transform.Position.Z, 1);
        Assert.Equal(0f, coin.Transform.Position.X, 4);

        // It follows the car until the car's coin bubble takes it.
        _r.Car.Transform.Position = new Vector3(3, 0, 20);
        _r.F.Script.AdvanceUntil(() => !coin.ActiveInHierarchy, 1f);
        Assert.Equal(110, Balance);
    }
}
