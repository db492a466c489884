/*
 * Checks the built-in UI sprites as pixels, first one by one as rasterised and then packed
 * together in the default atlas. Both views are compared through their alpha values, so the atlas
 * test depends on rasterised images and atlas bytes sharing the same four-byte pixel layout.
 */
namespace Skyway.Engine.Tests.UI;

public class UiSpriteTests
{
    public static TheoryData<string> Names => new(UiSprites.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySpriteRasterisesToAVisibleShape(string name)
    {
        var img = UiSprites.Rasterize(name);
        // Four bytes per pixel, with no padding between rows.
        Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);
        var covered = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                if (img.AlphaAt(x, y) > 127) covered++;
        var share = covered / (float)(img.Width * img.Height);
        // Icons are shapes, not blank squares and not filled squares.
        if (UiSprites.Icons.Contains(name)) Assert.InRange(share, 0.08f, 0.8f);
        else Assert.True(share > 0.02f, $"{name} is almost empty");
    }

    [Fact]
    public void PanelsHaveRoundTransparentCornersAndASolidMiddle()
    {
        var panel = UiSprites.Rasterize(UiSprites.Panel);
        // Borders keep their size when a panel is stretched, so they must contain the whole
        // rounded corner or it would be distorted.
        Assert.True(panel.Border >= UiSprites.PanelRadius);
        Assert.Equal(0, panel.AlphaAt(2, 2));
        Assert.Equal(255, panel.AlphaAt(64, 64));
        Assert.Equal(255, panel.AlphaAt(64, 1)); // edge middle is full
        var frame = UiSprites.Rasterize(UiSprites.Frame);
        Assert.Equal(0, frame.AlphaAt(64, 64)); // a frame is hollow
    }

    [Fact]
    public void TheAtlasHoldsEverySpriteUntouchedWithRepeatedEdges()
    {
        var atlas = UiSpriteAtlas.Default;
        Assert.Equal(UiSprites.Names.Count, atlas.Places.Count);
        var cells = new List<UiScreenRect>();
        foreach (var (name, (x, y, img)) in atlas.Places)
        {
            var pad = UiSpriteAtlas.Padding;
            var cell = new UiScreenRect(x - pad, y - pad, img.Width + 2 * pad, img.Height + 2 * pad);
            Assert.True(cell.X >= 0 && cell.Y >= 0 && cell.Right <= atlas.Width && cell.Bottom <= atlas.Height, $"{name} is outside the atlas");
            // Cells are compared with their padding included. Two that merely touch have an
            // intersection of zero width or height, which passes.
            Assert.All(cells, other => Assert.True(cell.Intersect(other).Width <= 0 || cell.Intersect(other).Height <= 0, $"{name} overlaps"));
            cells.Add(cell);
            // Alpha is the last of a pixel's four bytes, hence the + 3.
            byte A(int ax, int ay) => atlas.Rgba[(ay * atlas.Width + ax) * 4 + 3];
            // Steps of 7 and 5 sample the sprite instead of comparing every pixel.
            for (var dy = 0; dy < img.Height; dy += 7)
                for (var dx = 0; dx < img.Width; dx += 5)
                    Assert.Equal(img.AlphaAt(dx, dy), A(x + dx, y + dy));
            // The padding repeats the edge, so a stretched panel edge stays solid.
            Assert.Equal(img.AlphaAt(0, img.Height / 2), A(x - pad, y + img.Height / 2));
            // The outermost padding pixel, diagonally beyond the bottom-right corner, must repeat
            // that corner.
            Assert.Equal(img.AlphaAt(img.Width - 1, img.Height - 1), A(x + img.Width + pad - 1, y + img.Height + pad - 1));
        }
    }

    [Fact]
    public void UnknownSpritesAreAClearError()
    {
        var e = Assert.Throws<ArgumentException>(() => UiSprites.Rasterize("rocket"));
        Assert.Contains("rocket", e.Message);
    }
}
