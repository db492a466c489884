namespace Skyway.Engine;

public enum Axis { X, Y, Z }

/// <summary>
/// Builds meshes from simple parts: boxes, ramps, cylinders, spheres, rings, planes, road ribbons
/// and other meshes. Each part takes the builder's current <see cref="Transform"/>,
/// <see cref="Color"/> (per-vertex) and material <see cref="Slot"/>. Winding is worked out from the
/// intended outward normals, so every part faces the right way whatever the transform.
/// <code>
/// var car = new MeshBuilder { Color = red }
///     .Box(new(0, 0.5f, 0), new(1.8f, 0.5f, 4f))
///     .WithColor(black).Cylinder(new(-0.9f, 0.35f, 1.3f), 0.35f, 0.3f)
///     .Build("car");
/// </code>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _slots = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;

    /// <summary>Applied to every part added from now on (System.Numerics row-vector convention).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    /// <summary>Vertex colour of the parts added next (the material colour tints it again).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Material slot (sub-mesh) of the parts added next.</summary>
    public int Slot { get; set; }
    /// <summary>Metres per texture repeat for generated UVs; 0 maps each face to 0..1.</summary>
    public float UvTile { get; set; }

    public int VertexCount => _positions.Count;
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _slots) n += s.Count / 3;
            return n;
        }
    }

    // ---- state helpers (chainable) -----------------------------------------------------

    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One)
                    * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                    * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetTransform()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    public MeshBuilder WithColor(Color color)
    {
        Color = color;
        return this;
    }

    public MeshBuilder WithSlot(int slot)
    {
        Slot = slot;
        return this;
    }

    public MeshBuilder WithUvTile(float metresPerRepeat)
    {
        UvTile = metresPerRepeat;
        return this;
    }

    // ---- primitives -------------------------------------------------------------------

    /// <summary>A convex flat quad a-b-c-d facing <paramref name="normal"/>; u runs a→b, v runs a→d.</summary>
    public MeshBuilder Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var pa = P(a); var pb = P(b); var pc = P(c); var pd = P(d);
        var n = N(normal);
        var u = UvTile > 0 ? Vector3.Distance(pa, pb) / UvTile : 1f;
        var v = UvTile > 0 ? Vector3.Distance(pa, pd) / UvTile : 1f;
        var i0 = Vertex(pa, n, new Vector2(0, v));
        var i1 = Vertex(pb, n, new Vector2(u, v));
        var i2 = Vertex(pc, n, new Vector2(u, 0));
        var i3 = Vertex(pd, n, new Vector2(0, 0));
        Tri(i0, i1, i2);
        Tri(i0, i2, i3);
        return this;
    }

    /// <summary>
    /// A convex flat quad a-b-c-d facing <paramref name="normal"/> with its own texture
    /// coordinates: four vertices shared by its two triangles (software GL shades each once).
    /// </summary>
    public MeshBuilder Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = N(normal);
        var i0 = Vertex(P(a), n, uvA);
        var i1 = Vertex(P(b), n, uvB);
        var i2 = Vertex(P(c), n, uvC);
        var i3 = Vertex(P(d), n, uvD);
        Tri(i0, i1, i2);
        Tri(i0, i2, i3);
        return this;
    }

    /// <summary>A flat triangle facing <paramref name="normal"/>.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = N(normal);
        Tri(Vertex(P(a), n, uvA), Vertex(P(b), n, uvB), Vertex(P(c), n, uvC));
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size) => Box(center, size, Quaternion.Identity);

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var h = size / 2f;
        Vector3 C(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(Vector3 n) => Vector3.Transform(n, rotation);
        Face(C(-1, 1, -1), C(1, 1, -1), C(1, 1, 1), C(-1, 1, 1), D(Vector3.UnitY));       // top
        Face(C(-1, -1, 1), C(1, -1, 1), C(1, -1, -1), C(-1, -1, -1), D(-Vector3.UnitY));  // bottom
        Face(C(1, -1, -1), C(1, -1, 1), C(1, 1, 1), C(1, 1, -1), D(Vector3.UnitX));       // right
        Face(C(-1, -1, 1), C(-1, -1, -1), C(-1, 1, -1), C(-1, 1, 1), D(-Vector3.UnitX));  // left
        Face(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1), D(Vector3.UnitZ));       // front
        Face(C(1, -1, -1), C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1), D(-Vector3.UnitZ));  // back
        return this;
    }

    /// <summary>
    /// A ramp filling the box <paramref name="size"/> around <paramref name="center"/>: flat at the −Z
    /// end, rising to the full height at the +Z end (drive along +Z to go up).
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        Vector3 C(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        Vector3 D(Vector3 n) => Vector3.Transform(n, r);
        var slopeNormal = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        Face(C(-1, -1, -1), C(1, -1, -1), C(1, 1, 1), C(-1, 1, 1), D(slopeNormal));        // slope
        Face(C(-1, -1, 1), C(1, -1, 1), C(1, -1, -1), C(-1, -1, -1), D(-Vector3.UnitY));  // bottom
        Face(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1), D(Vector3.UnitZ));       // high end
        SideTriangle(C(1, -1, -1), C(1, -1, 1), C(1, 1, 1), D(Vector3.UnitX), size);
        SideTriangle(C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), D(-Vector3.UnitX), size);
        return this;
    }

    private void SideTriangle(Vector3 low, Vector3 foot, Vector3 top, Vector3 normal, Vector3 size)
    {
        var u = UvTile > 0 ? size.Z / UvTile : 1f;
        var v = UvTile > 0 ? size.Y / UvTile : 1f;
        Triangle(low, foot, top, normal, new Vector2(0, v), new Vector2(u, v), new Vector2(u, 0));
    }

    /// <summary>A cylinder (a wheel, a pillar, a coin) along <paramref name="axis"/>, with end caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, Axis axis = Axis.X, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var basis = AxisBasis(axis);
        var half = length / 2f;
        Vector3 L(float along, float a, float b) => center + basis.Along * along + basis.A * a + basis.B * b;
        var vTop = UvTile > 0 ? length / UvTile : 1f;
        var uMax = UvTile > 0 ? MathF.Tau * radius / UvTile : 1f;
        var ring = new int[segments + 1, 2];
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments * MathF.Tau;
            var (s, c) = MathF.SinCos(t);
            var n = N(basis.A * c + basis.B * s);
            ring[i, 0] = Vertex(P(L(-half, c * radius, s * radius)), n, new Vector2(uMax * i / segments, vTop));
            ring[i, 1] = Vertex(P(L(half, c * radius, s * radius)), n, new Vector2(uMax * i / segments, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            Tri(ring[i, 0], ring[i + 1, 0], ring[i + 1, 1]);
            Tri(ring[i, 0], ring[i + 1, 1], ring[i, 1]);
        }
        if (!caps) return this;
        foreach (var side in new[] { -1f, 1f })
        {
            var n = N(basis.Along * side);
            var mid = Vertex(P(L(half * side, 0, 0)), n, new Vector2(0.5f, 0.5f));
            var prev = -1;
            for (var i = 0; i <= segments; i++)
            {
                var t = i / (float)segments * MathF.Tau;
                var (s, c) = MathF.SinCos(t);
                var idx = Vertex(P(L(half * side, c * radius, s * radius)), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
                if (prev >= 0) Tri(mid, prev, idx);
                prev = idx;
            }
        }
        return this;
    }

    /// <summary>A latitude/longitude sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 12)
    {
        segments = Math.Max(4, segments);
        var rings = Math.Max(2, segments / 2);
        var idx = new int[rings + 1, segments + 1];
        for (var y = 0; y <= rings; y++)
        {
            var phi = y / (float)rings * MathF.PI;
            for (var x = 0; x <= segments; x++)
            {
                var theta = x / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                idx[y, x] = Vertex(P(center + dir * radius), N(dir), new Vector2(x / (float)segments, y / (float)rings));
            }
        }
        for (var y = 0; y < rings; y++)
            for (var x = 0; x < segments; x++)
            {
                if (y > 0) Tri(idx[y, x], idx[y, x + 1], idx[y + 1, x + 1]);
                if (y < rings - 1) Tri(idx[y, x], idx[y + 1, x + 1], idx[y + 1, x]);
            }
        return this;
    }

    /// <summary>A ring (torus) around <paramref name="axis"/>: the hole looks along that axis.</summary>
    public MeshBuilder Torus(Vector3 center, float radius, float thickness, Axis axis = Axis.Z, int segments = 24, int sides = 8)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var basis = AxisBasis(axis);
        var idx = new int[segments + 1, sides + 1];
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(i / (float)segments * MathF.Tau);
            var outward = basis.A * c + basis.B * s;
            for (var j = 0; j <= sides; j++)
            {
                var (ss, cc) = MathF.SinCos(j / (float)sides * MathF.Tau);
                var n = outward * cc + basis.Along * ss;
                idx[i, j] = Vertex(P(center + outward * radius + n * thickness), N(n), new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < sides; j++)
            {
                Tri(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1]);
                Tri(idx[i, j], idx[i + 1, j + 1], idx[i, j + 1]);
            }
        return this;
    }

    /// <summary>A flat ground plane facing +Y, split into <paramref name="subdivisions"/>² quads.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var n = N(Vector3.UnitY);
        var first = _positions.Count;
        for (var z = 0; z <= subdivisions; z++)
            for (var x = 0; x <= subdivisions; x++)
            {
                var fx = x / (float)subdivisions;
                var fz = z / (float)subdivisions;
                var local = center + new Vector3((fx - 0.5f) * size.X, 0, (fz - 0.5f) * size.Y);
                var uv = UvTile > 0 ? new Vector2(fx * size.X / UvTile, fz * size.Y / UvTile) : new Vector2(fx, fz);
                Vertex(P(local), n, uv);
            }
        var row = subdivisions + 1;
        for (var z = 0; z < subdivisions; z++)
            for (var x = 0; x < subdivisions; x++)
            {
                var i = first + z * row + x;
                Tri(i, i + 1, i + row + 1);
                Tri(i, i + row + 1, i + row);
            }
        return this;
    }

    /// <summary>
    /// A road surface between two edge lines, facing up relative to the direction of travel
    /// (index order) with <paramref name="left"/> on the left. u runs across (0..1 unless
    /// <see cref="UvTile"/> is set), v runs along in road widths or tiles, so stripes never stretch.
    /// </summary>
    public MeshBuilder Ribbon(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right) => RibbonCore(left, right, flip: false);

    /// <summary>A road slab: the <see cref="Ribbon"/> on top, the same underneath and side walls, <paramref name="thickness"/> deep.</summary>
    public MeshBuilder Slab(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, float thickness)
    {
        RibbonCore(left, right, flip: false);
        var down = RibbonNormals(left, right);
        var lb = new Vector3[left.Count];
        var rb = new Vector3[right.Count];
        for (var i = 0; i < left.Count; i++)
        {
            lb[i] = left[i] - down[i] * thickness;
            rb[i] = right[i] - down[i] * thickness;
        }
        RibbonCore(lb, rb, flip: true);
        for (var i = 0; i + 1 < left.Count; i++)
        {
            var outwardLeft = SafeNormalize(left[i] - right[i]);
            Face(lb[i], lb[i + 1], left[i + 1], left[i], outwardLeft);
            Face(rb[i + 1], rb[i], right[i], right[i + 1], -outwardLeft);
        }
        var n0 = SafeNormalize(left[0] - left[Math.Min(1, left.Count - 1)]);
        Face(rb[0], lb[0], left[0], right[0], n0);
        var last = left.Count - 1;
        var n1 = SafeNormalize(left[last] - left[Math.Max(0, last - 1)]);
        Face(lb[last], rb[last], right[last], left[last], n1);
        return this;
    }

    private MeshBuilder RibbonCore(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, bool flip)
    {
        if (left.Count != right.Count || left.Count < 2)
            throw new ArgumentException("A ribbon needs two edge lines of the same length, at least 2 points each.");
        var normals = RibbonNormals(left, right);
        var first = _positions.Count;
        var distance = 0f;
        for (var i = 0; i < left.Count; i++)
        {
            var width = Vector3.Distance(left[i], right[i]);
            if (i > 0) distance += Vector3.Distance((left[i] + right[i]) / 2, (left[i - 1] + right[i - 1]) / 2);
            var scale = UvTile > 0 ? UvTile : Math.Max(width, 1e-3f);
            var uRight = UvTile > 0 ? width / UvTile : 1f;
            var v = distance / scale;
            var n = N(flip ? -normals[i] : normals[i]);
            Vertex(P(left[i]), n, new Vector2(0, v));
            Vertex(P(right[i]), n, new Vector2(uRight, v));
        }
        for (var i = 0; i + 1 < left.Count; i++)
        {
            var l0 = first + i * 2;
            Tri(l0, l0 + 1, l0 + 3);
            Tri(l0, l0 + 3, l0 + 2);
        }
        return this;
    }

    private static Vector3[] RibbonNormals(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right)
    {
        var n = new Vector3[left.Count];
        for (var i = 0; i < left.Count; i++)
        {
            var a = Math.Max(0, i - 1);
            var b = Math.Min(left.Count - 1, i + 1);
            var along = (left[b] + right[b]) - (left[a] + right[a]);
            var across = right[i] - left[i];
            n[i] = SafeNormalize(Vector3.Cross(along, across));
        }
        return n;
    }

    /// <summary>Copies another mesh in, placed by <paramref name="transform"/> and then this builder's transform.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var full = transform * _transform;
        var nm = Matrix4x4.Invert(full, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        var flip = full.GetDeterminant() < 0;
        var first = _positions.Count;
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], full));
            var n = i < mesh.Normals.Count ? mesh.Normals[i] : Vector3.UnitY;
            _normals.Add(SafeNormalize(Vector3.TransformNormal(n, nm)));
            _uvs.Add(i < mesh.Uvs.Count ? mesh.Uvs[i] : Vector2.Zero);
            var c = i < mesh.Colors.Count ? mesh.Colors[i] : Color.White;
            _colors.Add(tint is { } t ? Multiply(c, t) : c);
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            var list = SlotList(Slot + s);
            for (var i = sub.IndexStart; i + 2 < sub.IndexStart + sub.IndexCount; i += 3)
            {
                list.Add(first + mesh.Indices[i]);
                list.Add(first + mesh.Indices[flip ? i + 2 : i + 1]);
                list.Add(first + mesh.Indices[flip ? i + 1 : i + 2]);
            }
        }
        return this;
    }

    /// <summary>Makes the mesh. The builder keeps its parts and can go on building.</summary>
    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh { Name = name };
        mesh.Positions.AddRange(_positions);
        mesh.Normals.AddRange(_normals);
        mesh.Uvs.AddRange(_uvs);
        mesh.Colors.AddRange(_colors);
        foreach (var slot in _slots)
        {
            if (_slots.Count > 1) mesh.SubMeshes.Add(new SubMesh(mesh.Indices.Count, slot.Count));
            mesh.Indices.AddRange(slot);
        }
        mesh.Touch();
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _slots.Clear();
    }

    /// <summary>One mesh from many placed meshes (their material slots are kept).</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.Add(mesh, transform);
        return b.Build(name);
    }

    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // ---- internals --------------------------------------------------------------------

    private Vector3 P(Vector3 local) => Vector3.Transform(local, _transform);
    private Vector3 N(Vector3 local) => SafeNormalize(Vector3.TransformNormal(local, _normalMatrix));

    private int Vertex(Vector3 worldPosition, Vector3 normal, Vector2 uv)
    {
        _positions.Add(worldPosition);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(Color);
        return _positions.Count - 1;
    }

    private List<int> SlotList(int slot)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot), "Material slots start at 0.");
        while (_slots.Count <= slot) _slots.Add(new List<int>());
        return _slots[slot];
    }

    /// <summary>Adds a triangle, ordering it so its face points along its vertices' normals.</summary>
    private void Tri(int a, int b, int c)
    {
        var face = -Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var wanted = _normals[a] + _normals[b] + _normals[c];
        var list = SlotList(Slot);
        list.Add(a);
        if (Vector3.Dot(face, wanted) >= 0) { list.Add(b); list.Add(c); }
        else { list.Add(c); list.Add(b); }
    }

    private static (Vector3 Along, Vector3 A, Vector3 B) AxisBasis(Axis axis) => axis switch
    {
        Axis.X => (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        Axis.Y => (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        _ => (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
}
