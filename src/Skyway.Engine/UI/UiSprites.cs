namespace Skyway.Engine;

/// <summary>A sprite rasterised on the CPU: straight-alpha RGBA rows, top row first.</summary>
public sealed class UiSpriteImage(string name, int width, int height, byte[] rgba, float border)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    /// <summary>Nine-slice border in pixels (corners kept, middle stretched); 0 stretches the whole sprite.</summary>
    public float Border { get; } = border;

    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}

/// <summary>
/// The UI's sprite library, drawn in code from signed distance shapes: panels and frames
/// (nine-sliced, so corners stay round at any size), a soft shadow, circles, a gradient and the
/// game's icons. Icons are white so an image's colour tints them; the coin keeps its gold.
/// </summary>
public static class UiSprites
{
    public const string White = "white";
    public const string Panel = "panel";
    public const string Frame = "frame";
    public const string Shadow = "shadow";
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Glow = "glow";
    public const string Gradient = "gradient";

    public static readonly IReadOnlyList<string> Icons =
        ["coin", "pause", "play", "restart", "home", "next", "star", "arrow", "magnet", "lock", "gear", "check", "close",
         "plus", "person", "gift", "trophy", "grid", "power", "clock", "car", "cart",
         "steer", "keys", "warning", "left", "right", "pedal", "brake", "bolt"];

    public static readonly IReadOnlyList<string> Names =
        [White, Panel, Frame, Shadow, Circle, Ring, Glow, Gradient, .. Icons];

    /// <summary>Corner radius, in sprite pixels, of the sliced panel shapes.</summary>
    public const float PanelRadius = 48f;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Func<UiSpriteImage>> Added = new(StringComparer.Ordinal);

    /// <summary>Grows by one with every sprite the game adds; the atlas is rebuilt when it changes.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// Adds a sprite the game draws itself (avatars, cards). Its image is made when the atlas is
    /// next built; adding the same name again replaces it. The engine's own names cannot be taken.
    /// </summary>
    public static void Add(string name, Func<UiSpriteImage> rasterize)
    {
        if (Names.Contains(name)) throw new ArgumentException($"'{name}' is one of the engine's own sprites.", nameof(name));
        lock (Gate)
        {
            Added[name] = rasterize;
            Version++;
        }
    }

    /// <summary>The engine's sprites and those the game added.</summary>
    public static IReadOnlyList<string> AllNames
    {
        get
        {
            lock (Gate) return [.. Names, .. Added.Keys];
        }
    }

    public static bool Exists(string? name)
    {
        if (name is null) return false;
        if (Names.Contains(name)) return true;
        lock (Gate) return Added.ContainsKey(name);
    }

    public static UiSpriteImage Rasterize(string name)
    {
        Func<UiSpriteImage>? added;
        lock (Gate) Added.TryGetValue(name, out added);
        if (added is not null && !Names.Contains(name))
        {
            var img = added();
            return img.Name == name ? img : new UiSpriteImage(name, img.Width, img.Height, img.Rgba, img.Border);
        }
        return RasterizeOwn(name);
    }

    private static UiSpriteImage RasterizeOwn(string name) => name switch
    {
        White => Solid(name, 4, 4),
        Panel => Shape(name, 128, 48, p => RoundBox(p, new(64, 64), new(64, 64), PanelRadius)),
        Frame => Shape(name, 128, 48, p => MathF.Abs(RoundBox(p, new(64, 64), new(61, 61), PanelRadius - 3)) - 3f),
        Shadow => Soft(name, 128, 60, p => RoundBox(p, new(64, 64), new(34, 34), 22), 26f),
        Circle => Shape(name, 128, 0, p => Vector2.Distance(p, new(64, 64)) - 63f),
        Ring => Shape(name, 128, 0, p => MathF.Abs(Vector2.Distance(p, new(64, 64)) - 56f) - 7f),
        Glow => Soft(name, 128, 0, p => Vector2.Distance(p, new(64, 64)) - 8f, 56f),
        Gradient => VerticalFade(name, 4, 64),
        "coin" => Coin(name),
        _ when Icons.Contains(name) => Shape(name, 128, 0, Icon(name)),
        _ => throw new ArgumentException($"There is no sprite named '{name}'.", nameof(name)),
    };

