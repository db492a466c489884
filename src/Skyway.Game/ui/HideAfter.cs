namespace Skyway.Game;

/// <summary>A toast or pop-up that goes away by itself a moment after it is shown.</summary>
public sealed class HideAfter : Behaviour
{
    public float Seconds = 1.5f;

    // Made once, with the behaviour: a toast shows again and again while driving.
    private Action? _hide;

    public HideAfter() => _hide = Hide;

    protected override void OnEnabled()
    {
        Cancel(nameof(Hide));
        RunLater(_hide ??= Hide, Seconds);
    }

    private void Hide() => Object.SetActive(false);
}
