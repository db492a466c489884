/*
 * Checks the easing curves by sampling Easing.Evaluate, then the name parsing and the Euler angle
 * conversion that go with tweening. The curve tests complement one another: the end points are
 * checked for all values of Ease, Midpoints pins some known values, and the mirror test ties Out
 * and InOut curves to their In curve. Parsing goes through Easing.TryParse, whose out type selects
 * between ease and loop names.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Read from the enum itself, so a curve added to Ease is tested without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// The ends must be exact, with no tolerance. Near them 0.01 is allowed, because some curves
    /// are steep there: OutCirc at 1e-6 is already about 0.0014.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Close to the ends the curve is close to its end values: no jump at the last step.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The values follow from the formulas: OutQuart is 1 - 0.5^4 = 0.9375, InExpo is 2^(10 * 0.5 -
    /// 10) = 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.2f, -0.0925556f)] // pulls back before it goes
    [InlineData(Ease.InOutBack, 0.8f, 1.0925556f)]  // and overshoots before it lands
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    // Back and elastic in-out curves use their own constants, so only the mirror holds for them.
    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, true)]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false)]
    public void OutMirrorsInAndInOutJoinsThem(Ease inEase, Ease outEase, Ease inOutEase, bool joins)
    {
        for (var i = 1; i < 20; i++)
        {
            var t = i / 20f;
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-4f);
            // The in-out curve is symmetric about its middle.
            Assert.Equal(1f - Easing.Evaluate(inOutEase, 1f - t), Easing.Evaluate(inOutEase, t), 1e-4f);
            if (!joins) continue;
            // The first half is the In curve at half size, the second the Out curve. For quad at t
            // = 0.25 that is InQuad(0.5) / 2 = 0.125, the same as the Midpoints row.
            var joined = t < 0.5f ? Easing.Evaluate(inEase, 2f * t) / 2f : 0.5f + Easing.Evaluate(outEase, 2f * t - 1f) / 2f;
            Assert.Equal(joined, Easing.Evaluate(inOutEase, t), 1e-4f);
        }
    }

    [Fact]
    public void SpringOvershootsThenSettles()
    {
        var max = 0f;
        for (var t = 0f; t <= 1f; t += 0.01f) max = MathF.Max(max, Easing.Evaluate(Ease.Spring, t));
        Assert.True(max > 1.02f, $"spring peaked at {max}");
        Assert.Equal(1f, Easing.Evaluate(Ease.Spring, 0.98f), 0.01f);
    }

    /// <summary>
    /// The ease prefix is optional and case is ignored, so easeInOutBack and InQuad are both read.
    /// </summary>
    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("easeInOutBack", Ease.InOutBack)]
    [InlineData("easeOutSine", Ease.OutSine)]
    [InlineData("EASEINOUTBACK", Ease.InOutBack)]
    [InlineData("easeinoutback", Ease.InOutBack)]
    [InlineData("spring", Ease.Spring)]
    [InlineData("InQuad", Ease.InQuad)]
    public void EaseNamesReadInAnyCase(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out Ease ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// The word ease alone is a prefix with no curve after it. Null gives false rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("wobble")]
    [InlineData("")]
    [InlineData("ease")]
    [InlineData(null)]
    public void UnknownEaseNamesAreRefused(string? name) => Assert.False(Easing.TryParse(name, out Ease _));

    [Theory]
    [InlineData("none", LoopType.None)]
    [InlineData("loop", LoopType.Loop)]
    [InlineData("pingPong", LoopType.PingPong)]
    [InlineData("pingpong", LoopType.PingPong)]
    public void LoopNamesRead(string name, LoopType expected)
    {
        Assert.True(Easing.TryParse(name, out LoopType loop));
        Assert.Equal(expected, loop);
    }

    /// <summary>
    /// The angles must come back as given, in 0 to 360: 270 may not return as -90. X stays within
    /// 90 degrees of level in these rows, since beyond that a second set of angles describes the
    /// same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(80f, 10f, 200f)]
    [InlineData(300f, 120f, 350f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.Euler(x, y, z);
        var back = EulerAngles.FromRotation(q);
        // q and -q are the same rotation, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, Transform.Euler(back))) > 0.99999f, $"({x}, {y}, {z}) came back as {back}");
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
    }

    /// <summary>
    /// At X = 90 or 270 the Y and Z turns share one axis, so many pairs give the same rotation and
    /// the angles themselves cannot be compared.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 0f, 45f)]
    public void EulerAnglesLookingStraightUpOrDownGiveTheSameRotation(float x, float y, float z)
    {
        var q = Transform.Euler(x, y, z);
        var back = EulerAngles.FromRotation(q);
        Assert.True(MathF.Abs(Quaternion.Dot(q, Transform.Euler(back))) > 0.9999f, $"({x}, {y}, {z}) came back as {back}");
    }
}
