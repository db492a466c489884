namespace Skyway.Game;

/// <summary>Paying for a track coin: straight into the stored balance; the coin display follows the store.</summary>
internal static class CoinPickup
{
    public const int TouchReward = 5;
    public const int MagnetReward = 10;

    public static void Pay(World world, int amount) => CoinWallet.Add(world.Store, amount);
}
