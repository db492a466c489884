namespace Skyway.Game;

/// <summary>Breathes an element between its scale and another, for ever (a pulsing play button).</summary>
public sealed class UI_ScaleTo : Behaviour
{
    public Vector3 newScale = new(1.1f, 1.1f, 1f);
    public float time = 1f;

    protected override void OnFirstRun() =>
        Tween.ScaleTo(Object, TweenArgs.Of("scale", newScale, "time", time, "easeType", Ease.OutSine, "loopType", "pingPong"));
}
