using System.Runtime.InteropServices;

namespace Skyway.Engine;

/// <summary>
/// Static renderers sharing a material look and a 128 m ground cell, merged into one mesh in
/// world space (split only where 16-bit indices run out). Keeps its world triangles for ground
/// ray casts (blob shadows); the other vertex data is let go once it is on the GPU.
/// </summary>
internal sealed class StaticBatch(MaterialKey key, (int X, int Z) cell) : IDisposable
{
    public MaterialKey Key { get; private set; } = key;
    public (int X, int Z) Cell { get; private set; } = cell;

    /// <summary>An emptied batch taken for another look and cell: its buffers keep their size, so a re-merge there allocates nothing.</summary>
    public void Reuse(MaterialKey key, (int X, int Z) cell)
    {
        DisposeParts();
        Members.Clear();
        (Key, Cell) = (key, cell);
        Dirty = true;
    }
    /// <summary>Member renderers with a bit per material slot merged here.</summary>
    public readonly Dictionary<MeshRenderer, uint> Members = new(ReferenceEqualityComparer.Instance);
    public bool Dirty = true;
    public readonly List<Raylib_cs.Mesh> Parts = new();
    public Vector3 Min, Max, Center;
    public float Radius;
    public int TriangleCount;
    /// <summary>Some merged vertex colour is not fully opaque.</summary>
    public bool SeeThrough;
    public readonly List<Vector3> Positions = new();
    public readonly List<int> Indices = new();
    private GroundGrid? _grid;
    private bool _gridStale = true;

    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();

    /// <summary>
    /// Merges the members in world space (CPU only) and uploads the result when <paramref name="upload"/>.
    /// Normals, texture coordinates and colours are needed only on the way to the GPU: when
    /// uploading they go through <paramref name="scratch"/> (shared by all batches) if given.
    /// </summary>
    // One remap scratch per thread (the warm-up builds on its own), kept: road merged again
    // while the car drives makes none.
    [ThreadStatic] private static int[]? t_remap;

