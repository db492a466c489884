/*
 * Checks two rules of the widgets: fill and opacity are clamped when set, and instantiating a
 * template rewires references inside the copy without carrying event handlers over.
 */
namespace Skyway.Engine.Tests.UI;

public class UiWidgetTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountAndOpacityStayBetweenZeroAndOne(float set, float expected)
    {
        // NaN must become 0: it fails every comparison, so a plain pair of less-than and
        // greater-than checks would let it through.
        var img = new UiImage { FillAmount = set, Opacity = set };
        Assert.Equal(expected, img.FillAmount);
        Assert.Equal(expected, img.Opacity);
    }

    [Fact]
    public void TemplateCopiesGetTheirOwnGroupAndNoHandlers()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var template = world.CreateTemplate("Row");
        var group = template.AddComponent<UiToggleGroup>();
        var a = world.CreateObject("A", template).AddComponent<UiToggle>();
        var b = world.CreateObject("B", template).AddComponent<UiToggle>();
        a.Group = group;
        b.Group = group;
        var fired = 0;
        a.Changed += _ => fired++;

        var copy = world.Instantiate(template);
        var ca = copy.FindChild("A")!.GetComponent<UiToggle>()!;
        var cb = copy.FindChild("B")!.GetComponent<UiToggle>()!;
        Assert.Same(copy.GetComponent<UiToggleGroup>(), ca.Group);
        // The group must list the copy's own toggles, in order. Otherwise switching cb on would
        // not switch ca off, or would reach into the template.
        Assert.Equal([ca, cb], ca.Group!.Toggles);
        ca.IsOn = true;
        cb.IsOn = true;
        Assert.False(ca.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal(0, fired);
    }
}
