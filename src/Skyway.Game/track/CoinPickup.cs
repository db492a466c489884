using System.Globalization;
using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Paying for a track coin: straight into the stored balance, then the balance on screen.</summary>
internal static class CoinPickup
{
    public const int TouchReward = 5;
    public const int MagnetReward = 10;

    public static void Pay(World world, GameManager? gm, int amount)
    {
        var store = world.Store;
        store.SetInt(StoredKeys.TotalCoins, store.GetInt(StoredKeys.TotalCoins) + amount);
        if (gm?.totalCoins is { } text)
            text.Text = store.GetInt(StoredKeys.TotalCoins).ToString(CultureInfo.InvariantCulture);
    }
}