    public void Rebuild(bool upload = true, (List<Vector3> Normals, List<Vector2> Uvs, List<Color> Colors)? scratch = null)
    {
        DisposeParts();
        Positions.Clear();
        Indices.Clear();
        Normals.Clear();
        Uvs.Clear();
        Colors.Clear();
        _gridStale = true;
        var (normals, uvs, colors) = upload && scratch is { } shared ? shared : (Normals, Uvs, Colors);
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        var vertices = 0;
        var indices = 0;
        foreach (var (r, _) in Members)
            if (r.Mesh is { } counted)
            {
                vertices += counted.Positions.Count;
                indices += counted.Indices.Count;
            }
        Positions.EnsureCapacity(vertices);
        normals.EnsureCapacity(vertices);
        uvs.EnsureCapacity(vertices);
        colors.EnsureCapacity(vertices);
        Indices.EnsureCapacity(indices);
        // Where each of a mesh's vertices went in this batch (-1: not yet); an array, as lookups are most of a merge.
        var remap = t_remap ?? [];
        foreach (var (r, mask) in Members)
        {
            var mesh = r.Mesh;
            if (mesh is null) continue;
            var m = r.Transform.WorldMatrix;
            var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var flip = m.GetDeterminant() < 0;
            var positions = CollectionsMarshal.AsSpan(mesh.Positions);
            var meshNormals = CollectionsMarshal.AsSpan(mesh.Normals);
            var meshUvs = CollectionsMarshal.AsSpan(mesh.Uvs);
            var meshColors = CollectionsMarshal.AsSpan(mesh.Colors);
            var meshIndices = CollectionsMarshal.AsSpan(mesh.Indices);
            if (remap.Length < positions.Length) t_remap = remap = new int[Math.Max(positions.Length, 2 * remap.Length)];
            for (var slot = 0; slot < mesh.SubMeshCount && slot < 32; slot++)
            {
                if ((mask & (1u << slot)) == 0) continue;
                var sub = mesh.GetSubMesh(slot);
                remap.AsSpan(0, positions.Length).Fill(-1);
                var end = sub.IndexStart + sub.IndexCount - sub.IndexCount % 3;
                for (var i = sub.IndexStart; i < end; i += 3)
                {
                    var a = Map(meshIndices[i], positions, meshNormals, meshUvs, meshColors);
                    var b = Map(meshIndices[i + 1], positions, meshNormals, meshUvs, meshColors);
                    var c = Map(meshIndices[i + 2], positions, meshNormals, meshUvs, meshColors);
                    Indices.Add(a);
                    Indices.Add(flip ? c : b);
                    Indices.Add(flip ? b : c);
                }
            }
            r.MergedMeshVersion = mesh.Version;
            r.MergedMatrix = m;

            int Map(int v, ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> ns, ReadOnlySpan<Vector2> us, ReadOnlySpan<Color> cs)
            {
                if ((uint)v >= (uint)p.Length) throw new ArgumentOutOfRangeException(nameof(v), $"Mesh index {v} is out of range ({p.Length} vertices).");
                var o = remap[v];
                if (o >= 0) return o;
                o = Positions.Count;
                Positions.Add(Vector3.Transform(p[v], m));
                var wn = Vector3.TransformNormal(v < ns.Length ? ns[v] : Vector3.UnitY, nm);
                normals.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
                uvs.Add(v < us.Length ? us[v] : Vector2.Zero);
                colors.Add(v < cs.Length ? cs[v] : Color.White);
                remap[v] = o;
                return o;
            }
        }
        TriangleCount = Indices.Count / 3;
        SeeThrough = Gpu.GpuMesh.AnySeeThrough(colors);
        if (Positions.Count > 0)
        {
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            foreach (var p in Positions)
            {
                Min = Vector3.Min(Min, p);
                Max = Vector3.Max(Max, p);
            }
            Center = (Min + Max) / 2;
            Radius = Vector3.Distance(Min, Max) / 2;
            if (upload) Gpu.GpuMesh.Upload(new Gpu.VertexSource(Positions, normals, uvs, colors, Indices), 0, Indices.Count, Parts);
        }
        if (upload)
        {
            // On the GPU now; the ground ray casts need only the positions and triangles.
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            if (scratch is null)
            {
                normals.TrimExcess();
                uvs.TrimExcess();
                colors.TrimExcess();
            }
        }
        Dirty = false;
    }

    /// <summary>Highest surface of this batch straight below <paramref name="from"/>, within <paramref name="maxDrop"/>.</summary>
    public bool RaycastDown(Vector3 from, float maxDrop, out float height, out Vector3 normal)
    {
        height = float.MinValue;
        normal = Vector3.UnitY;
        if (from.X < Min.X || from.X > Max.X || from.Z < Min.Z || from.Z > Max.Z || from.Y < Min.Y - 0.01f || from.Y - maxDrop > Max.Y) return false;
        if (_gridStale)
        {
            // Refilled, not remade: a batch merged again while driving keeps its cells' lists.
            (_grid ??= new GroundGrid()).Fill(Positions, Indices);
            _gridStale = false;
        }
        return _grid!.Raycast(Positions, Indices, from, maxDrop, out height, out normal);
    }

    private void DisposeParts()
    {
        foreach (var p in Parts) Raylib_cs.Raylib.UnloadMesh(p);
        Parts.Clear();
    }

    public void Dispose() => DisposeParts();
}

/// <summary>Triangles bucketed by 4 m ground cells for vertical ray casts.</summary>
internal sealed class GroundGrid
{
    private const float Cell = 4f;
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly List<int> _big = new();

