using System.Numerics;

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
    public float Emission { get; set; }
    public bool Transparent { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
