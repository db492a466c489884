namespace Skyway.Game;

/// <summary>
/// The coin balance operations, in one place for every caller. The balance lives only in the
/// store under "TotalCoins"; each operation reads it and writes it back at once, so there is no
/// copy to go stale. A balance that would pass the largest stored integer stops there instead of
/// wrapping round to a negative number.
/// </summary>
public static class CoinWallet
{
    /// <summary>The balance; 0 when nothing is stored.</summary>
    public static int Read(SettingsStore store) => store.Get(StoredKeys.TotalCoins);

    /// <summary>Adds <paramref name="coins"/> and returns the new balance.</summary>
    public static int Add(SettingsStore store, int coins)
    {
        var balance = (int)Math.Clamp((long)Read(store) + coins, int.MinValue, int.MaxValue);
        store.Set(StoredKeys.TotalCoins, balance);
        return balance;
    }

    /// <summary>Takes <paramref name="coins"/> away; the caller has checked the player can afford it.</summary>
    public static int Spend(SettingsStore store, int coins) => Add(store, -coins);

    /// <summary>The balance as shown: plain decimal, no grouping.</summary>
    public static string Text(SettingsStore store) => Read(store).ToString(CultureInfo.InvariantCulture);

    public static void Display(SettingsStore store, UiText? text)
    {
        if (text is not null) text.Text = Text(store);
    }

    /// <summary>The same from texts made ahead (<see cref="PrepareTexts"/>): a coin picked up makes no string.</summary>
    public static void Display(SettingsStore store, UiText? text, NumberTexts texts)
    {
        if (text is not null) text.Text = texts.Of(Read(store));
    }

    /// <summary>Balances a level's pickups can reach (every payout is a multiple of the touch reward).</summary>
    public const int TextsAhead = 1024;

    /// <summary>Makes the texts of the balances the pickups can bring from the present one on.</summary>
    public static void PrepareTexts(SettingsStore store, NumberTexts texts) =>
        texts.Prepare(Read(store), TextsAhead, CoinPickup.TouchReward);
}
