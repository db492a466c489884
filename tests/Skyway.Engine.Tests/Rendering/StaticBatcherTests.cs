/*
 * Checks StaticBatcher on road-like slabs: that a downward ray finds the top of one, and that
 * moving pieces and merging again stops allocating memory after a warm-up. Both tests add static
 * renderers to a world that tracks changes, call Sync, and cast a ray into the merged result, with
 * uploading off so that no window is needed.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

public class StaticBatcherTests
{
    [Fact]
    public void RaycastFindsTopOfSlab()
    {
        var world = new World();
        world.Registry.TrackChanges = true;
        var o = world.CreateObject("road");
        var b = new MeshBuilder();
        b.Slab([new Vector3(-6, 6, 0), new Vector3(-6, 6, 100)], [new Vector3(6, 6, 0), new Vector3(6, 6, 100)], 1.2f);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build(); r.Material = new Material(); r.IsStatic = true; });
        var batcher = new StaticBatcher { Upload = false };
        batcher.Sync(world.Registry);
        // The ray starts exactly at the height of the slab's top, 6, so a surface at distance zero
        // must count as a hit.
        Assert.True(batcher.RaycastDown(new Vector3(0, 6, 50), 25, out var p, out var n));
        Assert.Equal(6f, p.Y, 3);
        Assert.True(n.Y > 0.9f);
    }

    [Fact]
    public void Road_moved_and_merged_again_makes_nothing_once_its_buffers_have_grown()
    {
        var world = new World();
        world.Registry.TrackChanges = true;
        var material = new Material();
        var pieces = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var o = world.CreateObject("road" + i);
            var b = new MeshBuilder();
            b.Slab([new Vector3(-6, 0, 0), new Vector3(-6, 0, 40)], [new Vector3(6, 0, 0), new Vector3(6, 0, 40)], 1.2f);
            o.Transform.Position = new Vector3(0, 0, i * 40f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build(); r.Material = material; r.IsStatic = true; });
            pieces.Add(o);
        }
        var batcher = new StaticBatcher { Upload = false };
        batcher.Sync(world.Registry);
        // A free-mode segment used again: the road behind the car comes back ahead of it.
        void Move(int round)
        {
            var piece = pieces[round % pieces.Count];
            // Six pieces of 40 m make 240 m, so the hindmost piece lands just ahead of the
            // foremost.
            piece.Transform.Position += new Vector3(0, 0, 240f);
            batcher.Sync(world.Registry);
        }
        // Two full laps let the buffers grow to their size before counting begins; the third lap
        // is then measured piece by piece.
        for (var round = 0; round < 12; round++) Move(round);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 12; round < 18; round++) Move(round);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Piece 5 has moved three times, from z = 200 to 920; the ray goes down at its middle,
        // 940, to show that the merges were really done.
        Assert.True(batcher.RaycastDown(pieces[17 % 6].Transform.Position + new Vector3(0, 3, 20), 25, out _, out _));
    }
}
