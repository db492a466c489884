using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>
/// Copies of one small mesh with one material that move on their own (coins, wheels), drawn
/// as one mesh: each frame their vertices are placed in world space on the CPU and sent in one
/// buffer update, so a level's coins cost one draw call and its state changes, not one each.
/// </summary>
internal sealed unsafe class PropBatch(Mesh source, Material material) : IDisposable
{
    /// <summary>Meshes up to this size are merged; bigger ones are cheaper drawn as they are.</summary>
    public const int MaxVertices = 256;
    /// <summary>Fewer copies in view than this are drawn one by one.</summary>
    public const int MinCopies = 3;

    public readonly Mesh Source = source;
    /// <summary>The material object, not its look: one whose colour is animated must not make a batch a frame.</summary>
    public readonly Material Material = material;
    /// <summary>This frame's copies: world matrices, and the GPU mesh to draw one with on its own.</summary>
    public readonly List<Matrix4x4> Transforms = new(16); // room for a row of them without growing while driving
    public GpuMesh? Single;
    public long LastUsed;

    private Raylib_cs.Mesh _merged;
    private int _capacity, _version = -1;

    /// <summary>Whether <paramref name="mesh"/> can be merged this way (one part, small, not mirrored).</summary>
    public static bool Fits(Mesh mesh, GpuMesh gpu, in Matrix4x4 world) =>
        gpu.Parts.Count == 1 && mesh.SubMeshCount == 1 && mesh.VertexCount is > 0 and <= MaxVertices && world.GetDeterminant() > 0f;

    /// <summary>Most copies one merged mesh holds (its indices are 16-bit).</summary>
    public int MaxCopies => Math.Max(1, GpuMesh.MaxVertices / Math.Max(1, Source.VertexCount));

    /// <summary>Places the first <paramref name="count"/> copies in the merged mesh and returns it, ready to draw with no transform.</summary>
    public Raylib_cs.Mesh Merge(int count)
    {
        Ensure(count);
        var v = Source.VertexCount;
        var positions = Source.Positions;
        var normals = Source.Normals;
        var hasNormals = normals.Count == v;
        for (var k = 0; k < count; k++)
        {
            var m = Transforms[k];
            var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var p = _merged.Vertices + k * v * 3;
            var n = _merged.Normals + k * v * 3;
            for (var i = 0; i < v; i++)
            {
                var wp = Vector3.Transform(positions[i], m);
                (p[i * 3], p[i * 3 + 1], p[i * 3 + 2]) = (wp.X, wp.Y, wp.Z);
                var wn = Vector3.TransformNormal(hasNormals ? normals[i] : Vector3.UnitY, nm);
                wn = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
                (n[i * 3], n[i * 3 + 1], n[i * 3 + 2]) = (wn.X, wn.Y, wn.Z);
            }
        }
        var bytes = count * v * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(_merged, 0, _merged.Vertices, bytes, 0);
        Raylib.UpdateMeshBuffer(_merged, 2, _merged.Normals, bytes, 0);
        var draw = _merged;
        draw.VertexCount = count * v;
        draw.TriangleCount = count * (Source.GetSubMesh(0).IndexCount / 3);
        return draw;
    }

    /// <summary>The merged mesh as the first few copies in view make it, made now (a scene's load) instead.</summary>
    public void Prepare()
    {
        Ensure(Math.Min(MaxCopies, MinCopies));
        // The buffer update's first call in a process allocates: made here too (Merge writes it all again).
        Raylib.UpdateMeshBuffer(_merged, 0, _merged.Vertices, Source.VertexCount * 3 * sizeof(float), 0);
    }

    /// <summary>A merged mesh with room for <paramref name="count"/> copies, its texture coordinates, colours and indices laid out once.</summary>
    private void Ensure(int count)
    {
        if (_capacity >= count && _version == Source.Version) return;
        DisposeMerged();
        var v = Source.VertexCount;
        var capacity = Math.Min(MaxCopies, Math.Max(count, Math.Max(8, _capacity * 2)));
        var sub = Source.GetSubMesh(0);
        var tris = sub.IndexCount / 3;
        var m = new Raylib_cs.Mesh { VertexCount = capacity * v, TriangleCount = capacity * tris };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var hasUv = Source.Uvs.Count == v;
        var hasColor = Source.Colors.Count == v;
        for (var k = 0; k < capacity; k++)
        {
            for (var i = 0; i < v; i++)
            {
                var at = k * v + i;
                var uv = hasUv ? Source.Uvs[i] : Vector2.Zero;
                (m.TexCoords[at * 2], m.TexCoords[at * 2 + 1]) = (uv.X, uv.Y);
                var c = hasColor ? Source.Colors[i] : Color.White;
                (m.Colors[at * 4], m.Colors[at * 4 + 1], m.Colors[at * 4 + 2], m.Colors[at * 4 + 3]) = (c.R, c.G, c.B, c.A);
            }
            for (var i = 0; i < tris * 3; i++) m.Indices[k * tris * 3 + i] = (ushort)(k * v + Source.Indices[sub.IndexStart + i]);
        }
        Raylib.UploadMesh(ref m, true);
        _merged = m;
        _capacity = capacity;
        _version = Source.Version;
    }

    private void DisposeMerged()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_merged);
        _merged = default;
        _capacity = 0;
    }

    public void Dispose() => DisposeMerged();
}
