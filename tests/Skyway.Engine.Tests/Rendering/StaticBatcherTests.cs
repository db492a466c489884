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
        Assert.True(batcher.RaycastDown(new Vector3(0, 6, 50), 25, out var p, out var n));
        Assert.Equal(6f, p.Y, 3);
        Assert.True(n.Y > 0.9f);
    }
}
