/*
 * Turns CPU vertex data into Raylib meshes on the GPU and holds them, with bounds and counts,
 * until disposed. FromMesh hands each submesh's index range to Upload and tags the resulting parts
 * with their slot. Upload cuts the range into parts small enough for 16-bit indices, and Make
 * allocates, fills and uploads each one. The scratch lists are per thread, and the uploads need
 * the thread that has the GL context. Meshes returned by Upload belong to its caller; those in
 * Parts are freed by Dispose.
 */
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>Vertex data on its way to the GPU (CPU mesh or a merged static batch).</summary>
internal readonly struct VertexSource(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<Vector2> uvs, IReadOnlyList<Color> colors, IReadOnlyList<int> indices)
{
    public readonly IReadOnlyList<Vector3> Positions = positions;
    public readonly IReadOnlyList<Vector3> Normals = normals;
    public readonly IReadOnlyList<Vector2> Uvs = uvs;
    public readonly IReadOnlyList<Color> Colors = colors;
    public readonly IReadOnlyList<int> Indices = indices;
}

/// <summary>A mesh on the GPU: one or more Raylib meshes per material slot (16-bit indices cap each at 65535 vertices).</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// Local indices therefore end at 65534, and the cast to ushort in Upload loses nothing.
    /// </summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// A slot appears several times when its triangles were split, and not at all when its range
    /// holds fewer than three indices.
    /// </summary>
    public readonly List<(int Slot, Raylib_cs.Mesh Mesh)> Parts = new();
    public Mesh? Source;
    /// <summary>
    /// The CPU mesh's version at the time of upload; it does not follow later changes to that mesh.
    /// </summary>
    public int Version;
    /// <summary>
    /// Dispose frees the meshes whatever this count says, so the count has to be checked before
    /// calling it.
    /// </summary>
    public int Users;
    public Vector3 BoundsMin, BoundsMax;
    public int TriangleCount;
    /// <summary>Some vertex colour is not fully opaque.</summary>
    public bool SeeThrough;

    public static GpuMesh FromMesh(Mesh mesh)
    {
        var gpu = new GpuMesh { Version = mesh.Version };
        var src = new VertexSource(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices);
        for (var slot = 0; slot < mesh.SubMeshCount; slot++)
        {
            var sub = mesh.GetSubMesh(slot);
            foreach (var part in Upload(src, sub.IndexStart, sub.IndexCount)) gpu.Parts.Add((slot, part));
        }
        (gpu.BoundsMin, gpu.BoundsMax) = mesh.Bounds;
        gpu.TriangleCount = mesh.TriangleCount;
        gpu.SeeThrough = AnySeeThrough(mesh.Colors);
        return gpu;
    }

    public static bool AnySeeThrough(IReadOnlyList<Color> colours)
    {
        for (var i = 0; i < colours.Count; i++)
            if (colours[i].A < 255) return true;
        return false;
    }

    /// <summary>Uploads the triangles in indices[start .. start+count) as as few Raylib meshes as fit.</summary>
    public static List<Raylib_cs.Mesh> Upload(in VertexSource src, int start, int count)
    {
        var result = new List<Raylib_cs.Mesh>();
        Upload(src, start, count, result);
        return result;
    }

    // Scratch of the uploads on this thread: static batches merged again while driving upload through it.
    [ThreadStatic] private static int[]? _remap;
    /// <summary>
    /// Maps a part's local index back to its source vertex, the inverse of the remap table.
    /// </summary>
    [ThreadStatic] private static List<int>? _used;
    [ThreadStatic] private static List<ushort>? _local;

    /// <summary>The same, the meshes added to <paramref name="result"/>.</summary>
    public static void Upload(in VertexSource src, int start, int count, List<Raylib_cs.Mesh> result)
    {
        if (count < 3 || src.Positions.Count == 0) return;
        if (_remap is null || _remap.Length < src.Positions.Count) _remap = new int[src.Positions.Count];
        // The scratch array only grows and may be longer than this mesh needs; the slice makes the
        // range check below use the real vertex count.
        var remap = _remap.AsSpan(0, src.Positions.Count);
        remap.Fill(-1);
        var used = _used ??= new List<int>();
        var local = _local ??= new List<ushort>();
        used.Clear();
        local.Clear();
        // Drops an incomplete last triangle: with start 0 and count 8, end is 6.
        var end = start + count - count % 3;
        for (var i = start; i < end; i += 3)
        {
            // Assumes the next triangle brings three new vertices, so no triangle straddles two
            // parts. With 65532 used it still fits; with 65533 the part is closed first.
            if (used.Count + 3 > MaxVertices)
            {
                result.Add(Make(src, used, local));
                // Resets only the entries this part touched. A vertex needed again later is then
                // copied into the next part too.
                foreach (var v in used) remap[v] = -1;
                used.Clear();
                local.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = src.Indices[i + k];
                // The cast to uint turns a negative index into a huge one, so one comparison
                // catches both ends.
                if ((uint)v >= (uint)remap.Length) throw new InvalidOperationException($"Mesh index {v} is out of range ({remap.Length} vertices).");
                if (remap[v] < 0)
                {
                    // Local numbers follow first use: triangles 7 9 12 and 12 9 20 give used 7 9
                    // 12 20 and local 0 1 2 2 1 3.
                    remap[v] = used.Count;
                    used.Add(v);
                }
                local.Add((ushort)remap[v]);
            }
        }
        if (local.Count > 0) result.Add(Make(src, used, local));
    }

    private static Raylib_cs.Mesh Make(in VertexSource src, List<int> used, List<ushort> local)
    {
        // The counts come first because the Alloc calls below size their buffers from them.
        var m = new Raylib_cs.Mesh { VertexCount = used.Count, TriangleCount = local.Count / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        // An attribute counts only with exactly one entry per position; otherwise its vertices get
        // an up normal, zero UV or opaque white.
        var hasN = src.Normals.Count == src.Positions.Count;
        var hasUv = src.Uvs.Count == src.Positions.Count;
        var hasC = src.Colors.Count == src.Positions.Count;
        for (var i = 0; i < used.Count; i++)
        {
            var v = used[i];
            var p = src.Positions[v];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var n = hasN ? src.Normals[v] : Vector3.UnitY;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            var uv = hasUv ? src.Uvs[v] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
            var c = hasC ? src.Colors[v] : Color.White;
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
        }
        for (var i = 0; i < local.Count; i++) m.Indices[i] = local[i];
        // Writes the GPU buffer ids into m, so m may be copied or returned only after this call.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        // UnloadMesh frees the CPU copies too (Raylib's draw call reads the index pointer, so they live until now).
        foreach (var (_, m) in Parts) Raylib.UnloadMesh(m);
        // Emptying the list keeps a second Dispose from freeing the same meshes again.
        Parts.Clear();
    }
}
