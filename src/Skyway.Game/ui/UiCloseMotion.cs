namespace Skyway.Game;

/// <summary>
/// Closes a panel with a motion: its body shrinks away (real time) and then the panel object is
/// switched off. Closing again while it runs changes nothing.
/// </summary>
public sealed class UiCloseMotion : Behaviour
{
    public SceneObject? Panel;
    public SceneObject? Body;
    public float Seconds = 0.2f;
    public Vector3 ToScale = new(0.6f, 0.6f, 1f);
    /// <summary>What closing ends with (the menu closing the panel its own way); else the panel is switched off.</summary>
    public Action? Then;

    private Routine? _closing;

    public bool IsClosing => _closing is { IsDone: false };

    public void Close()
    {
        var panel = Panel ?? Object;
        if (IsClosing || !panel.ActiveInHierarchy) return;
        if (Body is null || Seconds <= 0f) { Finish(panel); return; }
        Tween.ScaleTo(Body, TweenArgs.Of("scale", ToScale, "time", Seconds, "easetype", Ease.InBack, "ignoretimescale", true));
        _closing = StartRoutine(SwitchOff(panel));
    }

    private IEnumerator<Wait> SwitchOff(SceneObject panel)
    {
        yield return Wait.ForRealSeconds(Seconds);
        _closing = null;
        Finish(panel);
    }

    private void Finish(SceneObject panel)
    {
        if (Then is { } then) then();
        else panel.SetActive(false);
    }
}
