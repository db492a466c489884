/*
 * Checks how components enter and leave a world's registry, how a camera and draw distance are
 * chosen from it, and how StaticBatcher merges static renderers. The batching tests share one
 * path: Setup makes a world that tracks changes, Prop adds renderers, Sync brings the batches up
 * to date with the registry, and the batches, merge count or raycasts are read. Nothing reaches
 * the batches until Sync is called, so each change is followed by another Sync before the next
 * look.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

public class RegistryAndBatchingTests
{
    /// <summary>
    /// One mesh shared by the tests, so none may change it; it reaches 0.5 each way from its
    /// middle, which the expected bounds build on.
    /// </summary>
    private static readonly Mesh Cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("cube");

    private static MeshRenderer Prop(World w, Vector3 at, Material m, bool isStatic = true)
    {
        var o = w.CreateObject("prop");
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = Cube; r.Material = m; r.IsStatic = isStatic; });
    }

    /// <summary>
    /// Change tracking is switched on before any renderer is added. Upload is off so that merging
    /// needs no window, and the unlimited scan budget lets a single Sync find changes that nobody
    /// announced.
    /// </summary>
    private static (World World, StaticBatcher Batcher) Setup()
    {
        var world = new World();
        world.Registry.TrackChanges = true;
        return (world, new StaticBatcher { Upload = false, ScanBudget = int.MaxValue });
    }

    [Fact]
    public void RenderersCamerasAndShadowsFollowActivation()
    {
        var world = new World();
        var o = world.CreateObject("o");
        var r = o.AddComponent<MeshRenderer>();
        var c = o.AddComponent<Camera>();
        var s = o.AddComponent<BlobShadow>();
        Assert.True(world.Registry.Renderers.Contains(r) && world.Registry.Cameras.Contains(c) && world.Registry.Shadows.Contains(s));
        o.SetActive(false);
        // The three counts are added up so that one assertion shows all of them empty.
        Assert.Equal(0, world.Registry.Renderers.Count + world.Registry.Cameras.Count + world.Registry.Shadows.Count);
        o.SetActive(true);
        // The object is made active again first, so that the destroying, and not the earlier
        // deactivation, is what takes the renderer out.
        world.DestroyNow(o);
        Assert.Equal(0, world.Registry.Renderers.Count);
    }

    [Fact]
    public void TemplatesRegisterOnlyTheirCopies()
    {
        // A template's renderer stays out of the registry and so is not drawn; each Instantiate
        // brings in one renderer of its own.
        var world = new World();
        var t = world.CreateTemplate("t");
        t.AddComponent<MeshRenderer>(r => r.Mesh = Cube);
        Assert.Equal(0, world.Registry.Renderers.Count);
        world.Instantiate(t);
        world.Instantiate(t);
        Assert.Equal(2, world.Registry.Renderers.Count);
    }

    [Fact]
    public void CameraWithTheHighestDepthDraws()
    {
        var world = new World();
        // Depth 9 is disabled and depth 20 belongs to the UI, so 5 wins although it is not the
        // highest number. Once its object is inactive, the choice falls to depth 0.
        Camera Cam(float depth, bool enabled = true, bool ui = false) =>
            world.CreateObject("c").AddComponent<Camera>(c => { c.Depth = depth; c.Enabled = enabled; c.IsUiCamera = ui; });
        Cam(0);
        var best = Cam(5);
        Cam(9, enabled: false);
        Cam(20, ui: true);
        Assert.Same(best, Renderer3D.PickCamera(world.Registry));
        best.Object.SetActive(false);
        Assert.Equal(0, Renderer3D.PickCamera(world.Registry)!.Depth);
    }

    [Theory]
    [InlineData(0, 500f)]
    [InlineData(1, 750f)]
    [InlineData(2, 1000f)]
    [InlineData(4, 1000f)]
    public void DrawDistanceShrinksAtLowQuality(int quality, float expected) =>
        Assert.Equal(expected, Renderer3D.DrawDistance(1000f, quality));

    /// <summary>
    /// Two materials with equal values count as one look, though they are different objects. The
    /// three batches are the 100 greys, the red one at the same place, and the grey one 5000 m off
    /// in another ground cell; the renderer that is not static joins none.
    /// </summary>
    [Fact]
    public void StaticRenderersMergeByLookAndGroundCell()
    {
        var (world, batcher) = Setup();
        var grey = new Material { Color = new Color(128, 128, 128) };
        var sameLook = new Material { Color = new Color(128, 128, 128) };
        var red = new Material { Color = new Color(255, 0, 0) };
        for (var i = 0; i < 100; i++) Prop(world, new Vector3(i, 0, 0), i % 2 == 0 ? grey : sameLook);
        Prop(world, new Vector3(5, 0, 5), red);
        Prop(world, new Vector3(5000, 0, 0), grey);
        Prop(world, new Vector3(0, 0, 3), grey, isStatic: false);
        batcher.Sync(world.Registry);
        Assert.Equal(3, batcher.Batches.Count);
        var big = batcher.Batches.Single(b => b.Members.Count == 100);
        Assert.Equal(100 * Cube.TriangleCount, big.TriangleCount);
        // The last cube of the row stands at x = 99 and reaches half a metre further.
        Assert.Equal(99.5f, big.Max.X, 3);
    }

    [Fact]
    public void ChangesReMergeOnlyWhatTheyTouch()
    {
        var (world, batcher) = Setup();
        var grey = new Material();
        // Ten cubes from x = 0 to 18 share a cell; the one at 1000 has its own, so the merge count
        // shows whether it was left alone.
        var props = Enumerable.Range(0, 10).Select(i => Prop(world, new Vector3(i * 2, 0, 0), grey)).ToList();
        var far = Prop(world, new Vector3(1000, 0, 0), grey);
        batcher.Sync(world.Registry);
        var merges = batcher.MergeCount;

        props[0].Object.SetActive(false);
        batcher.Sync(world.Registry);
        // Exactly one more merge: the batch that lost a member is built again and the far one is
        // not.
        Assert.Equal(merges + 1, batcher.MergeCount);
        Assert.Equal(9, batcher.Batches.Single(b => b.Members.ContainsKey(props[1])).Members.Count);

        props[1].Enabled = false;
        props[2].Transform.Position += Vector3.UnitY * 5; // quiet change, found by the sweep
        batcher.Sync(world.Registry);
        var batch = batcher.Batches.Single(b => b.Members.ContainsKey(props[2]));
        Assert.Equal(8, batch.Members.Count);
        // The cube was lifted by 5 and is half a metre high above its middle, so 5.5 shows that
        // its new place was merged and not its old one.
        Assert.Equal(5.5f, batch.Max.Y, 3);

        world.DestroyNow(far.Object);
        batcher.Sync(world.Registry);
        // The far batch lost its only member and is dropped, not kept empty.
        Assert.Single(batcher.Batches);
    }

    [Fact]
    public void MaterialLookChangeMovesToAnotherBatch()
    {
        var (world, batcher) = Setup();
        var m = new Material();
        var a = Prop(world, Vector3.Zero, m);
        // A second material with the same default look puts both cubes in one batch, so the colour
        // change has something to split.
        Prop(world, Vector3.One, new Material());
        batcher.Sync(world.Registry);
        Assert.Single(batcher.Batches);
        m.Color = new Color(0, 200, 0);
        batcher.Sync(world.Registry);
        Assert.Equal(2, batcher.Batches.Count);
        // The renderer must point to the batch of its new look, with no link left to the old one.
        Assert.Equal(m.Key, a.StaticBatches!.Single().Key);
    }

    [Fact]
    public void TransparentStaticRenderersStayUnmerged()
    {
        var (world, batcher) = Setup();
        var glass = Prop(world, Vector3.Zero, new Material { Transparent = true });
        batcher.Sync(world.Registry);
        Assert.Empty(batcher.Batches);
        // The list may be null or empty for a renderer that was not merged, and both are accepted.
        Assert.Empty(glass.StaticBatches ?? []);
    }

    [Fact]
    public void SubMeshesMergeIntoTheirOwnMaterialsBatches()
    {
        var (world, batcher) = Setup();
        // The first box goes to slot 0 and the second to slot 1; each is 12 triangles and lands in
        // the batch of the material at its slot's index.
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).WithSlot(1).Box(Vector3.UnitY * 2, Vector3.One).Build();
        var o = world.CreateObject("two");
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Materials = [new Material(), new Material { Texture = "metal" }]; r.IsStatic = true; });
        batcher.Sync(world.Registry);
        Assert.Equal(2, batcher.Batches.Count);
        Assert.All(batcher.Batches, b => Assert.Equal(12, b.TriangleCount));
    }

    /// <summary>
    /// The deck is 10 m square with its top at 5.5 and its underside at 4.5, above ground at 0. The
    /// ray gets a start, a reach and gives back the nearest floor under the start.
    /// </summary>
    [Fact]
    public void ShadowRaycastFindsTheHighestFloorBelow()
    {
        var (world, batcher) = Setup();
        var ground = world.CreateObject("ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(1000, 1000)).Build(); r.Material = new Material(); r.IsStatic = true; });
        var deck = world.CreateObject("deck");
        deck.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(new Vector3(0, 5, 0), new Vector3(10, 1, 10)).Build(); r.Material = new Material { Texture = "asphalt" }; r.IsStatic = true; });
        batcher.Sync(world.Registry);
        Assert.True(batcher.RaycastDown(new Vector3(1, 8, 1), 20, out var p, out _));
        Assert.Equal(5.5f, p.Y, 3);
        Assert.True(batcher.RaycastDown(new Vector3(50, 8, 1), 20, out p, out _));
        Assert.Equal(0f, p.Y, 3);
        // From 30 m up, a reach of 20 ends 10 m above the ground.
        Assert.False(batcher.RaycastDown(new Vector3(50, 30, 1), 20, out _, out _));
        Assert.True(batcher.RaycastDown(new Vector3(1, 5, 1), 20, out p, out _)); // inside the deck: the ground, not its underside
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void ABrokenStaticMeshIsLeftOutAndTheRestStillMerge()
    {
        var (world, batcher) = Setup();
        var m = new Material();
        Prop(world, Vector3.Zero, m);
        var bad = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build();
        // A box has far fewer than 999 vertices, so this index points outside the mesh. The cube
        // beside it has the same material and place, so both would share a batch, and only the
        // cube's triangles may be left in it.
        bad.Indices[5] = 999;
        var o = world.CreateObject("bad");
        o.AddComponent<MeshRenderer>(r => { r.Mesh = bad; r.Material = m; r.IsStatic = true; });
        batcher.Sync(world.Registry);
        Assert.Single(batcher.Errors);
        Assert.Equal(Cube.TriangleCount, batcher.Batches.Single().TriangleCount);
    }
}