    public void Fill(List<Vector3> p, List<int> idx)
    {
        // Cells left empty by an earlier fill are dropped once they outnumber the rest.
        var empty = 0;
        foreach (var (_, list) in _cells)
        {
            list.Clear();
            empty++;
        }
        if (empty > 4096) _cells.Clear();
        _big.Clear();
        for (var t = 0; t + 2 < idx.Count; t += 3)
        {
            var a = p[idx[t]];
            var b = p[idx[t + 1]];
            var c = p[idx[t + 2]];
            var x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)) / Cell);
            var x1 = (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) / Cell);
            var z0 = (int)MathF.Floor(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / Cell);
            var z1 = (int)MathF.Floor(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / Cell);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 64) { _big.Add(t); continue; }
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                    list.Add(t);
                }
        }
    }

    public bool Raycast(List<Vector3> p, List<int> idx, Vector3 from, float maxDrop, out float height, out Vector3 normal)
    {
        height = float.MinValue;
        normal = Vector3.UnitY;
        var found = false;
        var key = ((int)MathF.Floor(from.X / Cell), (int)MathF.Floor(from.Z / Cell));
        if (_cells.TryGetValue(key, out var list))
            foreach (var t in list) found |= Test(p, idx, t, from, maxDrop, ref height, ref normal);
        foreach (var t in _big) found |= Test(p, idx, t, from, maxDrop, ref height, ref normal);
        return found;
    }

    private static bool Test(List<Vector3> p, List<int> idx, int t, Vector3 from, float maxDrop, ref float height, ref Vector3 normal)
    {
        var a = p[idx[t]];
        var b = p[idx[t + 1]];
        var c = p[idx[t + 2]];
        // Barycentric coordinates in the ground plane.
        var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-9f) return false;
        var w0 = ((b.Z - c.Z) * (from.X - c.X) + (c.X - b.X) * (from.Z - c.Z)) / d;
        var w1 = ((c.Z - a.Z) * (from.X - c.X) + (a.X - c.X) * (from.Z - c.Z)) / d;
        var w2 = 1 - w0 - w1;
        if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) return false;
        var y = a.Y * w0 + b.Y * w1 + c.Y * w2;
        if (y > from.Y + 0.05f || y < from.Y - maxDrop || y <= height) return false;
        var n = -Vector3.Cross(b - a, c - a);
        if (n.Y <= 0.05f * n.Length()) return false; // walls and undersides cast no ground
        height = y;
        normal = Vector3.Normalize(n);
        return true;
    }
}

/// <summary>Keeps static renderers merged: follows adds, removals and changes, and re-merges only the batches touched.</summary>
internal sealed class StaticBatcher : IDisposable
{
    public const float CellSize = 128f;
    private readonly Dictionary<(MaterialKey, int, int), StaticBatch> _batches = new();
    private readonly List<StaticBatch> _list = new();
    // Emptied batches kept for new ones (their buffers sized already), and the normals, texture
    // coordinates and colours every merge passes to the GPU through.
    private readonly Stack<StaticBatch> _spare = new();
    private const int SpareKept = 8;
    private readonly (List<Vector3> Normals, List<Vector2> Uvs, List<Color> Colors) _scratch = (new(), new(), new());
    private readonly List<MeshRenderer> _work = new();
    private readonly Material _fallback = new();

    private int _scan;

    /// <summary>Static members checked for quiet changes (pose, material look, mesh edits) per frame.</summary>
    public int ScanBudget { get; init; } = 400;

    public IReadOnlyList<StaticBatch> Batches => _list;
    public int MergeCount { get; private set; }
    /// <summary>Problems met while merging, for the renderer to log.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Tests merge without a GPU.</summary>
    public bool Upload { get; init; } = true;

