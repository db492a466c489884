namespace Skyway.Game;

/// <summary>Shows an icon a while after it is asked for.</summary>
public sealed class EnablethisAfterSometime : Behaviour
{
    public const float Delay = 5f;

    public SceneObject? enableIcon;

    public void Icon() => RunLater(ShowIcon, Delay);

    private void ShowIcon() => enableIcon?.SetActive(true);
}
