/*
 * Draws RGBA textures in code and hands them out by name. Generate looks a name up in its switch,
 * then among the registered makers; a built-in drawer passes a colour function to Fill, which runs
 * it once per pixel. Prepare may run first and park finished images, which Take removes and
 * returns, drawing afresh when none is parked. The two dictionaries are the only mutable static
 * state. Built-in patterns draw their variation from Hash with fixed seeds, so a name gives the
 * same pixels on every run.
 */
using System.Collections.Concurrent;

namespace Skyway.Engine;

/// <summary>RGBA8 pixels, row 0 at the top; the windowed host turns these into GPU textures.</summary>
public sealed class TextureImage(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Row by row, four bytes a pixel. In a 4 by 4 image (64 bytes) pixel (1, 2) starts at (2 * 4 +
    /// 1) * 4 = 36.
    /// </summary>
    public byte[] Rgba { get; } = new byte[width * height * 4];

    /// <summary>
    /// Both coordinates must lie inside the image: x equal to Width lands on the next row's first
    /// pixel instead of throwing. Sample wraps its coordinates before coming here.
    /// </summary>
    public Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
        set
        {
            var i = (y * Width + x) * 4;
            Rgba[i] = value.R;
            Rgba[i + 1] = value.G;
            Rgba[i + 2] = value.B;
            Rgba[i + 3] = value.A;
        }
    }

    /// <summary>Sample at texture coordinates (wrapping), nearest pixel.</summary>
    public Color Sample(float u, float v)
    {
        // The remainder keeps the sign, so the return below adds one size to negatives. With Width
        // 4, u = -0.25 floors to -1 and becomes column 3; u = 1.25 gives 5 and becomes column 1.
        var x = (int)MathF.Floor(u * Width) % Width;
        var y = (int)MathF.Floor(v * Height) % Height;
        return this[x < 0 ? x + Width : x, y < 0 ? y + Height : y];
    }
}

