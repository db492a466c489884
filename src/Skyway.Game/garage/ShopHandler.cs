namespace Skyway.Game;

/// <summary>
/// The shop panel: tabs along the top, one page per tab. It always opens on its first tab; the
/// chosen tab's label and image turn green, the others white.
/// </summary>
public sealed class ShopHandler : Behaviour
{
    public const int RewardCoins = 1000;
    public static readonly Color Selected = new(0, 255, 0);

    /// <summary>Tab buttons; each has its label as first child and its image as second.</summary>
    public List<SceneObject> upper_buttons = new();
    /// <summary>Tab pages, paired with <see cref="upper_buttons"/> by index.</summary>
    public List<SceneObject> portions = new();

    protected override void OnEnabled() => onhight(0);

    public void onhight(int ID)
    {
        foreach (var tab in upper_buttons) Paint(tab, Color.White);
        foreach (var page in portions) page?.SetActive(false);
        if (ID < 0 || ID >= upper_buttons.Count || ID >= portions.Count) return;
        Paint(upper_buttons[ID], Selected);
        portions[ID]?.SetActive(true);
    }

    public void OnSuccessVideoShown() => CoinWallet.Add(Store, RewardCoins);

    private static void Paint(SceneObject? tab, Color colour)
    {
        if (tab is null) return;
        var children = tab.Transform.Children;
        if (children.Count > 0 && children[0].Object.GetComponent<UiText>() is { } label) label.Color = colour;
        if (children.Count > 1 && children[1].Object.GetComponent<UiImage>() is { } image) image.Color = colour;
    }
}
