namespace Skyway.Engine.Tests.UI;

public class UiSpriteTests
{
    public static TheoryData<string> Names => new(UiSprites.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySpriteRasterisesToAVisibleShape(string name)
    {
        var img = UiSprites.Rasterize(name);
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
        Assert.True(panel.Border >= UiSprites.PanelRadius);
        Assert.Equal(0, panel.AlphaAt(2, 2));
        Assert.Equal(255, panel.AlphaAt(64, 64));
        Assert.Equal(255, panel.AlphaAt(64, 1)); // edge middle is full
        var frame = UiSprites.Rasterize(UiSprites.Frame);
        Assert.Equal(0, frame.AlphaAt(64, 64)); // a frame is hollow
    }

    [Fact]
    public void UnknownSpritesAreAClearError()
    {
        var e = Assert.Throws<ArgumentException>(() => UiSprites.Rasterize("rocket"));
        Assert.Contains("rocket", e.Message);
    }
}
