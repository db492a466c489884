/*
 * Checks how UiLayout turns a UiPlace into window pixels, from the scale of the canvas through
 * anchors and margins to scaled, moved and turned boxes, and how far an element's drawing reaches
 * past its box. Places are written in units of a 1280×720 design; the window size is passed to
 * UiLayout.BoxOf, so one fixture can be measured at several sizes without stepping a frame.
 * Expected rectangles are x, y, width and height with y growing downwards, and they are compared
 * through AssertRect.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is the square root of the width ratio times the height ratio. At 1920×720 these
    /// are 1.5 and 1, giving about 1.2247; at 1280×1440 they are 1 and 2, giving about 1.4142.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1.2247449f)] // wider only: half of the width ratio's doubling counts
    [InlineData(1280, 1440, 1.4142135f)]
    public void CanvasScaleBlendsWidthAndHeight(int w, int h, float expected) =>
        Assert.Equal(expected, UiLayout.CanvasScale(new Vector2(w, h), new Vector2(1280, 720)), 4);

    /// <summary>
    /// Name, window size, place and expected pixels. In the wide window the 100 px corner box
    /// becomes 122.47 px and starts at 1920 - 122.47 = 1797.53. With the pivot at the far corner,
    /// the position (200, 100) is the box's bottom right, so it starts at (150, 50). Margins of 700
    /// and 700 leave less than nothing of 1280: the width stops at 0, at x 640, midway between the
    /// edges at 700 and 580.
    /// </summary>
    public static TheoryData<string, int, int, UiPlace, UiScreenRect> Cases => new()
    {
        { "centre", 1280, 720, UiPlace.Center(200, 100), new(540, 310, 200, 100) },
        { "centre offset", 1280, 720, UiPlace.Center(30, -20, 200, 100), new(570, 290, 200, 100) },
        { "top left", 1280, 720, UiPlace.TopLeft(20, 30, 100, 50), new(20, 30, 100, 50) },
        { "bottom right insets", 1280, 720, UiPlace.BottomRight(20, 30, 100, 50), new(1160, 640, 100, 50) },
        { "top edge", 1280, 720, UiPlace.Top(0, 10, 300, 40), new(490, 10, 300, 40) },
        { "stretch margins", 1280, 720, UiPlace.Fill(10, 20, 30, 40), new(10, 20, 1240, 660) },
        { "band across top", 1280, 720, UiPlace.FillTop(80, 16, 10), new(16, 10, 1248, 80) },
        { "band across bottom", 1280, 720, UiPlace.FillBottom(60, 0, 5), new(0, 655, 1280, 60) },
        { "band down the right", 1280, 720, UiPlace.FillRight(90, 20, 8), new(1182, 20, 90, 680) },
        { "pivot far corner", 1280, 720, new UiPlace(Vector2.Zero, Vector2.Zero, Vector2.One, new(200, 100), new(50, 50)), new(150, 50, 50, 50) },
        { "double size centre", 2560, 1440, UiPlace.Center(200, 100), new(1080, 620, 400, 200) },
        { "double size corner", 2560, 1440, UiPlace.BottomRight(20, 30, 100, 50), new(2320, 1280, 200, 100) },
        { "double size stretch", 2560, 1440, UiPlace.Fill(10), new(20, 20, 2520, 1400) },
        { "wide window corner", 1920, 720, UiPlace.TopRight(0, 0, 100, 100), new(1797.5255f, 0, 122.47449f, 122.47449f) },
        { "tall window stretch", 1280, 1024, UiPlace.Fill(10), new(11.9257f, 11.9257f, 1256.1486f, 1000.1486f) },
        { "stretch narrower than margins", 1280, 720, UiPlace.Fill(700, 0, 700, 0), new(640, 0, 0, 720) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RectanglesResolveToWindowPixels(string name, int w, int h, UiPlace place, UiScreenRect expected)
    {
        using var f = new UiFixture();
        var node = f.Canvas.Node(name, place);
        var box = UiLayout.BoxOf(node, new Vector2(w, h))!.Value;
        AssertRect(expected, box.Bounds);
    }

    [Fact]
    public void ChildrenResolveInsideTheirParentAndFollowItsScale()
    {
        using var f = new UiFixture();
        var panel = f.Canvas.Node("Panel", UiPlace.TopLeft(100, 100, 400, 200));
        var child = panel.Node("Child", UiPlace.Fill(10));
        var corner = panel.Node("Corner", UiPlace.BottomRight(0, 0, 40, 40));
        var screen = new Vector2(2560, 1440);
        // At scale 2 the panel is (200, 200, 800, 400). The margin of 10 becomes 20 on each side,
        // and the 40 px corner box becomes 80 px, ending at (1000, 600).
        AssertRect(new(220, 220, 760, 360), UiLayout.BoxOf(child, screen)!.Value.Bounds);
        AssertRect(new(920, 520, 80, 80), UiLayout.BoxOf(corner, screen)!.Value.Bounds);

        // Scale (tweens) applies about the pivot (here the top-left corner) and carries down to the children.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new(100, 100, 200, 100), UiLayout.BoxOf(panel, new Vector2(1280, 720))!.Value.Bounds);
        // The child's margin shrinks with its parent, from 10 to 5, so it starts at 105 and is 200
        // - 10 = 190 wide.
        AssertRect(new(105, 105, 190, 90), UiLayout.BoxOf(child, new Vector2(1280, 720))!.Value.Bounds);
        var centred = f.Canvas.Node("Centred", UiPlace.Center(200, 100));
        centred.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        // The pivot is the centre here: 300×150 round (640, 360) starts at (490, 285).
        AssertRect(new(490, 285, 300, 150), UiLayout.BoxOf(centred, new Vector2(1280, 720))!.Value.Bounds);

        // Transform position adds to the anchored position, y down.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = new Vector3(30, -10, 0);
        AssertRect(new(130, 90, 400, 200), UiLayout.BoxOf(panel, new Vector2(1280, 720))!.Value.Bounds);
    }

    [Fact]
    public void TurnedBoxesKeepTheirShapeAndHitArea()
    {
        using var f = new UiFixture();
        var bar = f.Canvas.Node("Bar", UiPlace.Center(200, 40));
        bar.Transform.LocalRotation = Transform.Euler(0, 0, 90);
        var box = UiLayout.BoxOf(bar, new Vector2(1280, 720))!.Value;
        // A quarter turn about the centre (640, 360) swaps width and height in the upright
        // rectangle that encloses the box.
        AssertRect(new(620, 260, 40, 200), box.Bounds);
        Assert.True(box.Contains(new Vector2(640, 270)));
        // This point lies within the box as it was before the turn, x 540..740, so the hit test
        // has to use the turned shape.
        Assert.False(box.Contains(new Vector2(700, 360)));
        // Positive turns are counter-clockwise on screen: the box's local x axis now points up.
        var right = box.Map(200, 20);
        // Map takes a point in the box's own pixels. (200, 20) is the middle of its right edge,
        // 100 px from the centre, and the turn puts it 100 px above the centre, at (640, 260).
        Assert.Equal(640f, right.X, 3);
        Assert.Equal(260f, right.Y, 3);
    }

    /// <summary>
    /// Allows 0.01 px per value for float rounding in the scale, and prints both rectangles on
    /// failure.
    /// </summary>
    private static void AssertRect(UiScreenRect expected, UiScreenRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // The UI cache lays every covered pixel down again each frame: an element covers its box and
    // only as much round it as its drawing can reach.
    [Theory]
    [InlineData("plain", 0f, 4f)]
    [InlineData("shadowed", 20f, 24f)]      // the drop shadow spreads 14 px and drops 6
    [InlineData("outlined", 4.8f, 12f)]     // an outline 6 % of its 80 px out
    public void AnElementReachesPastItsBoxOnlyAsFarAsItsDrawing(string name, float atLeast, float atMost)
    {
        using var ui = new UiFixture();
        ui.Canvas.Panel("plain", UiPlace.TopLeft(10, 10, 200, 100), shadow: false);
        ui.Canvas.Panel("shadowed", UiPlace.TopLeft(10, 200, 200, 100), shadow: true);
        ui.Canvas.Text("outlined", "Go", UiPlace.TopLeft(300, 10, 300, 100), 80f, effect: TextEffect.Outline);
        var nodes = new List<UiNode>();
        ui.System.Collect(nodes, new Vector2(1280, 720), visual: true);
        // Nodes are found by name, so the names above must stay unique and match the theory's
        // data.
        var reach = UiDrawCache.ReachOf(nodes.Single(n => n.Object.Name == name));
        // Too small a reach would leave out part of the drawing; too large a one would lay down
        // pixels for nothing.
        Assert.InRange(reach, atLeast, atMost);
    }
}
