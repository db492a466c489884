/*
 * Copies a car's counts from the ledger into fields, writes them to the card when it is enabled,
 * then eases the bar on physics steps until a timer ends it. Call values_is before enabling the
 * card, because OnEnabled is what turns the counts into text and a fill target.
 */
namespace Skyway.Game;

/// <summary>A level-complete reward card: the car, "x" and its held count, and a bar easing towards held / needed.</summary>
public sealed class BluePrintRewardUI : Behaviour
{
    public const float FillSeconds = 2f;

    public BluePrintManager? ledger;
    /// <summary>Indexed by car number − 1.</summary>
    public List<string> carimages = new();
    public List<string> carnames = new();
    public UiImage? carimage;
    public UiText? carname;
    public UiText? totalvalue;
    public UiText? xcounttext;
    public int playerIDis;
    public int give_value, total_value;
    public bool is_on_level_complte;
    public UiImage? FillingBar;
    public float speed = 4f;
    public float PercentageValueForImage, variable;
    public bool BoolForFillingImage;

    /// <summary>Reads the car's counts from the ledger; the second argument has no effect.</summary>
    public void values_is(int carNumber, int ignored)
    {
        playerIDis = carNumber;
        total_value = ledger?.GetBluePrintFinalValueById(carNumber) ?? 0;
        give_value = ledger?.GetBluePrintValueById(carNumber) ?? 0;
    }

    protected override void OnEnabled()
    {
        // Car 1 uses entry 0; a number outside a list leaves that picture or name as it was.
        var i = playerIDis - 1;
        if (carimage is not null && i >= 0 && i < carimages.Count) carimage.Sprite = carimages[i];
        if (carname is not null && i >= 0 && i < carnames.Count) carname.Text = carnames[i];
        var held = give_value.ToString(CultureInfo.InvariantCulture);
        if (totalvalue is not null) totalvalue.Text = held + " / " + total_value.ToString(CultureInfo.InvariantCulture);
        if (xcounttext is not null) xcounttext.Text = "x" + held;
        PercentageValueForImage = CalculatePercentageForImageFilling(give_value, total_value);
        variable = 0f;
        BoolForFillingImage = true;
        // Drops a timer left from an earlier enable, which would otherwise cut the new fill short.
        Cancel(StopFilling);
        RunLater(StopFilling, FillSeconds);
    }

    private void StopFilling() => BoolForFillingImage = false;

    protected override void OnPhysicsStep()
    {
        if (!BoolForFillingImage || !is_on_level_complte) return;
        // Closes a share of the remaining gap: at speed 4 and a 0.02 s step, 8%, so towards 0.5 it
        // goes 0, 0.04, 0.0768. The clamp to 1 prevents overshoot.
        variable += (PercentageValueForImage - variable) * Math.Clamp(speed * Time.FixedDeltaTime, 0f, 1f);
        if (FillingBar is not null) FillingBar.FillAmount = variable;
    }

    public float CalculatePercentageForImageFilling(int a, int b) => BlueprintFill.Ratio(a, b);
}
