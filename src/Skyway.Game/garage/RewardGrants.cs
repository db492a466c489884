namespace Skyway.Game;

/// <summary>A reward hook: 500 coins, then the top bar's balance.</summary>
public sealed class RewardedVideoFreeCash : Behaviour
{
    public const int RewardCoins = 500;

    public UiText? topbarcoins;

    public void give_reward()
    {
        CoinWallet.Add(Store, RewardCoins);
        CoinWallet.Display(Store, topbarcoins);
    }
}

/// <summary>A reward hook: 1000 coins; the displays follow the store.</summary>
public sealed class VideoAd_Script : Behaviour
{
    public const int RewardCoins = 1000;

    public void give_reward() => CoinWallet.Add(Store, RewardCoins);
}

/// <summary>A reward hook: 1000 coins; the displays follow the store.</summary>
public sealed class MyReward : Behaviour
{
    public const int RewardCoins = 1000;

    public void give_reward() => CoinWallet.Add(Store, RewardCoins);
}
