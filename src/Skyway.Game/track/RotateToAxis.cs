namespace Skyway.Game;

/// <summary>An obstacle that swings to 180 degrees about one axis and loops as its loop type says.</summary>
public sealed class RotateToAxis : Behaviour
{
    public const float Angle = 180f;

    public float speed;
    /// <summary>The tween loop type by name: "none", "loop" or "pingPong".</summary>
    public string LoopType = "";
    /// <summary>The axis parameter of the tween: "x", "y" or "z".</summary>
    public string axis = "";

    protected override void OnFirstRun() =>
        Tween.RotateTo(Object, TweenArgs.Of(
            axis, Angle,
            "easeType", "easeInOutBack",
            "loopType", LoopType,
            "speed", speed));
}
