using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>
/// Copies of one small mesh that move on their own (coins, wheels, lamps), drawn as one mesh:
/// each frame their vertices are placed in world space on the CPU and sent in one buffer update.
/// A batch covers the mesh's material slots that look alike but for their colour; each copy's
/// slot colours go into the vertex colours, so a wheel's tyre and rim, and copies painted
/// differently, cost one draw call and its state changes, not one each.
/// </summary>
internal sealed unsafe class PropBatch : IDisposable
{
    /// <summary>Meshes up to this size are merged; bigger ones are cheaper drawn as they are.</summary>
    public const int MaxVertices = 1024;

    public readonly Mesh Source;
    /// <summary>The mesh's slots this batch draws, a bit each.</summary>
    public readonly uint Slots;
    /// <summary>The look every slot here shares, its colour white: the colours travel with the copies.</summary>
    public readonly MaterialKey Look;
    public readonly int SlotCount;
    /// <summary>This frame's copies: world matrices, <see cref="SlotCount"/> colours each, and the GPU mesh to draw one with on its own.</summary>
    // Room for a row of them without growing while driving.
    public readonly List<Matrix4x4> Transforms = new(16);
    public readonly List<Color> Colours = new(32);
    public readonly List<GpuMesh> Singles = new(16);
    public long LastUsed;
    /// <summary>Some vertex of the last merge is not fully opaque.</summary>
    public bool SeeThrough { get; private set; }

    private Raylib_cs.Mesh _merged;
    private int _capacity, _version = -1;
    // Per copy: the source vertex and slot (its place among Slots) of each merged vertex, and the triangles.
    private int[] _from = [];
    private byte[] _slotOf = [];
    private ushort[] _indices = [];
    private int _layoutVersion = -1;

    public PropBatch(Mesh source, uint slots, MaterialKey look)
    {
        Source = source;
        Slots = slots;
        Look = look;
        SlotCount = BitOperations.PopCount(slots);
    }

    /// <summary>The look of <paramref name="key"/> without its colour: keys equal here share a batch.</summary>
    public static MaterialKey LookOf(in MaterialKey key) => key with { Color = Color.White };

    /// <summary>Whether <paramref name="mesh"/> can be merged this way (small, not mirrored).</summary>
    public static bool Fits(Mesh mesh, in Matrix4x4 world) =>
        mesh.VertexCount is > 0 and <= MaxVertices && mesh.SubMeshCount <= 32 && world.GetDeterminant() > 0f;

    /// <summary>Vertices one copy takes in the merged mesh (a vertex two slots share is there twice).</summary>
    public int VerticesPerCopy
    {
        get
        {
            Layout();
            return _from.Length;
        }
    }

    /// <summary>Most copies one merged mesh holds (its indices are 16-bit); 0 when one copy is too big.</summary>
    public int MaxCopies
    {
        get
        {
            var v = VerticesPerCopy;
            return v is > 0 and <= 2 * MaxVertices ? GpuMesh.MaxVertices / v : 0;
        }
    }

    public void Add(in Matrix4x4 world, GpuMesh single)
    {
        Transforms.Add(world);
        Singles.Add(single);
    }

    public void Clear()
    {
        Transforms.Clear();
        Colours.Clear();
        Singles.Clear();
    }

