namespace Skyway.Game;

/// <summary>
/// A balance text on its own object. It shows the balance when it first runs and, so that no
/// balance on screen is ever stale, again whenever the balance changes.
/// </summary>
public sealed class Upldatecoins_ : Behaviour
{
    protected override void OnCreated() => WatchStored(StoredKeys.TotalCoins, _ => Show());

    protected override void OnFirstRun() => Show();

    private void Show() => CoinWallet.Display(Store, GetComponent<UiText>());
}
