namespace Skyway.Game;

/// <summary>
/// One car of the garage line-up: its price, its unlock key (<see cref="prefix"/> followed by
/// <see cref="id"/>) and its stats. The lock state is worked out again each time the car is shown.
/// </summary>
public sealed class LockController : Behaviour
{
    public int price;
    public int id;
    public string prefix = "";
    public bool isLock;
    public float acceleration, handling, grip, topSpeed;

    public StoredKey<int> UnlockKey => StoredKeys.CarOwned(prefix, id);

    protected override void OnEnabled() => isLock = isLocked();

    /// <summary>Locked while the unlock key holds 0 and the car has a price; an owned car costs nothing more.</summary>
    public bool isLocked()
    {
        var stored = Store.Get(UnlockKey);
        Log(prefix + id.ToString(CultureInfo.InvariantCulture) + " " + stored.ToString(CultureInfo.InvariantCulture));
        if (stored == 1) price = 0;
        return stored == 0 && price > 0;
    }

    /// <summary>Charges the price and opens the car; the caller has checked the balance.</summary>
    public void Purchase()
    {
        CoinWallet.Spend(Store, price);
        Store.Set(UnlockKey, 1);
        isLock = isLocked();
    }

    public CarStats Stats => new(acceleration, topSpeed, handling, grip);
}