    // ---- icons, on a 100-unit grid centred on (50, 50), y down ----------------------------

    private static Func<Vector2, float> Icon(string name)
    {
        Func<Vector2, float> f = name switch
        {
            "pause" => p => MathF.Min(RoundBox(p, new(35, 50), new(10, 31), 4), RoundBox(p, new(65, 50), new(10, 31), 4)),
            "play" => p => Polygon(p, [new(34, 24), new(34, 76), new(80, 50)]) - 5f,
            "restart" => Restart,
            "home" => p => Subtract(
                MathF.Min(Polygon(p, [new(50, 17), new(16, 49), new(84, 49)]) - 4f, RoundBox(p, new(50, 66), new(24, 22), 3)),
                RoundBox(p, new(50, 76), new(7, 14), 2)),
            "next" => p => MathF.Min(Polygon(p, [new(24, 26), new(24, 74), new(62, 50)]) - 4f, RoundBox(p, new(73, 50), new(6, 26), 3)),
            "star" => p => Polygon(p, StarPoints(new(50, 53), 44, 19, 5)) - 2f,
            "arrow" => p => MathF.Min(RoundBox(p, new(38, 50), new(24, 8), 3), Polygon(p, [new(56, 24), new(56, 76), new(86, 50)]) - 3f),
            "magnet" => Magnet,
            "lock" => Lock,
            "gear" => Gear,
            "check" => p => MathF.Min(Segment(p, new(22, 52), new(42, 72)), Segment(p, new(42, 72), new(80, 30))) - 8f,
            "close" => p => MathF.Min(Segment(p, new(27, 27), new(73, 73)), Segment(p, new(73, 27), new(27, 73))) - 8f,
            "plus" => p => MathF.Min(RoundBox(p, new(50, 50), new(34, 9), 4), RoundBox(p, new(50, 50), new(9, 34), 4)),
            "person" => p => MathF.Min(Vector2.Distance(p, new(50, 33)) - 17f,
                Subtract(Vector2.Distance(p, new(50, 92)) - 38f, RoundBox(p, new(50, 96), new(60, 8), 0))),
            "gift" => p => Subtract(
                MathF.Min(MathF.Min(RoundBox(p, new(50, 62), new(32, 24), 3), RoundBox(p, new(50, 36), new(38, 9), 3)),
                    MathF.Min(Vector2.Distance(p, new(38, 20)) - 10f, Vector2.Distance(p, new(62, 20)) - 10f)),
                MathF.Min(RoundBox(p, new(50, 60), new(4, 40), 0), RoundBox(p, new(50, 46), new(44, 2), 0))),
            "trophy" => p => MathF.Min(MathF.Min(
                    Polygon(p, [new(24, 16), new(76, 16), new(70, 48), new(58, 60), new(42, 60), new(30, 48)]) - 2f,
                    MathF.Min(Arc(p, new(24, 32), 12f, 4f, 90f, 270f), Arc(p, new(76, 32), 12f, 4f, -90f, 90f))),
                MathF.Min(RoundBox(p, new(50, 70), new(6, 10), 1), RoundBox(p, new(50, 84), new(22, 6), 3))),
            "grid" => p => MathF.Min(
                MathF.Min(RoundBox(p, new(30, 30), new(15, 15), 5), RoundBox(p, new(70, 30), new(15, 15), 5)),
                MathF.Min(RoundBox(p, new(30, 70), new(15, 15), 5), RoundBox(p, new(70, 70), new(15, 15), 5))),
            "power" => p => MathF.Min(Arc(p, new(50, 54), 28f, 6f, -50f, 230f), Segment(p, new(50, 14), new(50, 50)) - 6f),
            "clock" => p => MathF.Min(MathF.Abs(Vector2.Distance(p, new(50, 50)) - 34f) - 6f,
                MathF.Min(Segment(p, new(50, 50), new(50, 28)), Segment(p, new(50, 50), new(66, 58))) - 5f),
            "car" => p => Subtract(
                MathF.Min(RoundBox(p, new(50, 58), new(40, 14), 7), Polygon(p, [new(28, 46), new(36, 28), new(64, 28), new(74, 46)]) - 3f),
                MathF.Min(Vector2.Distance(p, new(30, 74)) - 12f, Vector2.Distance(p, new(70, 74)) - 12f))
                is var body ? MathF.Min(body, MathF.Min(Vector2.Distance(p, new(30, 74)) - 8f, Vector2.Distance(p, new(70, 74)) - 8f)) : 0f,
            "cart" => p => MathF.Min(MathF.Min(
                    Polygon(p, [new(26, 30), new(84, 30), new(76, 60), new(34, 60)]) - 2f, Segment(p, new(10, 20), new(26, 30)) - 5f),
                MathF.Min(Vector2.Distance(p, new(38, 78)) - 8f, Vector2.Distance(p, new(70, 78)) - 8f)),
            // A steering wheel: rim, hub and three spokes.
            "steer" => p => MathF.Min(MathF.Min(MathF.Abs(Vector2.Distance(p, new(50, 50)) - 34f) - 6f, Vector2.Distance(p, new(50, 52)) - 10f),
                MathF.Min(Segment(p, new(18, 48), new(82, 48)) - 5f, Segment(p, new(50, 52), new(50, 84)) - 5f)),
            // Two steering keys, left and right, as the arrow controls show them.
            "keys" => p => MathF.Min(
                MathF.Min(MathF.Abs(RoundBox(p, new(27, 50), new(21, 24), 7)) - 4f, MathF.Abs(RoundBox(p, new(73, 50), new(21, 24), 7)) - 4f),
                MathF.Min(MathF.Min(Segment(p, new(32, 38), new(21, 50)), Segment(p, new(21, 50), new(32, 62))),
                    MathF.Min(Segment(p, new(68, 38), new(79, 50)), Segment(p, new(79, 50), new(68, 62)))) - 4.5f),
            "warning" => p => Subtract(Polygon(p, [new(50, 12), new(90, 84), new(10, 84)]) - 4f,
                MathF.Min(RoundBox(p, new(50, 50), new(5, 17), 3), Vector2.Distance(p, new(50, 73)) - 6f)),
            "left" => p => MathF.Min(Segment(p, new(62, 20), new(32, 50)), Segment(p, new(32, 50), new(62, 80))) - 9f,
            "right" => p => MathF.Min(Segment(p, new(38, 20), new(68, 50)), Segment(p, new(68, 50), new(38, 80))) - 9f,
            // The gas pedal: tall, ridged across.
            "pedal" => p => Subtract(RoundBox(p, new(50, 50), new(21, 38), 9),
                MathF.Min(MathF.Min(RoundBox(p, new(50, 34), new(12, 3), 1), RoundBox(p, new(50, 50), new(12, 3), 1)), RoundBox(p, new(50, 66), new(12, 3), 1))),
            // The brake pedal: wide and square.
            "brake" => p => Subtract(RoundBox(p, new(50, 50), new(34, 26), 9),
                MathF.Min(MathF.Min(RoundBox(p, new(34, 50), new(3, 15), 1), RoundBox(p, new(50, 50), new(3, 15), 1)), RoundBox(p, new(66, 50), new(3, 15), 1))),
            "bolt" => p => Polygon(p, [new(60, 8), new(22, 56), new(46, 56), new(38, 92), new(80, 40), new(55, 40), new(66, 8)]) - 2f,
            _ => throw new ArgumentException(name),
        };
        // From 128 sprite pixels to the 100-unit grid and back to pixel distances.
        const float k = 100f / 128f;
        return p => f(p * k) / k;
    }

