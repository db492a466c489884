using System.Numerics;

namespace Skyway.Engine;

/// <summary>Triangle mesh data kept on the CPU; the windowed host uploads it when first drawn.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<int> Indices { get; } = new();
    /// <summary>Bumped on every change so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }
    public void Touch() => Version++;

    public int TriangleCount => Indices.Count / 3;
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0f, 255f) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
