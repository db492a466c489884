namespace Skyway.Game;

/// <summary>
/// Shows a panel's close button a second after the panel opens, in real time so it also comes
/// while the game is frozen; a panel closed sooner never shows it.
/// </summary>
public sealed class enable_close_btn : Behaviour
{
    public const float Delay = 1f;

    [Wired] public SceneObject? close_btn;

    private Routine? _pending;

    protected override void OnEnabled()
    {
        StopRoutine(_pending);
        _pending = StartRoutine(ShowLater());
    }

    protected override void OnDisabled()
    {
        StopRoutine(_pending);
        _pending = null;
    }

    private IEnumerator<Wait> ShowLater()
    {
        yield return Wait.ForRealSeconds(Delay);
        _pending = null;
        close_btn?.SetActive(true);
    }
}