    private static float Restart(Vector2 p)
    {
        var c = new Vector2(50, 52);
        const float r = 29f;
        // A ring with a gap at the top right; the arrow head sits where the sweep ends.
        var arc = Arc(p, c, r, 7f, -40f, 255f);
        const float end = 255f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tangent = new Vector2(-radial.Y, radial.X);
        var e = c + radial * r;
        var head = Polygon(p, [e + tangent * 17f, e + radial * 17f - tangent * 3f, e - radial * 17f - tangent * 3f]) - 2f;
        return MathF.Min(arc, head);
    }

    private static float Magnet(Vector2 p)
    {
        var c = new Vector2(50, 50);
        var bend = Arc(p, c, 24f, 11f, 0f, 180f);
        var legs = MathF.Min(RoundBox(p, new(26, 35), new(11, 15), 1), RoundBox(p, new(74, 35), new(11, 15), 1));
        var shape = MathF.Min(bend, legs);
        // A thin cut marks the poles.
        return Subtract(shape, RoundBox(p, new(50, 31), new(40, 2), 0));
    }

    private static float Lock(Vector2 p)
    {
        var shackle = MathF.Min(Arc(p, new(50, 40), 17f, 6f, 180f, 360f),
            MathF.Min(Segment(p, new(33, 40), new(33, 50)) - 6f, Segment(p, new(67, 40), new(67, 50)) - 6f));
        var body = RoundBox(p, new(50, 67), new(28, 21), 7);
        var hole = MathF.Min(Vector2.Distance(p, new(50, 63)) - 6.5f, RoundBox(p, new(50, 71), new(3, 8), 1));
        return MathF.Min(shackle, Subtract(body, hole));
    }

