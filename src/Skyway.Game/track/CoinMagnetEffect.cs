namespace Skyway.Game;

/// <summary>On every coin: pays when the car touches it, and sets it flying when the magnet's reach touches it.</summary>
public sealed class CoinMagnetEffect : Behaviour
{
    public Transform? Playertransform;
    public GameManager? gm;
    public CoinMove? coinMove;

    /// <summary>Set once the coin has paid; it must not pay twice.</summary>
    public bool Collected { get; internal set; }

    protected override void OnFirstRun()
    {
        gm = World.Services.Find<GameManager>();
        Playertransform = World.FindWithTag(Tags.Player)?.Transform;
        coinMove = GetComponent<CoinMove>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Collected) return;
        if (other.Tag == Tags.CoinDetector)
        {
            if (coinMove is not null) coinMove.Enabled = true;
        }
        else if (other.Tag == Tags.Player)
        {
            Collected = true;
            gm?.AddCoins();
            CoinPickup.Pay(World, CoinPickup.TouchReward);
            gm?.coinsAnim?.SetActive(true);
            // Switched off, not destroyed: a free-mode segment used again brings its coins back.
            Object.SetActive(false);
        }
    }
}
