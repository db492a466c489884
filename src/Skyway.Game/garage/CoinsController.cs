/*
 * Redraws the balance text from the store on first run, when the stored total changes and after
 * each grant, keeping no copy.
 */
namespace Skyway.Game;

/// <summary>The menus' balance display, and two of the fixed coin grants.</summary>
public sealed class CoinsController : Behaviour
{
    public const int RewardCoins = 1000;

    public UiText? CoinsText;

    protected override void OnCreated() => WatchStored(StoredKeys.TotalCoins, _ => DisplayCoins());

    protected override void OnFirstRun()
    {
        // Only a 0 is overwritten, so later visits leave the mark alone.
        if (Store.Get(StoredKeys.FirstTimePlayed) == 0) Store.Set(StoredKeys.FirstTimePlayed, 1);
        DisplayCoins();
    }

    public void DisplayCoins() => CoinWallet.Display(Store, CoinsText);

    public void give_reward()
    {
        CoinWallet.Add(Store, RewardCoins);
        DisplayCoins();
    }

    public void OnSuccessVideoShown()
    {
        // The sum stops at int.MaxValue, so a grant near it adds less.
        CoinWallet.Add(Store, RewardCoins);
        DisplayCoins();
    }
}
