namespace Skyway.Game;

/// <summary>
/// Free mode's distance: metres the car has driven forward this run, and the longest run's,
/// which is stored as the run passes it. The series modes hide it (they have their clock).
/// </summary>
public sealed class Odometer : Behaviour
{
    [Wired] public GameManager? gm;
    [Wired] public SceneObject? Panel;
    [Wired] public UiText? DistanceText;
    [Wired] public UiText? BestCaption;
    [Wired] public UiText? BestText;

    /// <summary>Metres driven forward this run; a crash or a revive keeps them.</summary>
    public float Metres;
    public int BestMetres { get; private set; }

    private int _shownTenths = -1;
    private bool _beaten;
    private bool _hadBest;

    protected override void OnFirstRun()
    {
        var free = Store.Get(StoredKeys.Mode) == GameModes.Free;
        Panel?.SetActive(free);
        if (!free)
        {
            Enabled = false;
            return;
        }
        BestMetres = Store.Get(StoredKeys.FreeModeBestDistance);
        _hadBest = BestMetres > 0; // a first run has nothing to beat: no "NEW BEST" from its first metres
        // The key's first write makes its entry: done here, not in a driving frame.
        if (!Store.Has(StoredKeys.FreeModeBestDistance)) Store.Set(StoredKeys.FreeModeBestDistance, 0);
        if (BestText is not null) BestText.Text = Kilometres(BestMetres / 100);
        Show();
    }

    protected override void OnFrame()
    {
        // A frozen car (crashed, waiting for its revive) has no speed; backing up does not count.
        if (gm?.currentVehicle is { IsAttached: true } car && car.Body is { IsKinematic: false })
            Metres += MathF.Max(0f, car.ForwardSpeed) * Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        var tenths = (int)(Metres / 100f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        var text = Kilometres(tenths);
        if (DistanceText is not null) DistanceText.Text = text;
        if (tenths * 100 <= BestMetres) return;
        // Past the best: it follows the run, and is kept as it grows.
        BestMetres = tenths * 100;
        Store.Set(StoredKeys.FreeModeBestDistance, BestMetres);
        if (BestText is not null) BestText.Text = text;
        if (!_beaten && _hadBest)
        {
            _beaten = true;
            if (BestCaption is not null)
            {
                BestCaption.Text = "NEW BEST";
                BestCaption.Color = new Color(255, 204, 64);
            }
        }
    }

    /// <summary>"12.3 km" for 123 tenths; whole kilometres from 100 km on.</summary>
    public static string Kilometres(int tenths)
    {
        if (tenths < 0) tenths = 0;
        if (tenths < Tenths.Length) return Tenths[tenths];
        var km = tenths / 10;
        return km - 100 < Whole.Length ? Whole[km - 100] : km.ToString(CultureInfo.InvariantCulture) + " km";
    }

    // Made once, so a driving frame makes no text: 0.0 to 99.9 km, then 100 to 999 km.
    private static readonly string[] Tenths = Enumerable.Range(0, 1000).Select(i => (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " km").ToArray();
    private static readonly string[] Whole = Enumerable.Range(100, 900).Select(i => i.ToString(CultureInfo.InvariantCulture) + " km").ToArray();
}
