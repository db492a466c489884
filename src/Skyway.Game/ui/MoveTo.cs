namespace Skyway.Game;

/// <summary>Swings an element back and forth along one axis of its parent's space.</summary>
public sealed class MoveTo : Behaviour
{
    /// <summary>The axis parameter: "x", "y" or "z".</summary>
    public string axis = "y";
    public float AxisValue;
    public float time = 1f;

    protected override void OnFirstRun() =>
        Tween.MoveTo(Object, TweenArgs.Of(axis, AxisValue, "islocal", true, "easeType", "easeInOutBack", "loopType", "pingPong", "time", time));
}
