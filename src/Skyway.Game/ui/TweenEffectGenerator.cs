/*
 * Starts its tweens in one first-run pass: Begin turns each effect slot into a tween call built
 * from the shared fields. The slots have the same target, time, delay, easing and loop type, so
 * they cannot be timed apart.
 */
namespace Skyway.Game;

/// <summary>Up to three tweens (move, rotate, scale) started together on an object when it first runs.</summary>
public sealed class TweenEffectGenerator : Behaviour
{
    public enum TweenEffect { None = 0, MoveTo = 1, RotateTo = 2, ScaleTo = 3 }

    public SceneObject? target;
    public TweenEffect effectType1, effectType2, effectType3;
    public Vector3 movePosition;
    public Vector3 scaleVector = Vector3.One;
    /// <summary>The rotation's axis parameter ("x", "y" or "z").</summary>
    public string angle = "z";
    public float angleRotaion;
    public float speed, time = 1f, delay;
    public LoopType looptype;
    public Ease easeType;
    public bool isLocal;

    protected override void OnFirstRun()
    {
        // An unset target means this behaviour's own object; the sound is looked up on that object
        // whatever the target.
        target ??= Object;
        Begin(effectType1);
        // Only the first slot schedules the sound: with effectType1 None and effectType2 MoveTo,
        // PlaySound is not run. It waits for the same delay as the tweens.
        if (effectType1 != TweenEffect.None && GetComponent<AudioSource>() is not null) RunLater(PlaySound, delay);
        Begin(effectType2);
        Begin(effectType3);
    }

    private void PlaySound() => GetComponent<AudioSource>()?.Play();

    private void Begin(TweenEffect effect)
    {
        if (target is null) return;
        switch (effect)
        {
            case TweenEffect.MoveTo:
                Tween.MoveTo(target, TweenArgs.Of("position", movePosition, "time", time, "easeType", easeType,
                    "loopType", looptype, "delay", delay, "isLocal", isLocal));
                break;
            case TweenEffect.RotateTo:
                // Here angle is the argument's name, not its value: "z" with angleRotaion 90
                // passes z = 90. Of the three effects, only this one passes speed.
                Tween.RotateTo(target, TweenArgs.Of(angle, angleRotaion, "time", time, "speed", speed, "easeType", easeType,
                    "loopType", looptype, "delay", delay, "isLocal", isLocal));
                break;
            case TweenEffect.ScaleTo:
                Tween.ScaleTo(target, TweenArgs.Of("scale", scaleVector, "time", time, "easeType", easeType,
                    "loopType", looptype, "delay", delay, "isLocal", isLocal));
                break;
        }
    }
}
