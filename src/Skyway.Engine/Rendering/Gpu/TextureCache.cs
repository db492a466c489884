using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>
/// GPU copies of the procedural textures, made the first time a name is asked for. An unknown
/// name is reported once and drawn white. The UI layer uses it for sprites too.
/// </summary>
internal sealed unsafe class TextureCache(Logger log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _missing = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _seeThrough = new(StringComparer.OrdinalIgnoreCase);
    private TextureFilter _filter = TextureFilter.Trilinear;

    public Texture2D White => Get("white");
    public int Count => _textures.Count;

    /// <summary>Trilinear normally; anisotropic at the finest quality (sharper roads at a grazing angle).</summary>
    public void SetFilter(TextureFilter filter)
    {
        if (filter == _filter) return;
        _filter = filter;
        foreach (var (name, t) in _textures)
            if (!IsPixelArt(name)) Raylib.SetTextureFilter(t, filter);
    }

    public Texture2D Get(string? name)
    {
        name ??= "white";
        if (_textures.TryGetValue(name, out var t)) return t;
        var image = ProceduralTextures.Take(name);
        if (image is null)
        {
            if (_missing.Add(name)) log.Line($"There is no texture named '{name}'; it is drawn plain white.");
            return name == "white" ? default : White;
        }
        t = Upload(image);
        _textures[name] = t;
        for (var i = 3; i < image.Rgba.Length; i += 4)
            if (image.Rgba[i] < 255)
            {
                _seeThrough.Add(name);
                break;
            }
        return t;
    }

    /// <summary>Whether some texel of the named texture (made by <see cref="Get"/>) is not fully opaque.</summary>
    public bool SeeThrough(string? name) => name is not null && _seeThrough.Contains(name);

    private Texture2D Upload(TextureImage image) =>
        UploadRgba(image.Rgba, image.Width, image.Height, IsPixelArt(image.Name) ? TextureFilter.Bilinear : _filter, TextureWrap.Repeat);

    /// <summary>
    /// An RGBA8 image on the GPU with its mipmaps, made here rather than by the GL: software GL
    /// makes them by drawing into the texture, and a texture once drawn into makes every later
    /// frame that samples it cut its drawing in two and wait for the first half (about 2 ms a
    /// frame at 1280x720 when the HUD's sprite atlas did so).
    /// </summary>
    public static Texture2D UploadRgba(byte[] rgba, int width, int height, TextureFilter filter, TextureWrap wrap)
    {
        Texture2D t;
        var bytes = ChainBytes(width, height, out var levels);
        // Native, and gone once uploaded: the UI atlas's chain would otherwise be a large object the managed heap keeps room for.
        var chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            MipChain(rgba, width, height, new Span<byte>(chain, bytes));
            var img = new Image
            {
                Data = chain,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, wrap);
        return t;
    }

    /// <summary>Bytes of an RGBA8 image with all its smaller levels down to 1x1, and how many levels that is.</summary>
    internal static int ChainBytes(int width, int height, out int levels)
    {
        var total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>
    /// Fills <paramref name="chain"/> (<see cref="ChainBytes"/> long) with the image followed by
    /// each smaller level down to 1x1, as raylib uploads a chain: every texel the rounded mean of
    /// the 2x2 below it (an odd edge repeats its last row or column).
    /// </summary>
    internal static void MipChain(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        rgba[..(width * height * 4)].CopyTo(chain);
        int src = 0, dst = width * height * 4, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var row0 = src + Math.Min(2 * y, sh - 1) * sw * 4;
                var row1 = src + Math.Min(2 * y + 1, sh - 1) * sw * 4;
                var o = dst + y * dw * 4;
                for (var x = 0; x < dw; x++)
                {
                    var c0 = Math.Min(2 * x, sw - 1) * 4;
                    var c1 = Math.Min(2 * x + 1, sw - 1) * 4;
                    for (var c = 0; c < 4; c++)
                        chain[o + x * 4 + c] = (byte)((chain[row0 + c0 + c] + chain[row0 + c1 + c] + chain[row1 + c0 + c] + chain[row1 + c1 + c] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            (sw, sh) = (dw, dh);
        }
    }

    private static bool IsPixelArt(string name) => name is "white";

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _seeThrough.Clear();
    }
}