    public void Sync(SceneRegistry registry)
    {
        // Members whose mesh, material look or pose changed since they were merged. Switching on/off,
        // a new mesh or IsStatic arrive at once through the registry; these quieter changes are
        // caught by a sweep of a few hundred members a frame.
        var budget = ScanBudget;
        for (var n = 0; n < _list.Count && budget > 0; n++)
        {
            if (_scan >= _list.Count) _scan = 0;
            var b = _list[_scan++];
            budget -= b.Members.Count;
            foreach (var (r, mask) in b.Members)
            {
                if (r.Mesh is not { } mesh || mesh.Version != r.MergedMeshVersion || r.Transform.WorldMatrix != r.MergedMatrix)
                {
                    registry.StaticChanges.Add(r);
                    continue;
                }
                for (var slot = 0; slot < 32; slot++)
                    if ((mask & (1u << slot)) != 0 && (r.MaterialFor(slot) ?? _fallback).Key != b.Key)
                    {
                        registry.StaticChanges.Add(r);
                        break;
                    }
            }
        }

        if (registry.StaticChanges.Count > 0)
        {
            _work.AddRange(registry.StaticChanges);
            registry.StaticChanges.Clear();
            foreach (var r in _work) Place(r, registry);
            _work.Clear();
        }

        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var b = _list[i];
            if (!b.Dirty) continue;
            if (b.Members.Count == 0)
            {
                b.Dispose();
                _batches.Remove((b.Key, b.Cell.X, b.Cell.Z));
                _list.RemoveAt(i);
                if (_spare.Count < SpareKept) _spare.Push(b);
                continue;
            }
            try
            {
                b.Rebuild(Upload, _scratch);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // A member with a broken mesh: drop it from static drawing, keep the rest.
                Errors.Add(e.Message);
                foreach (var r in b.Members.Keys.ToList())
                    if (r.Mesh is not { } m || m.Indices.Any(i => i < 0 || i >= m.Positions.Count))
                    {
                        b.Members.Remove(r);
                        r.StaticBatches?.Remove(b);
                    }
                b.Rebuild(Upload, _scratch);
            }
            MergeCount++;
        }
    }

    private void Place(MeshRenderer r, SceneRegistry registry)
    {
        if (r.StaticBatches is { } old)
        {
            foreach (var b in old)
            {
                b.Members.Remove(r);
                b.Dirty = true;
            }
            old.Clear();
        }
        if (!r.IsAttached || r.Object.IsDestroyed || !registry.Renderers.Contains(r) || !r.Enabled || !r.IsStatic
            || r.Mesh is not { VertexCount: > 0 } mesh) return;
        // Transparent surfaces need sorting each frame, so those renderers stay unmerged.
        for (var slot = 0; slot < mesh.SubMeshCount; slot++)
            if ((r.MaterialFor(slot) ?? _fallback).Transparent) return;

        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) / 2, r.Transform.WorldMatrix);
        var cx = (int)MathF.Floor(centre.X / CellSize);
        var cz = (int)MathF.Floor(centre.Z / CellSize);
        r.StaticBatches ??= new List<StaticBatch>();
        for (var slot = 0; slot < Math.Min(mesh.SubMeshCount, 32); slot++)
        {
            var key = (r.MaterialFor(slot) ?? _fallback).Key;
            if (!_batches.TryGetValue((key, cx, cz), out var batch))
            {
                if (_spare.TryPop(out var spare))
                {
                    spare.Reuse(key, (cx, cz));
                    batch = spare;
                }
                else batch = new StaticBatch(key, (cx, cz));
                _batches[(key, cx, cz)] = batch;
                _list.Add(batch);
            }
            batch.Members[r] = batch.Members.GetValueOrDefault(r) | (1u << slot);
            batch.Dirty = true;
            if (!r.StaticBatches.Contains(batch)) r.StaticBatches.Add(batch);
        }
    }

    /// <summary>The highest static surface below <paramref name="from"/> within <paramref name="maxDrop"/>.</summary>
    public bool RaycastDown(Vector3 from, float maxDrop, out Vector3 point, out Vector3 normal)
    {
        var best = float.MinValue;
        normal = Vector3.UnitY;
        foreach (var b in _list)
            if (b.RaycastDown(from, maxDrop, out var h, out var n) && h > best)
            {
                best = h;
                normal = n;
            }
        point = new Vector3(from.X, best, from.Z);
        return best > float.MinValue;
    }

    public void Dispose()
    {
        foreach (var b in _list) b.Dispose();
        _list.Clear();
        _batches.Clear();
    }
}
