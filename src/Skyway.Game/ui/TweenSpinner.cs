namespace Skyway.Game;

/// <summary>Keeps an element turning about one axis (loading wheels, coin glints).</summary>
public sealed class TweenSpinner : Behaviour
{
    /// <summary>The axis parameter: "x", "y" or "z".</summary>
    public string _z = "z";
    public float zVal = 360f;
    public float speed = 90f;

    protected override void OnEnabled() =>
        Tween.RotateBy(Object, TweenArgs.Of(_z, zVal, "speed", speed, "easetype", Ease.Linear, "looptype", LoopType.Loop));
}
