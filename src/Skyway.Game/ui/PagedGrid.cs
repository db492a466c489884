namespace Skyway.Game;

/// <summary>
/// Shows one page of a grid of buttons at a time, with arrows and a page count. Each time the
/// grid shows it opens on the page of the last button that can be pressed (the next level to play).
/// </summary>
public sealed class PagedGrid : Behaviour
{
    public List<SceneObject> Pages = new();
    public List<UiButton> Buttons = new();
    public int PerPage = 24;
    public UiButton? Previous;
    public UiButton? Next;
    public UiText? PageText;
    public int Page { get; private set; }

    protected override void OnEnabled()
    {
        Show(Page);
        // The grid's buttons are locked and unlocked just after it shows.
        RunLater(ShowFrontier, 0f);
    }

    /// <summary>The page holding the last pressable button.</summary>
    public void ShowFrontier()
    {
        var last = Buttons.FindLastIndex(b => b.Interactable);
        Show(last < 0 ? 0 : last / Math.Max(1, PerPage));
    }

    public void Step(int by) => Show(Page + by);

    public void Show(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, Pages.Count - 1));
        for (var i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == Page);
        Previous?.Object.SetActive(Page > 0);
        Next?.Object.SetActive(Page < Pages.Count - 1);
        PageText?.Object.SetActive(Pages.Count > 1);
        if (PageText is not null) PageText.Text = string.Create(CultureInfo.InvariantCulture, $"{Page + 1} / {Pages.Count}");
    }
}
