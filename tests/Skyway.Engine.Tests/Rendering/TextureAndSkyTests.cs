/*
 * Checks the textures drawn in code, the chain of smaller levels made from a texture, the choice
 * of fog, and the test for whether the sun is in view, all on plain data without a window.
 * Pictures are compared by sums of channel differences or by sampling at fractions of their width
 * and height. The level test works out each level again from the one above and compares it with
 * what MipChain wrote.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

public class TextureAndSkyTests
{
    /// <summary>
    /// Taken from the list of built-in names, so a texture added there gets its own test row.
    /// </summary>
    public static TheoryData<string> BuiltIn => new(ProceduralTextures.BuiltIn);

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void BuiltInTexturesAreMadeAndTile(string name)
    {
        var img = ProceduralTextures.Generate(name);
        Assert.NotNull(img);
        // The 15% of leeway is measured against the harshest boundary inside, so a texture with
        // hard edges of its own, such as a checker, can still pass.
        Assert.True(img.Width >= 4 && img.Width == img.Height);
        // Seamless: the wrap-around seam, across and down, is no harsher than some column or row
        // boundary inside the picture (random noise cut at the edge would stand out).
        Assert.True(Boundary(img, img.Width - 1, 0, true) <= 1.15 * Enumerable.Range(0, img.Width - 1).Max(x => Boundary(img, x, x + 1, true)), $"{name}: seam across");
        Assert.True(Boundary(img, img.Height - 1, 0, false) <= 1.15 * Enumerable.Range(0, img.Height - 1).Max(y => Boundary(img, y, y + 1, false)), $"{name}: seam down");
    }

    /// <summary>
    /// Adds up the differences along two whole columns, or two whole rows when columns is false; a
    /// and b need not be neighbours, which is how the last and the first are compared.
    /// </summary>
    private static long Boundary(TextureImage img, int a, int b, bool columns)
    {
        long sum = 0;
        for (var i = 0; i < (columns ? img.Height : img.Width); i++)
            sum += columns ? Diff(img[a, i], img[b, i]) : Diff(img[i, a], img[i, b]);
        return sum;
    }

    private static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A);

    /// <summary>
    /// Each side is halved, rounded down but not below 1, until both are 1: 8 by 2 goes to 4 by 1,
    /// 2 by 1 and 1 by 1, which is 4 levels and 23 texels, or 92 bytes.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(1, 5, 3)]
    [InlineData(8, 2, 4)]
    public void MipChainsGoDownToOneTexelAveragingEachLevel(int width, int height, int levels)
    {
        var rgba = new byte[width * height * 4];
        // Values that vary from byte to byte, so a mixed-up channel or row changes the means.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        var bytes = Gpu.TextureCache.ChainBytes(width, height, out var n);
        Assert.Equal(levels, n);
        var chain = new byte[bytes];
        Gpu.TextureCache.MipChain(rgba, width, height, chain);
        // The full-size picture comes first in the chain, unchanged.
        Assert.Equal(rgba, chain[..rgba.Length]);
        // Each level from the one above, as the GL would (an odd edge repeating its last texel).
        int src = 0, dst = rgba.Length, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            for (var y = 0; y < dh; y++)
                for (var x = 0; x < dw; x++)
                    for (var c = 0; c < 4; c++)
                    {
                        // The clamp takes hold once a side is down to 1. A height of 5 gives 2
                        // rows, which read rows 0 to 3.
                        int At(int xx, int yy) => chain[src + (Math.Min(yy, h - 1) * w + Math.Min(xx, w - 1)) * 4 + c];
                        var mean = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1)) / 4.0;
                        // Rounding the mean up or down are both accepted.
                        Assert.InRange(chain[dst + (y * dw + x) * 4 + c], Math.Floor(mean), Math.Ceiling(mean));
                    }
            src = dst;
            dst += dw * dh * 4;
            (w, h) = (dw, dh);
        }
        // The last level must end exactly where the reported size does, with no gap and no
        // overrun.
        Assert.Equal(bytes, dst);
    }

    [Fact]
    public void AsphaltHasEdgeLinesAndADashedCentreLine()
    {
        var img = ProceduralTextures.Generate("asphalt")!;
        static float Lum(Color c) => (c.R + c.G + c.B) / 3f;
        Assert.True(Lum(img.Sample(0.05f, 0.3f)) > 180, "left edge line");
        Assert.True(Lum(img.Sample(0.95f, 0.3f)) > 180, "right edge line");
        Assert.True(Lum(img.Sample(0.3f, 0.3f)) < 110, "plain road");
        var centre = img.Sample(0.5f, 0.1f);
        Assert.True(centre.R > 180 && centre.B < 120, "yellow dash");
        Assert.True(Lum(img.Sample(0.5f, 0.4f)) < 110, "gap between dashes");
    }

    [Fact]
    public void KerbIsRedThenWhiteAndCheckerAlternates()
    {
        var kerb = ProceduralTextures.Generate("kerb")!;
        Assert.True(kerb.Sample(0.5f, 0.25f).R > 150 && kerb.Sample(0.5f, 0.25f).G < 80);
        Assert.True(kerb.Sample(0.5f, 0.75f).G > 180);
        var checker = ProceduralTextures.Generate("checker")!;
        // A step of 0.15 across changes the colour, and the same step across and down changes it
        // back.
        Assert.NotEqual(checker.Sample(0.05f, 0.05f), checker.Sample(0.2f, 0.05f));
        Assert.Equal(checker.Sample(0.05f, 0.05f), checker.Sample(0.2f, 0.2f));
    }

    [Fact]
    public void UnknownNamesAndRegisteredExtras()
    {
        Assert.Null(ProceduralTextures.Generate("no-such-texture"));
        // A built-in name is refused, while an unknown one gives null and does not throw.
        Assert.Throws<ArgumentException>(() => ProceduralTextures.Register("asphalt", () => new TextureImage("x", 1, 1)));
        ProceduralTextures.Register("test-extra", () => new TextureImage("test-extra", 2, 2));
        Assert.True(ProceduralTextures.Exists("test-extra"));
        Assert.Equal(2, ProceduralTextures.Generate("test-extra")!.Width);
    }

    [Fact]
    public void SkyboxFogOverridesTheScene()
    {
        var render = new RenderSettings { FogStart = 10, FogEnd = 20 };
        Assert.Equal((10f, 20f), render.Fog);
        render.Skybox = new Skybox { FogStart = 90f, FogEnd = 520f };
        Assert.Equal((90f, 520f), render.Fog);
        // A skybox that sets no fog leaves the scene's own in force.
        render.Skybox = new Skybox();
        Assert.Equal((10f, 20f), render.Fog);
    }

    // The sun's glow reaches 36° round it; a 60° by 96° view reaches about 53° from its middle to a corner.
    [Theory]
    [InlineData(0f, 53f, true)]      // looking at the sun
    [InlineData(85f, 53f, true)]     // the glow's rim just inside a corner
    [InlineData(95f, 53f, false)]    // beside it, the glow wholly outside
    [InlineData(180f, 53f, false)]   // looking away
    [InlineData(180f, 150f, true)]   // a view so wide it sees all round
    public void TheSunIsLeftOutOnlyWhenNoneOfItsGlowCanShow(float degreesFromSun, float viewHalfAngle, bool drawn)
    {
        var toSun = Vector3.Normalize(new Vector3(0.45f, 0.85f, -0.35f));
        // Perpendicular to the sun's direction, so turning from one towards the other keeps
        // forward at unit length and exactly the given angle away. The limit is the half view plus
        // the glow: 53° + 36° = 89°, between the rows 85 and 95; at 150° it passes 180.
        var side = Vector3.Normalize(Vector3.Cross(toSun, Vector3.UnitY));
        var a = degreesFromSun * MathF.PI / 180f;
        var forward = toSun * MathF.Cos(a) + side * MathF.Sin(a);
        Assert.Equal(drawn, Gpu.SkyDome.SunInView(toSun, forward, viewHalfAngle * MathF.PI / 180f));
    }
}
