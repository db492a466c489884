namespace Skyway.Game;

/// <summary>
/// A blueprint progress bar: the car's picture, name, and held / needed parts, with a bar that
/// eases from empty to the held share in real time (so it moves while the game is paused) and
/// stops after two seconds. Menu bars show their own car when enabled; gameplay-scene bars wait
/// for <see cref="values_are"/> and start the car-unlocked celebration for a complete set.
/// </summary>
public sealed class GetBluePrintValueUI : Behaviour
{
    public const string Dummy = "Dummy";
    public const float FillSeconds = 2f;

    public BluePrintManager? ledger;
    public List<string> PlayerImages = new();
    public List<string> playernames = new();
    public bool is_gameplay_scene;
    public int PlayerID;
    public UiImage? FillingBar;
    public UiImage? CarImage;
    public UiText? CarName;
    public UiText? BluePrintvalueTextSlash;
    public float speed = 4f;
    public int BluePrintvalue, BluePrintFinalvalue;
    public float PercentageValueForImage;
    public float variable;
    public bool BoolForFillingImage;

    private Routine? _stop;

    protected override void OnEnabled()
    {
        if (!is_gameplay_scene) Show(PlayerID, checkDummy: false);
    }

    public void values_are(int carNumber)
    {
        Show(carNumber, checkDummy: true);
        if (is_gameplay_scene && BluePrintFinalvalue > 0 && BluePrintvalue == BluePrintFinalvalue) World.Services.Find<UnlockedEffect_Script>()?.Show_();
    }

    private void Show(int n, bool checkDummy)
    {
        PlayerID = n;
        variable = 0f;
        if (FillingBar is not null) FillingBar.FillAmount = 0f;
        BluePrintFinalvalue = ledger?.GetBluePrintFinalValueById(n) ?? 0;
        BluePrintvalue = ledger?.GetBluePrintValueById(n) ?? 0;
        if (CarImage is not null && n >= 0 && n < PlayerImages.Count) CarImage.Sprite = PlayerImages[n];
        var name = n >= 0 && n < playernames.Count ? playernames[n] : Dummy;
        if (checkDummy && name == Dummy)
        {
            Object.SetActive(false);
            return;
        }
        if (CarName is not null) CarName.Text = name;
        if (BluePrintvalueTextSlash is not null)
            BluePrintvalueTextSlash.Text = BluePrintvalue.ToString(CultureInfo.InvariantCulture) + " / " + BluePrintFinalvalue.ToString(CultureInfo.InvariantCulture);
        PercentageValueForImage = CalculatePercentageForImageFilling(BluePrintvalue, BluePrintFinalvalue);
        BoolForFillingImage = true;
        StopRoutine(_stop);
        if (Object.ActiveInHierarchy) _stop = StartRoutine(StopFilling());
    }

    private IEnumerator<Wait> StopFilling()
    {
        yield return Wait.ForRealSeconds(FillSeconds);
        BoolForFillingImage = false;
    }

    protected override void OnFrame()
    {
        if (!BoolForFillingImage) return;
        variable += (PercentageValueForImage - variable) * Math.Clamp(speed * Time.UnscaledDeltaTime, 0f, 1f);
        if (FillingBar is not null) FillingBar.FillAmount = variable;
    }

    /// <summary>Held over needed as a share; a set size of 0 (a data fault) reads as empty rather than undefined.</summary>
    public float CalculatePercentageForImageFilling(int a, int b) => BlueprintFill.Ratio(a, b);
}

/// <summary>The fill share of a held count over a set size.</summary>
public static class BlueprintFill
{
    public static float Ratio(int held, int needed) => needed <= 0 ? 0f : (float)(held * 10) / needed * 0.1f;
}
