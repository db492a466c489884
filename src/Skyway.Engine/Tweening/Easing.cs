/*
 * Shapes a tween's progress and turns text into the enum values that describe a tween. Tween.Apply
 * passes a 0..1 fraction to Evaluate and scales the distance from start to end by the result,
 * which may leave 0..1 on the overshooting curves. The two TryParse overloads match text against
 * the enum member names after Normalize has reduced both sides to the same form. Nothing here
 * keeps state, so calls can come in any order.
 */
namespace Skyway.Engine;

/// <summary>Easing curves: f(0) = 0 and f(1) = 1; back, elastic and spring overshoot in between.</summary>
public enum Ease
{
    /// <summary>
    /// The member names are also the spellings TryParse accepts, so renaming one changes which text
    /// is understood.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
    Spring,
}

/// <summary>How a tween repeats: once, from the start again, or back and forth.</summary>
public enum LoopType
{
    /// <summary>
    /// As the zero value, this is what a Tween holds until its Loop method is called.
    /// </summary>
    None,
    Loop,
    PingPong,
}

public static class Easing
{
    /// <summary>
    /// BackC3 is BackC1 + 1 so that InBack ends on BackC3 - BackC1 = 1; changing one without the
    /// other moves the end.
    /// </summary>
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    /// <summary>
    /// With this period both halves of InOutElastic meet: at t = 0.5 the sine's argument is -1.125
    /// * 2π / 4.5 = -π/2, and each half gives 0.5.
    /// </summary>
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value of <paramref name="t"/> (0..1) on <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends: loops and completions land on their targets without drift.
        if (t <= 0f) return 0f;
        // Some formulas miss their ends by themselves: OutExpo would give 1 - 2^-10, about 0.999,
        // at t = 1.
        if (t >= 1f) return 1f;
        // The InOut curves switch formula at t = 0.5, where both halves must agree; for InOutQuad
        // each gives 0.5.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            Ease.InBack => BackC3 * t * t * t - BackC1 * t * t,
            Ease.OutBack => 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2),
            Ease.InOutBack => t < 0.5f
                ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (2f * t - 2f) + BackC2) + 2f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f,
            // A quick rise that rings around the target and settles: a damped cosine.
            Ease.Spring => 1f - MathF.Cos(t * MathF.PI * (0.5f + 2.5f * t * t)) * MathF.Pow(1f - t, 2.2f),
            _ => t,
        };
    }

    /// <summary>Reads an ease name: "linear", "easeInOutBack", "easeOutSine", "spring"... (any letter case).</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var key = Normalize(name);
        // Runs after Normalize, so the prefix is already lower case: "easeInOutBack" becomes
        // "inoutback". The length check leaves a bare "ease" whole, and it then matches no member.
        if (key.StartsWith("ease", StringComparison.Ordinal) && key.Length > 4) key = key[4..];
        foreach (var value in Enum.GetValues<Ease>())
        {
            // Comparing names means a number such as "3" is refused, which Enum.TryParse would
            // accept.
            if (Normalize(value.ToString()) != key) continue;
            ease = value;
            return true;
        }
        return false;
    }

    public static bool TryParse(string? name, out LoopType loop)
    {
        // Set before the checks, so a failed parse leaves None. No prefix is stripped here, but
        // "ping-pong" still matches PingPong.
        loop = LoopType.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var key = Normalize(name);
        foreach (var value in Enum.GetValues<LoopType>())
        {
            if (Normalize(value.ToString()) != key) continue;
            loop = value;
            return true;
        }
        return false;
    }

    // "easeInOutBack", "ease_in_out_back" and "EaseInOutBack" all read the same.
    private static string Normalize(string s)
    {
        // Each character yields at most one output character, so the input's length is enough.
        // Text over 64 characters goes to the heap to keep stack use bounded.
        Span<char> buf = s.Length <= 64 ? stackalloc char[s.Length] : new char[s.Length];
        var n = 0;
        foreach (var c in s)
            if (char.IsLetterOrDigit(c)) buf[n++] = char.ToLowerInvariant(c);
        return new string(buf[..n]);
    }

    /// <summary>
    /// Multiplies n times, so a negative base keeps its sign for odd n, as OutBack needs with t -
    /// 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point and raised so that
    /// neighbours meet at 1. For t = 0.5 the second applies: t becomes about -0.045, and 0.0156 +
    /// 0.75 gives about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
