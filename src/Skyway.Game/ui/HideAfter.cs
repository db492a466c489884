namespace Skyway.Game;

/// <summary>A toast or pop-up that goes away by itself a moment after it is shown.</summary>
public sealed class HideAfter : Behaviour
{
    public float Seconds = 1.5f;

    protected override void OnEnabled()
    {
        Cancel(Hide);
        RunLater(Hide, Seconds);
    }

    private void Hide() => Object.SetActive(false);
}
