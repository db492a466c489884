/*
 * Keeps one index into a list of pages; each button handler moves it by at most one, stopping at
 * either end, then redraws pages and arrows from it.
 */
namespace Skyway.Game;

/// <summary>The blueprint gallery's pager: one page at a time, no arrow where there is no page to go to.</summary>
public sealed class BluePrintPanelManager : Behaviour
{
    public List<SceneObject> BlueprintContent = new();
    public SceneObject? PrevBtn, NextBtn;
    public AudioSource? myAudio;
    public int index;

    protected override void OnFirstRun()
    {
        index = 0;
        UpdatePages();
    }

    public void NextBtnClick()
    {
        PlayClickSound();
        if (index < BlueprintContent.Count - 1) index++;
        UpdatePages();
    }

    public void PrevBtnClick()
    {
        PlayClickSound();
        if (index > 0) index--;
        UpdatePages();
    }

    public void PlayClickSound() => myAudio?.Play();

    private void UpdatePages()
    {
        foreach (var page in BlueprintContent) page?.SetActive(false);
        // All pages were just hidden, so one stays visible; with an empty list none does, and both
        // arrows hide (0 > 0 and 0 < -1 are false).
        if (index >= 0 && index < BlueprintContent.Count) BlueprintContent[index]?.SetActive(true);
        PrevBtn?.SetActive(index > 0);
        NextBtn?.SetActive(index < BlueprintContent.Count - 1);
    }
}
