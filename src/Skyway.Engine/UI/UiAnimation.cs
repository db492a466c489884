using EaseCurve = Skyway.Engine.Ease;

namespace Skyway.Engine;

/// <summary>How an animated UI element comes in (and, reversed, goes out).</summary>
public enum UiMotion { FromLeft, FromRight, FromTop, FromBottom, Pop, Fade }

/// <summary>
/// An in and an out animation of a UI element, on the engine's tweens: it slides in from an
/// edge, pops up from small, or fades, and its opacity follows. Playing on an element can take
/// its animated children along. Coming in ends at the element's laid-out place; going out leaves
/// it there, invisible (hiding it is the caller's business).
/// </summary>
public sealed class UiAnimation : Component
{
    public UiMotion Motion { get; set; } = UiMotion.Pop;
    public float Duration { get; set; } = 0.35f;
    public float Delay { get; set; }
    /// <summary>How far a slide travels, in reference pixels.</summary>
    public float Distance { get; set; } = 360f;
    public EaseCurve InEase { get; set; } = EaseCurve.OutBack;
    public EaseCurve OutEase { get; set; } = EaseCurve.InCubic;

    /// <summary>True between the start of an out animation and the next in animation.</summary>
    public bool IsOut { get; private set; }

    public void PlayIn(bool children = true) => Play(true, children);

    public void PlayOut(bool children = true) => Play(false, children);

    /// <summary>Puts the element (and its animated children) where an out animation ends, at once.</summary>
    public void JumpOut()
    {
        foreach (var a in Object.GetComponentsInChildren<UiAnimation>(includeInactive: true))
        {
            if (a.Object.IsDestroyed || a.Object.IsTemplate) continue;
            Tween.StopAll(a.Object);
            a.IsOut = true;
            a.Apply(a.Object.GetComponent<UiGroup>() ?? a.Object.AddComponent<UiGroup>(), a.Away(), a.AwayScale, 0f);
        }
    }

    private float AwayScale => Motion == UiMotion.Pop ? 0.6f : 1f;

    private void Play(bool comingIn, bool children)
    {
        if (children)
        {
            foreach (var a in Object.GetComponentsInChildren<UiAnimation>(includeInactive: true))
                if (a.Object.ActiveInHierarchy || a == this) a.Run(comingIn);
        }
        else Run(comingIn);
    }

    private void Run(bool comingIn)
    {
        if (Object.IsDestroyed || Object.IsTemplate) return;
        IsOut = !comingIn;
        Tween.StopAll(Object);
        var group = Object.GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
        var away = Away();
        var awayScale = AwayScale;
        var (fromT, toT) = comingIn ? (0f, 1f) : (1f, 0f);
        if (!Object.ActiveInHierarchy)
        {
            // Nothing to watch: a hidden element is put where the animation would end.
            Apply(group, away, awayScale, toT);
            return;
        }
        Apply(group, away, awayScale, fromT);
        Tween.ValueTo(Object, fromT, toT, Math.Max(0.01f, Duration), t => Apply(group, away, awayScale, t))
            .Ease(comingIn ? InEase : OutEase)
            .Delay(comingIn ? Delay : 0f);
    }

    /// <summary>At <paramref name="t"/> 1 the element is in place and opaque, at 0 away and clear.</summary>
    private void Apply(UiGroup group, Vector2 away, float awayScale, float t)
    {
        var offset = away * (1f - t);
        var p = Object.Transform.LocalPosition;
        Object.Transform.LocalPosition = new Vector3(offset.X, offset.Y, p.Z);
        var s = awayScale + (1f - awayScale) * t;
        Object.Transform.LocalScale = new Vector3(s, s, 1f);
        group.Alpha = Math.Clamp(t, 0f, 1f);
    }

    private Vector2 Away() => Motion switch
    {
        UiMotion.FromLeft => new Vector2(-Distance, 0),
        UiMotion.FromRight => new Vector2(Distance, 0),
        UiMotion.FromTop => new Vector2(0, -Distance),
        UiMotion.FromBottom => new Vector2(0, Distance),
        _ => Vector2.Zero,
    };
}
