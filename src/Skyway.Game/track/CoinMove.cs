namespace Skyway.Game;

/// <summary>A coin pulled in by the magnet: flies to the car and pays when it reaches the car's coin bubble.</summary>
public sealed class CoinMove : Behaviour
{
    public GameManager? gm;
    public float movespeed = 17f;
    public Transform? Playertransform;

    private CoinMagnetEffect? _coin;

    protected override void OnFirstRun()
    {
        gm = World.Services.Find<GameManager>();
        _coin = GetComponent<CoinMagnetEffect>();
        Playertransform = _coin?.Playertransform;
    }

    protected override void OnFrame()
    {
        if (Playertransform is null || Playertransform.Object.IsDestroyed) return;
        Transform.Position = MoveTowards(Transform.Position, Playertransform.Position, movespeed * Time.DeltaTime);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Only a flying coin is collected by the bubble.
        if (!IsActiveAndEnabled || other.Tag != Tags.CoinBuble) return;
        _coin ??= GetComponent<CoinMagnetEffect>();
        gm ??= World.Services.Find<GameManager>();
        if (_coin is { Collected: true }) return;
        if (_coin is not null) _coin.Collected = true;
        Enabled = false;
        CoinPickup.Pay(World, CoinPickup.MagnetReward);
        Object.SetActive(false);
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= maxStep || distance == 0f ? to : from + delta / distance * maxStep;
    }
}
