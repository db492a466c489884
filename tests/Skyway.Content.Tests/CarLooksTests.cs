using System.Numerics;
using Skyway.Content.Gameplay;
using Skyway.Engine;

namespace Skyway.Content.Tests;

public class CarLooksTests
{
    public static TheoryData<int> Cars => new(Enumerable.Range(0, CarLineup.Cars.Count));

    /// <summary>
    /// A body that pokes out of its collider clips into walls and ramps it does not touch; only
    /// lamps, bumpers and trim may stand proud by a few centimetres.
    /// </summary>
    [Theory, MemberData(nameof(Cars))]
    public void A_body_stays_inside_its_collider_in_a_modest_budget(int index)
    {
        var world = LevelFixture.NewWorld();
        using var _ = world;
        var entry = CarLineup.Cars[index];
        var car = CarLineup.BuildTemplate(world, entry, null);
        var body = car.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        var mesh = body.Mesh!;
        var (s, c) = (entry.Tuning.BodySize, entry.Tuning.BodyCenter);
        var slack = new Vector3(0.07f);
        var min = c - s / 2f - slack;
        var max = c + s / 2f + slack;
        Assert.All(mesh.Positions, p =>
        {
            Assert.InRange(p.X, min.X, max.X);
            Assert.InRange(p.Y, min.Y, max.Y);
            Assert.InRange(p.Z, min.Z, max.Z);
        });
        // Paint, glass, trim and lamps, each with something in it.
        Assert.Equal(4, mesh.SubMeshCount);
        Assert.All(Enumerable.Range(0, 4), slot => Assert.True(mesh.GetSubMesh(slot).IndexCount > 0, $"slot {slot} is empty"));
        Assert.Equal("car-glass", body.MaterialFor(1)!.Name);
        var wheel = car.FindChild("Wheel_FL")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.InRange(mesh.TriangleCount + 4 * wheel.TriangleCount, 500, 4000);
    }
}
