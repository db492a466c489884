/*
 * Builds geometry out of simple shapes by appending to the vertex and index lists of one Mesh.
 * Box, Disc and Ring only work out corners and an outward direction, then hand each patch to Quad,
 * which alone writes to the lists and settles the winding. Start with New or wrap a Mesh, add
 * shapes in whatever order suits, and call Done after the last one.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Content.Levels;

/// <summary>Appends flat-shaded quads, boxes, discs and rings to a mesh.</summary>
public sealed class MeshWriter(Mesh mesh)
{
    public Mesh Mesh { get; } = mesh;

    public static MeshWriter New(string name) => new(new Mesh { Name = name });

    /// <summary>A quad a-b-c-d (in order around it), facing <paramref name="facing"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        // The second triangle supplies the normal when a, b and c coincide or lie on one line.
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        // Swapping b and d walks the quad as a-d-c-b, which turns its triangles towards facing.
        // The texture coordinates must swap too, or they would end up on the wrong corners.
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, d) = (d, b);
            (uvB, uvD) = (uvD, uvB);
            n = -n;
        }
        // With no area in either triangle there is nothing to normalise, so straight up stands in
        // and avoids NaN normals.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        // Taken before the append: with 8 vertices present, the corners become 8 to 11 and the
        // triangles 8-9-10 and 8-10-11. Each vertex list must grow by the same four entries,
        // because one index addresses them all.
        var i = Mesh.Positions.Count;
        Mesh.Positions.AddRange(new[] { a, b, c, d });
        Mesh.Normals.AddRange(new[] { n, n, n, n });
        Mesh.Uvs.AddRange(new[] { uvA, uvB, uvC, uvD });
        Mesh.Colors.AddRange(new[] { color, color, color, color });
        Mesh.Indices.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Quaternion rotation, Vector3 size, Color color, float uvScale = 1f)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        // Texture coordinates follow the size, so the pattern keeps its scale: a 4 by 1 by 2 box
        // at uvScale 1 spans 4 by 2 on top.
        var ux = size.X * uvScale;
        var uy = size.Y * uvScale;
        var uz = size.Z * uvScale;
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), D(0, 1, 0), color, new(0, 0), new(ux, 0), new(ux, uz), new(0, uz));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), D(0, -1, 0), color, new(0, 0), new(ux, 0), new(ux, uz), new(0, uz));
        // On the four side faces v is uy at the bottom edge and 0 at the top.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), D(0, 0, 1), color, new(0, uy), new(ux, uy), new(ux, 0), new(0, 0));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), D(0, 0, -1), color, new(0, uy), new(ux, uy), new(ux, 0), new(0, 0));
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), D(1, 0, 0), color, new(0, uy), new(uz, uy), new(uz, 0), new(0, 0));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), D(-1, 0, 0), color, new(0, uy), new(uz, uy), new(uz, 0), new(0, 0));
    }

    /// <summary>A disc of <paramref name="radius"/> and <paramref name="thickness"/> whose faces look along local Z.</summary>
    public void Disc(Vector3 centre, Quaternion rotation, float radius, float thickness, Color color, int segments = 16)
    {
        var half = thickness / 2f;
        Vector3 P(float angle, float z) => centre + Vector3.Transform(new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, z), rotation);
        var front = Vector3.Transform(Vector3.UnitZ, rotation);
        for (var k = 0; k < segments; k++)
        {
            var a0 = 2f * MathF.PI * k / segments;
            var a1 = 2f * MathF.PI * (k + 1) / segments;
            var c0 = centre + front * half;
            var c1 = centre - front * half;
            // Each cap slice is a triangle passed as a quad whose last corner repeats the centre,
            // so one of its two triangles has no area.
            Quad(c0, P(a0, half), P(a1, half), c0, front, color, new(0.5f, 0.5f), new(0.5f + MathF.Cos(a0) / 2, 0.5f + MathF.Sin(a0) / 2), new(0.5f + MathF.Cos(a1) / 2, 0.5f + MathF.Sin(a1) / 2), new(0.5f, 0.5f));
            Quad(c1, P(a0, -half), P(a1, -half), c1, -front, color, new(0.5f, 0.5f), new(0.5f + MathF.Cos(a0) / 2, 0.5f + MathF.Sin(a0) / 2), new(0.5f + MathF.Cos(a1) / 2, 0.5f + MathF.Sin(a1) / 2), new(0.5f, 0.5f));
            var mid = (a0 + a1) / 2f;
            // The rim strip faces along its middle angle, halfway between its two edges.
            var outward = Vector3.Transform(new Vector3(MathF.Cos(mid), MathF.Sin(mid), 0f), rotation);
            Quad(P(a0, half), P(a1, half), P(a1, -half), P(a0, -half), outward, color);
        }
    }

    /// <summary>A ring (torus) of <paramref name="radius"/> around local Z, tube <paramref name="tube"/> thick.</summary>
    public void Ring(Vector3 centre, Quaternion rotation, float radius, float tube, Color color, int segments = 24, int sides = 8)
    {
        Vector3 P(float u, float v)
        {
            // The tube value is the radius of the cross-section: radius 5 and tube 0.5 reach from
            // 4.5 to 5.5.
            var r = radius + MathF.Cos(v) * tube;
            return centre + Vector3.Transform(new Vector3(MathF.Cos(u) * r, MathF.Sin(u) * r, MathF.Sin(v) * tube), rotation);
        }
        Vector3 N(float u, float v) => Vector3.Transform(new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(u) * MathF.Cos(v), MathF.Sin(v)), rotation);
        for (var i = 0; i < segments; i++)
        for (var j = 0; j < sides; j++)
        {
            float u0 = 2f * MathF.PI * i / segments, u1 = 2f * MathF.PI * (i + 1) / segments;
            float v0 = 2f * MathF.PI * j / sides, v1 = 2f * MathF.PI * (j + 1) / sides;
            // The direction at the patch's middle only picks the side; Quad computes the flat
            // normal from the corners.
            Quad(P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), N((u0 + u1) / 2, (v0 + v1) / 2), color);
        }
    }

    public MeshWriter Done()
    {
        Mesh.Touch();
        return this;
    }
}
