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
        return t;
    }

    private Texture2D Upload(TextureImage image) =>
        UploadRgba(image.Rgba, image.Width, image.Height, IsPixelArt(image.Name) ? TextureFilter.Bilinear : _filter, TextureWrap.Repeat);

    /// <summary>An RGBA8 image on the GPU with its mipmaps.</summary>
    public static Texture2D UploadRgba(byte[] rgba, int width, int height, TextureFilter filter, TextureWrap wrap)
    {
        Texture2D t;
        fixed (byte* p = rgba)
        {
            var img = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, wrap);
        return t;
    }

    private static bool IsPixelArt(string name) => name is "white";

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
