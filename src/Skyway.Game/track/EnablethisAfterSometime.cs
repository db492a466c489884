namespace Skyway.Game;

/// <summary>Shows an icon a while after it is asked for.</summary>
public sealed class EnablethisAfterSometime : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public EnablethisAfterSometime() => _callShowIcon = ShowIcon;

    public const float Delay = 5f;

    public SceneObject? enableIcon;

    public void Icon() => RunLater(_callShowIcon ??= ShowIcon, Delay);

    private Action? _callShowIcon; // made once: scheduled again and again while driving

    private void ShowIcon() => enableIcon?.SetActive(true);
}
