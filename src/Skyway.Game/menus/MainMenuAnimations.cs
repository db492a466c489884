namespace Skyway.Game;

/// <summary>Moves the menu's animated elements and the exit dialog's body in and out.</summary>
public sealed class MainMenuAnimations : Behaviour
{
    public List<UiAnimation> InAnimations = new();
    public UiAnimation? m_Dialog;

    protected override void OnFirstRun() => StartRoutine(MoveIn());

    public void PlayInAnimations() => StartRoutine(MoveIn());

    public void PlayOutAnimations() => StartRoutine(MoveOut());

    public void OnExitButtonPressed()
    {
        // The body waits out of sight until it slides in.
        m_Dialog?.JumpOut();
        StartRoutine(DialogIn());
    }

    public void OnExit_NoPressed() => m_Dialog?.PlayOut();

    private IEnumerator<Wait> MoveIn()
    {
        yield return Wait.ForSeconds(0.002f);
        foreach (var a in InAnimations) a?.PlayIn();
    }

    private IEnumerator<Wait> MoveOut()
    {
        yield return Wait.ForSeconds(0.002f);
        foreach (var a in InAnimations) a?.PlayOut();
        yield return Wait.ForSeconds(0.02f);
        Object.SetActive(false);
    }

    private IEnumerator<Wait> DialogIn()
    {
        yield return Wait.ForSeconds(0.5f);
        m_Dialog?.PlayIn();
    }
}
