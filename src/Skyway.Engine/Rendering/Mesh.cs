namespace Skyway.Engine;

/// <summary>A run of the index list drawn with one material slot of the renderer.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle mesh data kept on the CPU; the windowed host uploads it when first drawn.
/// Front faces wind counter-clockwise as seen on screen; <see cref="MeshBuilder"/> takes care of it.
/// </summary>
public sealed class Mesh
{
    private int _boundsVersion = -1;
    private Vector3 _min, _max;

    public string Name { get; set; } = "mesh";
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<int> Indices { get; } = new();
    /// <summary>Index runs per material slot; empty means the whole mesh is slot 0.</summary>
    public List<SubMesh> SubMeshes { get; } = new();
    /// <summary>A plainer stand-in drawn instead beyond <see cref="DistantBeyond"/> metres from the camera (it may have one of its own).</summary>
    public Mesh? Distant { get; set; }
    public float DistantBeyond { get; set; }
    /// <summary>Bumped on every change so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }
    public void Touch() => Version++;

    public int TriangleCount => Indices.Count / 3;
    public int VertexCount => Positions.Count;
    public int SubMeshCount => Math.Max(1, SubMeshes.Count);

    public SubMesh GetSubMesh(int slot) =>
        SubMeshes.Count == 0 ? new SubMesh(0, Indices.Count) : SubMeshes[slot];

    /// <summary>Axis-aligned bounds in mesh space (cached until the next <see cref="Touch"/>).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion == Version) return (_min, _max);
            if (Positions.Count == 0) { _min = _max = Vector3.Zero; }
            else
            {
                _min = new Vector3(float.MaxValue);
                _max = new Vector3(float.MinValue);
                foreach (var p in Positions)
                {
                    _min = Vector3.Min(_min, p);
                    _max = Vector3.Max(_max, p);
                }
            }
            _boundsVersion = Version;
            return (_min, _max);
        }
    }

    /// <summary>Smooth normals from the triangles (shared vertices average their faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Count];
        for (var i = 0; i + 2 < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Our winding makes the edge cross product point inwards.
            var face = -Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        Normals.Clear();
        foreach (var v in n) Normals.Add(v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY);
        Touch();
    }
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

    /// <summary>Channels as 0..1 floats.</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new((byte)Math.Clamp(r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(g * 255f + 0.5f, 0f, 255f),
            (byte)Math.Clamp(b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(a * 255f + 0.5f, 0f, 255f));

    /// <summary>Multiplies the colour channels (not alpha) by <paramref name="k"/>.</summary>
    public Color Scale(float k) => FromFloats(R / 255f * k, G / 255f * k, B / 255f * k, A / 255f);
}