    private static float Gear(Vector2 p)
    {
        var c = new Vector2(50, 50);
        var d = p - c;
        var len = d.Length();
        var turn = (MathF.Atan2(d.Y, d.X) / (2f * MathF.PI) * 8f % 1f + 1f) % 1f;
        var tooth = Math.Clamp((0.21f - MathF.Abs(turn - 0.5f)) / 0.07f, 0f, 1f);
        var outer = len - (31f + 11f * tooth);
        return Subtract(outer, len - 13f);
    }

    private static UiSpriteImage Coin(string name)
    {
        const int n = 128;
        var c = new Vector2(64, 64);
        return Layers(name, n,
            (p => Vector2.Distance(p, c) - 62f, new Color(196, 128, 18)),
            (p => Vector2.Distance(p, c) - 54f, new Color(255, 199, 44)),
            (p => MathF.Abs(Vector2.Distance(p, c) - 44f) - 3f, new Color(224, 152, 24)),
            (p => Polygon(p, StarPoints(c + new Vector2(0, 2), 26, 11, 5)) - 2f, new Color(255, 236, 150)));
    }

    // ---- shape maths (distances in the shape's own units; negative inside) ---------------

    public static float RoundBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>A ring of half-thickness <paramref name="half"/> between two angles (degrees, clockwise on screen), round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float half, float fromDeg, float toDeg)
    {
        var d = p - c;
        var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var span = toDeg - fromDeg;
        var rel = ((a - fromDeg) % 360f + 360f) % 360f;
        if (rel <= span) return MathF.Abs(d.Length() - r) - half;
        Vector2 End(float deg) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * r;
        return MathF.Min(Vector2.Distance(p, End(fromDeg)), Vector2.Distance(p, End(toDeg))) - half;
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return v;
    }

    private static float Subtract(float a, float b) => MathF.Max(a, -b);

    // ---- rasterising ------------------------------------------------------------------------

    private static UiSpriteImage Solid(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return new UiSpriteImage(name, w, h, px, 0);
    }

    /// <summary>White shape with an anti-aliased edge one pixel wide.</summary>
    private static UiSpriteImage Shape(string name, int n, float border, Func<Vector2, float> sdf) =>
        Layers(name, n, border, (sdf, Color.White));

    private static UiSpriteImage Soft(string name, int n, float border, Func<Vector2, float> sdf, float blur)
    {
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                var t = Math.Clamp(1f - d / blur, 0f, 1f);
                var a = d <= 0 ? 1f : t * t * (3f - 2f * t);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return new UiSpriteImage(name, n, n, px, border);
    }

    private static UiSpriteImage VerticalFade(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(255f * (1f - y / (h - 1f)));
            }
        return new UiSpriteImage(name, w, h, px, 0);
    }

    /// <summary>Shapes painted over each other, each a signed distance (pixels, negative inside) and a colour; anti-aliased.</summary>
    public static UiSpriteImage Layers(string name, int n, params (Func<Vector2, float> Sdf, Color Color)[] layers) =>
        Layers(name, n, 0, layers);

    private static UiSpriteImage Layers(string name, int n, float border, params (Func<Vector2, float> Sdf, Color Color)[] layers)
    {
        var px = new byte[n * n * 4];
        var first = layers[0].Color;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Transparent pixels keep the outer colour so filtering never darkens edges.
                float r = first.R, g = first.G, b = first.B, a = 0f;
                foreach (var (sdf, color) in layers)
                {
                    var cov = Math.Clamp(0.5f - sdf(p), 0f, 1f) * color.A / 255f;
                    if (cov <= 0f) continue;
                    var outA = cov + a * (1f - cov);
                    r = (color.R * cov + r * a * (1f - cov)) / outA;
                    g = (color.G * cov + g * a * (1f - cov)) / outA;
                    b = (color.B * cov + b * a * (1f - cov)) / outA;
                    a = outA;
                }
                var i = (y * n + x) * 4;
                px[i] = (byte)MathF.Round(r);
                px[i + 1] = (byte)MathF.Round(g);
                px[i + 2] = (byte)MathF.Round(b);
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return new UiSpriteImage(name, n, n, px, border);
    }
}

