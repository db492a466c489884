/*
 * Enabling starts a value tween whose updates come back by method name to MoveUI, which writes
 * each one to the cached UiRect.
 */
namespace Skyway.Game;

/// <summary>Slides a UI element's anchored position to a target each time it turns on.</summary>
public sealed class UIAnimations : Behaviour
{
    /// <summary>
    /// This key must equal the "onupdate" name given to the tween; nameof on both sides keeps them
    /// matched through a rename.
    /// </summary>
    private static readonly MessageTable<UIAnimations> Answers = new MessageTable<UIAnimations>()
        .On<System.Numerics.Vector2>(nameof(MoveUI), static (b, at) => b.MoveUI(at));

    protected override MessageTable Messages => Answers;

    public Vector2 targetPos;
    public float speed = 1f;

    private UiRect? _rect;

    protected override void OnEnabled()
    {
        _rect ??= GetComponent<UiRect>();
        if (_rect is null) return;
        Tween.ValueTo(Object, TweenArgs.Of(
            "to", targetPos,
            "from", _rect.AnchoredPosition,
            "speed", speed,
            "delay", 0.01f,
            "onupdatetarget", Object,
            "onupdate", nameof(MoveUI)));
    }

    public void MoveUI(Vector2 position)
    {
        // Repeats the lookup so a call before the first enabling also works; without a UiRect it
        // does nothing.
        if ((_rect ??= GetComponent<UiRect>()) is { } rect) rect.AnchoredPosition = position;
    }
}
