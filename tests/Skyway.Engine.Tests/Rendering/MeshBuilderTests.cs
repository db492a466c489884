/*
 * Builds small meshes with MeshBuilder and checks their winding, normals, sub-meshes, colours,
 * texture coordinates and bounds. Make turns a part name into a filled builder, and the two
 * theories on facing run over those names; the other tests build their own shapes. Expected values
 * follow from shapes being centred on the given position, so a unit box reaches 0.5 each way.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Parts => new() { "box", "rotated box", "wedge", "cylinder", "sphere", "torus", "plane", "ribbon", "slab", "mirrored box", "added mesh" };

    /// <summary>
    /// A name without a case gives an empty builder, which the triangle count check in
    /// EveryTriangleFacesAlongItsNormals then fails. A new shape needs both a name in Parts and a
    /// case here.
    /// </summary>
    private static MeshBuilder Make(string part)
    {
        var b = new MeshBuilder();
        switch (part)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4)); break;
            case "rotated box": b.Box(Vector3.Zero, Vector3.One, Transform.Euler(30, 45, 10)); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(4, 2, 8)); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.4f, 0.3f, Axis.X, 12); break;
            case "sphere": b.Sphere(Vector3.Zero, 2f, 10); break;
            case "torus": b.Torus(Vector3.Zero, 5f, 0.5f, Axis.Z, 20, 8); break;
            case "plane": b.Plane(Vector3.Zero, new Vector2(10, 10), 3); break;
            case "ribbon": b.Ribbon([new(-6, 0, 0), new(-6, 1, 10), new(-5, 2, 20)], [new(6, 0, 0), new(6, 1, 10), new(7, 2, 20)]); break;
            case "slab": b.Slab([new(-6, 0, 0), new(-6, 0, 10)], [new(6, 0, 0), new(6, 0, 10)], 1f); break;
            // A negative scale on one axis turns the winding inside out, so the builder has to
            // reverse its triangles to keep them facing along their normals.
            case "mirrored box": b.Transform = Matrix4x4.CreateScale(-1, 1, 1); b.Box(Vector3.Zero, new Vector3(1, 2, 3)); break;
            // The same mirroring, but through the matrix given to Add, with uneven scale and a
            // shift as well.
            case "added mesh": b.Add(new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build(), Matrix4x4.CreateScale(1, -2, 1) * Matrix4x4.CreateTranslation(5, 0, 0)); break;
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void EveryTriangleFacesAlongItsNormals(string part)
    {
        var mesh = Make(part).Build();
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product is negated because triangles wind clockwise when seen from the
            // front. For example (0,0,0), (0,1,0), (1,0,0) has a cross product along -Z and so
            // faces +Z.
            var face = -Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-10f) continue; // a sphere's pole
            // Only the sign of the dot product matters, so the normals are summed without
            // averaging.
            var normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{part}: triangle {i / 3} winds against its normals");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("rotated box")]
    [InlineData("sphere")]
    [InlineData("mirrored box")]
    [InlineData("added mesh")]
    public void ClosedShapesFaceOutwards(string part)
    {
        var mesh = Make(part).Build();
        var (min, max) = mesh.Bounds;
        var centre = (min + max) / 2;
        // Comparing with the direction from the centre works for shapes that bulge outwards
        // everywhere. The inner side of a torus would fail although it is right, so it is not in
        // the list.
        for (var i = 0; i < mesh.Positions.Count; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - centre) > 0, $"{part}: vertex {i} normal points inwards");
    }

    [Fact]
    public void RampRisesTowardsPlusZ()
    {
        var mesh = new MeshBuilder().Wedge(Vector3.Zero, new Vector3(4, 2, 10)).Build();
        // The wedge is 10 long and 2 high, so its ends are at z = ±5 and its heights run from -1
        // to 1. The highest point must be at the top at the +Z end and at the bottom at the other.
        var front = mesh.Positions.Where(p => p.Z > 4.9f).Max(p => p.Y);
        var back = mesh.Positions.Where(p => p.Z < -4.9f).Max(p => p.Y);
        Assert.Equal(1f, front, 4);
        Assert.Equal(-1f, back, 4);
    }

    [Fact]
    public void SlotsBecomeSubMeshesAndColoursFollowTheBuilder()
    {
        var red = new Color(255, 0, 0);
        var mesh = new MeshBuilder()
            .WithColor(red).Box(Vector3.Zero, Vector3.One)
            .WithSlot(2).WithColor(Color.White).Cylinder(Vector3.One, 1, 1)
            .Build("car");
        // Slots 0 and 2 are used, and the skipped slot 1 still counts as an empty sub-mesh, so
        // slot numbers keep matching sub-mesh indices.
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(12 * 3, mesh.GetSubMesh(0).IndexCount);
        Assert.Equal(0, mesh.GetSubMesh(1).IndexCount);
        Assert.True(mesh.GetSubMesh(2).IndexCount > 0);
        Assert.Equal(mesh.Indices.Count, mesh.SubMeshes.Sum(s => s.IndexCount));
        Assert.Equal(red, mesh.Colors[0]);
        // Vertices keep the order in which shapes were added, so the first has the box's colour
        // and the last the cylinder's.
        Assert.Equal(Color.White, mesh.Colors[^1]);
    }

    [Fact]
    public void MergeKeepsSlotsAndPlacesParts()
    {
        var part = new MeshBuilder().Box(Vector3.Zero, Vector3.One).WithSlot(1).Box(Vector3.UnitY * 2, Vector3.One).Build();
        var merged = MeshBuilder.Merge("two", [(part, Matrix4x4.Identity), (part, Matrix4x4.CreateTranslation(10, 0, 0))]);
        // Each copy brings its own vertices and none are joined, while equal slots are gathered
        // into one sub-mesh.
        Assert.Equal(part.VertexCount * 2, merged.VertexCount);
        Assert.Equal(2, merged.SubMeshCount);
        Assert.Equal(part.GetSubMesh(1).IndexCount * 2, merged.GetSubMesh(1).IndexCount);
        Assert.Equal(10.5f, merged.Bounds.Max.X, 4);
    }

    [Fact]
    public void UvTileRepeatsByTheMetre()
    {
        var fit = new MeshBuilder().Box(Vector3.Zero, new Vector3(4, 1, 8)).Build();
        var tiled = new MeshBuilder { UvTile = 2f }.Box(Vector3.Zero, new Vector3(4, 1, 8)).Build();
        // Without UvTile a face spans 0 to 1 whatever its size.
        Assert.Equal(1f, fit.Uvs.Max(u => u.Y), 4);
        Assert.Equal(4f, tiled.Uvs.Max(u => u.Y), 4); // 8 m at 2 m a repeat
    }

    /// <summary>
    /// Two points on one edge and one on the other cannot be paired, so the call must throw.
    /// </summary>
    [Fact]
    public void RibbonNeedsMatchingEdges() =>
        Assert.Throws<ArgumentException>(() => new MeshBuilder().Ribbon([Vector3.Zero, Vector3.UnitZ], [Vector3.UnitX]));

    [Fact]
    public void BoundsFollowTouch()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build();
        // Bounds is read before the edit as well, so a value kept from this read would show up as
        // stale below.
        Assert.Equal(0.5f, mesh.Bounds.Max.X, 4);
        mesh.Positions[0] = new Vector3(9, 0, 0);
        // Positions is edited in place, and Touch has to follow before Bounds is relied on again.
        mesh.Touch();
        Assert.Equal(9f, mesh.Bounds.Max.X, 4);
    }
}