/// <summary>
/// The texture library: every texture is drawn in code, by name. Materials and UI images name
/// them; Content may register more. All built-in ones tile seamlessly.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Holds makers, not images: Generate runs the maker again on each request. Keys ignore case,
    /// as the built-in lookup does.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Func<TextureImage>> Extra = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The built-in names.</summary>
    public static IReadOnlyList<string> BuiltIn { get; } =
    [
        "white", "asphalt", "kerb", "barrier", "checker", "grass", "jungle", "water", "metal",
        "concrete", "glow", "arrows", "particle", "smoke", "spark", "shadow",
    ];

    public static IEnumerable<string> Names => BuiltIn.Concat(Extra.Keys);

    public static bool Exists(string name) => BuiltIn.Contains(name, StringComparer.OrdinalIgnoreCase) || Extra.ContainsKey(name);

    /// <summary>Adds a texture made by <paramref name="make"/> under <paramref name="name"/> (a built-in name cannot be replaced).</summary>
    public static void Register(string name, Func<TextureImage> make)
    {
        // Generate tries its switch before Extra, so a maker stored under a built-in name would
        // never be reached.
        if (BuiltIn.Contains(name, StringComparer.OrdinalIgnoreCase))
            throw new ArgumentException($"'{name}' is a built-in texture and cannot be replaced.", nameof(name));
        Extra[name] = make;
    }

    /// <summary>
    /// Images wait here between Prepare and Take. Removing one on Take passes it to the caller and
    /// lets a later Prepare draw that name again.
    /// </summary>
    private static readonly ConcurrentDictionary<string, TextureImage> Prepared = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Textures drawn ahead and not yet taken.</summary>
    public static int PreparedCount => Prepared.Count;

    /// <summary>
    /// Draws the named textures now, on the calling thread (a warm-up while the splash shows), for
    /// <see cref="Take"/> to hand over later; unknown names are left out.
    /// </summary>
    public static void Prepare(IEnumerable<string> names)
    {
        // The key check avoids drawing an image that is already waiting; if another thread adds
        // the same name during the drawing, TryAdd keeps that one and this image is dropped.
        foreach (var name in names)
            if (!Prepared.ContainsKey(name) && Generate(name) is { } image) Prepared.TryAdd(name, image);
    }

    /// <summary>The named texture: the prepared one if there is one (handed over once, so its pixels are not kept twice), else drawn now.</summary>
    public static TextureImage? Take(string name) => Prepared.TryRemove(name, out var image) ? image : Generate(name);

    /// <summary>Draws the named texture, or returns null for an unknown name.</summary>
    public static TextureImage? Generate(string name)
    {
        // Lower-casing with the invariant culture makes the match independent of the machine's
        // language. A new built-in needs both a case here and an entry in BuiltIn, which Exists
        // and Register consult.
        switch (name.ToLowerInvariant())
        {
            case "white": return Fill(name, 4, (_, _) => Color.White);
            case "asphalt": return Asphalt();
            case "kerb": return Kerb();
            case "barrier": return Barrier();
            case "checker": return Checker();
            case "grass": return Grass();
            case "jungle": return JungleLeaves();
            case "water": return Water();
            case "metal": return Metal();
            case "concrete": return Concrete();
            case "glow": return Glow();
            case "arrows": return Arrows();
            case "particle": return SoftDisc(name, 64, Color.White, solid: 0.1f);
            // With no solid core and a higher power the spot is much tighter than "particle":
            // halfway out, alpha is 0.5^2.5, about 0.18, against about 0.41 there.
            case "spark": return SoftDisc(name, 32, Color.White, solid: 0f, power: 2.5f);
            case "smoke": return Smoke();
            case "shadow": return Squircle(name, 64, solid: 0.55f);
        }
        return Extra.TryGetValue(name, out var make) ? make() : null;
    }

    // ---- the textures ----------------------------------------------------------------

    private static TextureImage Asphalt()
    {
        const int s = 256;
        return Fill("asphalt", s, (x, y) =>
        {
            // Both noises stay within 0..1 and their weights add up to 1, so the base grey runs
            // from 54 to 84 before specks.
            var n = Fbm(x, y, s, 32, 4, 11) * 0.6f + Noise(x, y, s, 128, 12) * 0.4f;
            var g = 54 + n * 30f;
            // Specks of lighter stone.
            if (Hash(x, y, 13) > 0.985f) g += 30;
            var u = x / (float)s;
            var v = y / (float)s;
            var edge = u is > 0.035f and < 0.065f || u is > 0.935f and < 0.965f;
            // The remainder gives two dashes per tile: rows 0 to 71 and 128 to 199 of 256. A
            // period that did not divide the tile would break the rhythm at the seam.
            var centre = MathF.Abs(u - 0.5f) < 0.014f && v % 0.5f < 0.28f;
            if (edge || centre)
            {
                // The share of paint, 0.82 to 1, so up to 18% of the asphalt beneath shows
                // through.
                var wear = 0.82f + 0.18f * Noise(x, y, s, 16, 14);
                return centre ? Mix(new Color((byte)g, (byte)g, (byte)g), new Color(240, 200, 60), wear) : Mix(new Color((byte)g, (byte)g, (byte)g), new Color(236, 236, 230), wear);
            }
            return Grey(g, 2);
        });
    }

    private static TextureImage Kerb()
    {
        const int s = 128;
        return Fill("kerb", s, (x, y) =>
        {
            // One red and one white block per tile, so repeating it along v keeps them
            // alternating.
            var red = y < s / 2;
            var shade = 0.9f + 0.1f * Noise(x, y, s, 16, 21);
            // A darker rim where the blocks meet.
            if (y % (s / 2) is < 2 or >= s / 2 - 2) shade *= 0.7f;
            var c = red ? new Color(206, 30, 34) : new Color(240, 240, 236);
            return c.Scale(shade);
        });
    }

    private static TextureImage Barrier()
    {
        const int s = 128;
        return Fill("barrier", s, (x, y) =>
        {
            var n = 0.92f + 0.08f * Noise(x, y, s, 16, 31);
            if (y < 14 || y >= s - 14) return Grey(150 * n + (y is 14 or 113 ? -40 : 0));
            // Colours alternate every 32 steps of x + y. Crossing a tile adds 128, four whole
            // stripes, so the diagonals meet at the seam.
            var stripe = ((x + y) / 32) % 2 == 0;
            return (stripe ? new Color(230, 40, 40) : new Color(245, 245, 245)).Scale(n);
        });
    }

    private static TextureImage Checker()
    {
        const int s = 128;
        return Fill("checker", s, (x, y) => ((x / 16) + (y / 16)) % 2 == 0 ? new Color(20, 20, 22) : new Color(245, 245, 245));
    }

    private static TextureImage Grass()
    {
        const int s = 256;
        return Fill("grass", s, (x, y) =>
        {
            var n = Fbm(x, y, s, 64, 4, 41);
            // Dividing y by 3 gives three rows the same hash, which turns single dots into short
            // upright blades; about one in ten is brightened.
            var blade = Hash(x, y / 3, 42);
            var g = 0.55f + 0.35f * n + (blade > 0.9f ? 0.15f : 0f);
            return Color.FromFloats(0.22f * g, 0.55f * g, 0.16f * g);
        });
    }

    private static TextureImage JungleLeaves()
    {
        const int s = 256;
        return Fill("jungle", s, (x, y) =>
        {
            var cell = Cellular(x, y, s, 12, 51);
            var n = Fbm(x, y, s, 32, 3, 52);
            // 1 at a cell's point, falling to 0 at a distance of 0.625 cells (1 / 1.6), which
            // leaves dark gaps between the leaves.
            var leaf = MathF.Pow(1f - Math.Clamp(cell * 1.6f, 0f, 1f), 0.7f);
            var g = 0.35f + 0.45f * leaf + 0.2f * n;
            return Color.FromFloats(0.08f + 0.1f * g * n, 0.25f + 0.45f * g, 0.08f + 0.12f * g);
        });
    }

    private static TextureImage Water()
    {
        const int s = 256;
        return Fill("water", s, (x, y) =>
        {
            var u = x / (float)s * MathF.Tau;
            var v = y / (float)s * MathF.Tau;
            // The multipliers of u and v are whole numbers, so each wave closes after a full turn
            // and the tile has no seam. The result stays within -1..1.
            var w = MathF.Sin(u * 3 + MathF.Sin(v * 2) * 1.5f) * 0.5f + MathF.Sin(v * 5 + MathF.Cos(u * 2)) * 0.5f;
            var n = Fbm(x, y, s, 32, 3, 61);
            var k = 0.5f + 0.25f * w + 0.25f * n;
            // k runs from 0.25 to 1, so only its top end brightens: 0.9 adds 0.16 to all three
            // channels.
            var crest = k > 0.86f ? (k - 0.86f) * 4f : 0f;
            return Color.FromFloats(0.06f + 0.1f * k + crest, 0.32f + 0.2f * k + crest, 0.55f + 0.25f * k + crest);
        });
    }

    private static TextureImage Metal()
    {
        const int s = 128;
        return Fill("metal", s, (x, y) =>
        {
            // Multiplying x by 8 squeezes the first noise sideways into grain about 2 pixels wide
            // and 16 tall; the remainder keeps the coordinate inside the tile.
            var streak = Noise(x * 8 % s, y, s, 8, 71) * 0.5f + Noise(x, y, s, 64, 72) * 0.5f;
            var g = 150 + streak * 50;
            if (x % 64 is 0 or 1 || y % 64 is 0 or 1) g -= 45; // panel seams
            var rx = x % 64 - 6;
            var ry = y % 64 - 6;
            if (rx * rx + ry * ry < 5) g += 45; // rivets
            return Grey(g, -4);
        });
    }

    private static TextureImage Concrete()
    {
        const int s = 256;
        return Fill("concrete", s, (x, y) =>
        {
            var n = Fbm(x, y, s, 64, 5, 81);
            var g = 150 + n * 50;
            if (Hash(x, y, 82) > 0.993f) g -= 40;
            if (x % 128 < 2 || y % 128 < 2) g -= 30; // expansion joints
            return Grey(g);
        });
    }

    private static TextureImage Glow()
    {
        const int s = 64;
        return Fill("glow", s, (x, y) =>
        {
            // Dividing by s - 1 makes the first and last rows both exactly 1, so they are equally
            // dim and match when tiled.
            var v = MathF.Abs(y / (float)(s - 1) * 2f - 1f);
            var k = MathF.Pow(1f - v, 2.2f);
            return Color.FromFloats(0.3f + 0.7f * k, 0.3f + 0.7f * k, 0.3f + 0.7f * k);
        });
    }

    private static TextureImage Arrows()
    {
        const int s = 128;
        return Fill("arrows", s, (x, y) =>
        {
            // Chevrons pointing to growing v: the way a road's v runs, so they point along the road.
            var u = MathF.Abs(x / (float)s - 0.5f);
            // The second remainder lifts negatives into 0..0.5: at y = 0 and u = 0.25, -0.25
            // becomes 0.25, which is off. The half-tile period gives two chevrons per tile.
            var v = ((y / (float)s - u) % 0.5f + 0.5f) % 0.5f;
            var on = v < 0.2f && u < 0.42f;
            return on ? new Color(255, 220, 40) : new Color(30, 30, 34);
        });
    }

    /// <summary>A round spot: fully opaque out to <paramref name="solid"/> of the radius, then fading out.</summary>
    private static TextureImage SoftDisc(string name, int s, Color rgb, float solid, float power = 1.5f)
    {
        return Fill(name, s, (x, y) =>
        {
            // Adding half a pixel samples pixel centres, which keeps the spot symmetric: with s =
            // 64 the outer columns are at -0.984 and 0.984.
            var dx = (x + 0.5f) / s * 2f - 1f;
            var dy = (y + 0.5f) / s * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // 1 up to the solid radius, 0 from the rim outwards, corners included. The minimum
            // divisor avoids dividing by zero when solid is 1.
            var t = Math.Clamp((1f - d) / Math.Max(1e-3f, 1f - solid), 0f, 1f);
            return rgb.WithAlpha(MathF.Pow(t, power));
        });
    }

    /// <summary>A rounded-square dark patch, so a car's whole footprint is covered.</summary>
    private static TextureImage Squircle(string name, int s, float solid)
    {
        return Fill(name, s, (x, y) =>
        {
            var dx = MathF.Abs((x + 0.5f) / s * 2f - 1f);
            var dy = MathF.Abs((y + 0.5f) / s * 2f - 1f);
            // The fourth power pushes the outline into the corners: at dx = dy = 0.8 this gives
            // about 0.95, still inside, where a circle's 1.13 would be outside.
            var d = MathF.Pow(MathF.Pow(dx, 4) + MathF.Pow(dy, 4), 0.25f);
            var t = Math.Clamp((1f - d) / (1f - solid), 0f, 1f);
            return Color.Black.WithAlpha(t * t * (3f - 2f * t));
        });
    }

    private static TextureImage Smoke()
    {
        const int s = 64;
        return Fill("smoke", s, (x, y) =>
        {
            var dx = (x + 0.5f) / s * 2f - 1f;
            var dy = (y + 0.5f) / s * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var puff = Fbm(x, y, s, 4, 3, 91);
            // The radial factor reaches 0 at the rim whatever the noise, so no puff is cut off by
            // the square's edge.
            var a = Math.Clamp(1f - d, 0f, 1f) * (0.55f + 0.9f * puff);
            var g = 0.85f + 0.15f * puff;
            return Color.FromFloats(g, g, g, Math.Clamp(a * a * 1.6f, 0f, 1f));
        });
    }

    // ---- helpers ---------------------------------------------------------------------

    private static TextureImage Fill(string name, int size, Func<int, int, Color> pixel)
    {
        var img = new TextureImage(name, size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                img[x, y] = pixel(x, y);
        return img;
    }

    private static Color Grey(float g, float blueShift = 0) =>
        Color.FromFloats(g / 255f, g / 255f, (g + blueShift) / 255f);

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>A hash of integer coordinates to 0..1.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // The products overflow int from x = 6 on, and unchecked lets them wrap even in a
            // checked build. The seed's product makes the sum a long, of which the cast keeps the
            // low 32 bits.
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // A float holds 24-bit whole numbers exactly, so the result cannot round up to 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise with <paramref name="cells"/> lattice cells across the (wrapping) texture.</summary>
    private static float Noise(int x, int y, int size, int cells, int seed)
    {
        var fx = x / (float)size * cells;
        var fy = y / (float)size * cells;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = Smooth(fx - x0);
        var ty = Smooth(fy - y0);
        // Wraps lattice corners so the last cell blends back into the first. With size 128 and 16
        // cells, x = 127 lies in cell 15, and its right corner, 16, becomes 0.
        int W(int v) => ((v % cells) + cells) % cells;
        var a = Hash(W(x0), W(y0), seed);
        var b = Hash(W(x0 + 1), W(y0), seed);
        var c = Hash(W(x0), W(y0 + 1), seed);
        var d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    private static float Fbm(int x, int y, int size, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            // Each octave doubles the cells and halves the weight; shifting the seed keeps the
            // octaves from repeating one another's lattice values.
            sum += Noise(x, y, size, cells << o, seed + o * 7) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        // Brings the sum back to 0..1: four octaves have weights adding up to 0.9375. At least one
        // octave is needed, or this is 0 / 0.
        return sum / norm;
    }

    /// <summary>Distance to the nearest of one random point per cell (wrapping), in cell units.</summary>
    private static float Cellular(int x, int y, int size, int cells, int seed)
    {
        var fx = x / (float)size * cells;
        var fy = y / (float)size * cells;
        var cx = (int)MathF.Floor(fx);
        var cy = (int)MathF.Floor(fy);
        var best = float.MaxValue;
        for (var oy = -1; oy <= 1; oy++)
            for (var ox = -1; ox <= 1; ox++)
            {
                var gx = cx + ox;
                var gy = cy + oy;
                var wx = ((gx % cells) + cells) % cells;
                var wy = ((gy % cells) + cells) % cells;
                // The hash takes the wrapped cell but the position the unwrapped one, so a point
                // across the seam is measured at its true short distance.
                var px = gx + Hash(wx, wy, seed);
                var py = gy + Hash(wx, wy, seed + 1);
                // Squared distances order the same way, so one square root at the end is enough.
                var d = (px - fx) * (px - fx) + (py - fy) * (py - fy);
                if (d < best) best = d;
            }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// The slope is 0 at both ends, so neighbouring noise cells join without a visible crease.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
