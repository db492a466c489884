namespace Skyway.Engine;

/// <summary>How a mesh surface looks: a tint, an optional procedural texture and its offset.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a texture in the engine's texture library (procedurally made), or null.</summary>
    public string? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Self-lit share of the colour: 0 lit by sun and sky only, 1 and above glows (and blooms).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn after the opaque world, blended by the colour's and texture's alpha.</summary>
    public bool Transparent { get; set; }
    /// <summary>Both sides drawn (thin planes seen from below, flags, ribbons).</summary>
    public bool DoubleSided { get; set; }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Everything that changes how the surface draws; equal keys can share a merged batch.</summary>
    internal MaterialKey Key => new(Color, Texture, TextureOffset, TextureScale, Emission, Transparent, DoubleSided);
}

internal readonly record struct MaterialKey(Color Color, string? Texture, Vector2 Offset, Vector2 Scale, float Emission, bool Transparent, bool DoubleSided);
