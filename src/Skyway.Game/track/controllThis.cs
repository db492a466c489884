namespace Skyway.Game;

/// <summary>
/// A rolling obstacle: tips over to 90 degrees, then rolls to a random one of three angles,
/// every 7 s of game time for as long as it is enabled.
/// </summary>
public sealed class controllThis : Behaviour
{
    /// <summary>The roll targets of the second move, picked by a draw in [0, 3).</summary>
    public static readonly float[] RollAngles = [360f, 270f, 180f];

    protected override void OnEnabled() => StartRoutine(Roll());

    public IEnumerator<Wait> Roll()
    {
        yield return Wait.ForSeconds(1f);
        Tween.RotateTo(Object, TweenArgs.Of("z", 90f, "time", 2f, "delay", 2f, "Easetype", Ease.Linear));
        yield return Wait.ForSeconds(4f);
        var r = World.Random.Range(0, RollAngles.Length);
        Tween.RotateTo(Object, TweenArgs.Of("z", RollAngles[r], "time", 1f, "delay", 1f, "Easetype", Ease.Linear));
        yield return Wait.ForSeconds(2f);
        StartRoutine(Roll());
    }
}