    /// <summary>Places the first <paramref name="count"/> copies in the merged mesh and returns it, ready to draw with no transform.</summary>
    public Raylib_cs.Mesh Merge(int count)
    {
        Ensure(count);
        var v = _from.Length;
        var positions = CollectionsMarshal.AsSpan(Source.Positions);
        var normals = CollectionsMarshal.AsSpan(Source.Normals);
        var colours = CollectionsMarshal.AsSpan(Source.Colors);
        var hasNormals = normals.Length == positions.Length;
        var hasColours = colours.Length == positions.Length;
        var copyColours = CollectionsMarshal.AsSpan(Colours);
        var alpha = 255;
        for (var k = 0; k < count; k++)
        {
            var m = Transforms[k];
            // A turn and an even scale (nearly every prop) keep normals square to the surface: divide
            // the scale out once instead of normalising each one.
            var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
            var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
            var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
            var even = MathF.Abs(sx - sy) <= 1e-4f * sx && MathF.Abs(sx - sz) <= 1e-4f * sx && sx > 1e-12f;
            var nm = even ? m * (1f / MathF.Sqrt(sx)) : Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var p = _merged.Vertices + k * v * 3;
            var n = _merged.Normals + k * v * 3;
            var c = _merged.Colors + k * v * 4;
            var tint = copyColours.Slice(k * SlotCount, SlotCount);
            for (var i = 0; i < v; i++)
            {
                var src = _from[i];
                var wp = Vector3.Transform(positions[src], m);
                p[i * 3] = wp.X;
                p[i * 3 + 1] = wp.Y;
                p[i * 3 + 2] = wp.Z;
                var wn = Vector3.TransformNormal(hasNormals ? normals[src] : Vector3.UnitY, nm);
                if (!even) wn = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
                n[i * 3] = wn.X;
                n[i * 3 + 1] = wn.Y;
                n[i * 3 + 2] = wn.Z;
                var own = hasColours ? colours[src] : Color.White;
                var t = tint[_slotOf[i]];
                c[i * 4] = Times(own.R, t.R);
                c[i * 4 + 1] = Times(own.G, t.G);
                c[i * 4 + 2] = Times(own.B, t.B);
                c[i * 4 + 3] = Times(own.A, t.A);
                alpha &= c[i * 4 + 3];
            }
        }
        SeeThrough = alpha != 255;
        Raylib.UpdateMeshBuffer(_merged, 0, _merged.Vertices, count * v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_merged, 2, _merged.Normals, count * v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_merged, 3, _merged.Colors, count * v * 4, 0);
        var draw = _merged;
        draw.VertexCount = count * v;
        draw.TriangleCount = count * (_indices.Length / 3);
        return draw;
    }

    // What the shader's texture × material colour × vertex colour makes of the two, to within rounding.
    private static byte Times(byte a, byte b) => (byte)((a * b + 127) / 255);

    /// <summary>Which source vertices one copy is made of, slot by slot.</summary>
    private void Layout()
    {
        if (_layoutVersion == Source.Version) return;
        var from = new List<int>();
        var slotOf = new List<byte>();
        var indices = new List<ushort>();
        var remap = new int[Source.VertexCount];
        byte place = 0;
        for (var slot = 0; slot < Source.SubMeshCount && slot < 32; slot++)
        {
            if ((Slots & (1u << slot)) == 0) continue;
            Array.Fill(remap, -1);
            var sub = Source.GetSubMesh(slot);
            var end = sub.IndexStart + sub.IndexCount - sub.IndexCount % 3;
            for (var i = sub.IndexStart; i < end; i++)
            {
                var v = Source.Indices[i];
                if ((uint)v >= (uint)remap.Length) throw new InvalidOperationException($"Mesh index {v} is out of range ({remap.Length} vertices).");
                if (remap[v] < 0)
                {
                    remap[v] = from.Count;
                    from.Add(v);
                    slotOf.Add(place);
                }
                indices.Add((ushort)remap[v]);
            }
            place++;
        }
        _from = from.ToArray();
        _slotOf = slotOf.ToArray();
        _indices = indices.ToArray();
        _layoutVersion = Source.Version;
    }

    /// <summary>The merged mesh as the first few copies in view make it, made now (a scene's load) instead.</summary>
    public void Prepare()
    {
        if (MaxCopies == 0) return;
        Ensure(1);
        // The buffer update's first call in a process allocates: made here too (Merge writes it all again).
        Raylib.UpdateMeshBuffer(_merged, 0, _merged.Vertices, _from.Length * 3 * sizeof(float), 0);
    }

    /// <summary>A merged mesh with room for <paramref name="count"/> copies, its texture coordinates and indices laid out once.</summary>
    private void Ensure(int count)
    {
        Layout();
        if (_capacity >= count && _version == Source.Version) return;
        DisposeMerged();
        var v = _from.Length;
        var capacity = Math.Min(MaxCopies, Math.Max(count, Math.Max(8, _capacity * 2)));
        var tris = _indices.Length / 3;
        var m = new Raylib_cs.Mesh { VertexCount = capacity * v, TriangleCount = capacity * tris };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var uvs = Source.Uvs;
        var hasUv = uvs.Count == Source.VertexCount;
        for (var k = 0; k < capacity; k++)
        {
            for (var i = 0; i < v; i++)
            {
                var at = k * v + i;
                var uv = hasUv ? uvs[_from[i]] : Vector2.Zero;
                (m.TexCoords[at * 2], m.TexCoords[at * 2 + 1]) = (uv.X, uv.Y);
            }
            for (var i = 0; i < _indices.Length; i++) m.Indices[k * _indices.Length + i] = (ushort)(k * v + _indices[i]);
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
