namespace Skyway.Game;

/// <summary>Goes to one place when switched on and, a moment after arriving, back to another.</summary>
public sealed class TweenShuttle : Behaviour
{
    public const float ReturnDelay = 0.2f;

    [Wired] public Transform? newpos;
    [Wired] public Transform? oldPos;
    public float time = 1f;

    protected override void OnEnabled()
    {
        if (newpos is not null)
            Tween.MoveTo(Object, TweenArgs.Of("position", newpos.Position, "time", time, "easetype", Ease.Linear));
        RunLater(GoBack, time);
    }

    private void GoBack()
    {
        if (oldPos is null) return;
        Tween.MoveTo(Object, TweenArgs.Of("position", oldPos.Position, "time", time, "delay", ReturnDelay, "easetype", Ease.Linear));
    }
}