/// <summary>
/// Every sprite packed into one texture, so a whole screen draws with few texture switches
/// (each switch is a separate draw call, and those are what software GL pays for). Each
/// sprite's edge pixels are repeated into a padding ring, so filtering and mipmaps never
/// pull in a neighbour.
/// </summary>
public sealed class UiSpriteAtlas
{
    public const int Padding = 8;

    private readonly Lock _pixelsGate = new();
    private byte[]? _rgba;

    private UiSpriteAtlas(int width, int height, Dictionary<string, (int X, int Y, UiSpriteImage Image)> places)
    {
        Width = width;
        Height = height;
        Places = places;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The atlas's pixels, put together from the sprites when first asked for after <see cref="ReleasePixels"/>.</summary>
    public byte[] Rgba
    {
        get
        {
            lock (_pixelsGate) return _rgba ??= Compose();
        }
    }

    /// <summary>Lets go of the pixels once they are on the GPU (4 MB); the sprites keep theirs for hit tests.</summary>
    public void ReleasePixels()
    {
        lock (_pixelsGate) _rgba = null;
    }

    private byte[] Compose()
    {
        var rgba = new byte[Width * Height * 4];
        foreach (var (px, py, img) in Places.Values)
            for (var dy = -Padding; dy < img.Height + Padding; dy++)
                for (var dx = -Padding; dx < img.Width + Padding; dx++)
                {
                    var sx = Math.Clamp(dx, 0, img.Width - 1);
                    var sy = Math.Clamp(dy, 0, img.Height - 1);
                    Array.Copy(img.Rgba, (sy * img.Width + sx) * 4, rgba, ((py + dy) * Width + px + dx) * 4, 4);
                }
        return rgba;
    }
    /// <summary>Top-left pixel of each sprite inside the atlas (padding excluded).</summary>
    public IReadOnlyDictionary<string, (int X, int Y, UiSpriteImage Image)> Places { get; }

    private static readonly Lock Gate = new();
    private static UiSpriteAtlas? _shared;
    private static int _sharedVersion = -1;

    /// <summary>The atlas of all library sprites and those the game added, rasterised once per set (it is immutable).</summary>
    public static UiSpriteAtlas Default
    {
        get
        {
            lock (Gate)
            {
                if (_shared is null || _sharedVersion != UiSprites.Version)
                {
                    _sharedVersion = UiSprites.Version;
                    _shared = Build(UiSprites.AllNames);
                }
                return _shared;
            }
        }
    }

    public static UiSpriteAtlas Build(IEnumerable<string> names)
    {
        var images = names.Select(UiSprites.Rasterize).ToList();
        // Shelf packing in a fixed width; sprites are small and few.
        const int width = 1024;
        var places = new Dictionary<string, (int, int, UiSpriteImage)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var img in images.OrderByDescending(i => i.Height))
        {
            var cw = img.Width + 2 * Padding;
            var ch = img.Height + 2 * Padding;
            if (x + cw > width) { x = 0; y += shelf; shelf = 0; }
            places[img.Name] = (x + Padding, y + Padding, img);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        var height = 1;
        while (height < y + shelf) height *= 2;
        return new UiSpriteAtlas(width, height, places);
    }
}
