using Skyway.Content.Data;
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>What the showroom builder made: the root to switch, the display spot, the line-up's models and the effects.</summary>
public sealed record ShowroomParts(SceneObject Root, SceneObject Spot, List<SceneObject> Cars, SceneObject ArrivalEffect, SceneObject UnlockedEffect, Skybox Sky);

/// <summary>
/// The garage's showroom: a slowly turning platform under a studio light, the camera on it, and
/// every car of the line-up as a model on the platform (one shown at a time by the garage).
/// </summary>
public static class GarageShowroom
{
    /// <summary>Degrees a second the platform turns.</summary>
    public const float TurnRate = 14f;
    public static readonly Vector3 CameraAt = new(3.5f, 2.7f, 11f);
    /// <summary>The camera looks left of the car, so the car stands right of the stat panel.</summary>
    public static readonly Vector3 LookAt = new(1.5f, 0.5f, 0f);

    public static ShowroomParts Build(World world)
    {
        var root = world.CreateObject("Showroom");
        var camera = world.CreateObject("ShowroomCamera", root);
        camera.Transform.Position = CameraAt;
        camera.Transform.LookAt(LookAt);
        camera.AddComponent<Camera>(c => { c.FieldOfView = 38f; c.FarClip = 200f; });

        // Floor, a dark ring round the platform, the platform and its lit rim.
        Box(world, root, "Floor", new Vector3(0, -0.06f, 0), new Vector3(60, 0.1f, 60), new Color(34, 38, 52));
        Disc(world, root, "Ring", new Vector3(0, -0.005f, 0), 4.1f, 0.02f, new Color(16, 18, 26), 0f);
        var platform = world.CreateObject("Turntable", root);
        platform.AddComponent<ConstantMotion>(m => { m.Spin = new Vector3(0, TurnRate, 0); m.SelfSpace = false; });
        Disc(world, platform, "Top", new Vector3(0, 0.04f, 0), 3.4f, 0.08f, new Color(70, 76, 94), 0f);
        Disc(world, platform, "Rim", new Vector3(0, 0.02f, 0), 3.55f, 0.04f, new Color(90, 170, 255), 1.4f);
        var spot = world.CreateObject("CarSpawnPos", platform);
        spot.Transform.LocalPosition = new Vector3(0, 0.08f, 0);

        // A back wall with a lit band low down, so the car stands out against something.
        Box(world, root, "Wall", new Vector3(0, 10f, -9f), new Vector3(60, 20f, 0.2f), new Color(24, 28, 40));
        Box(world, root, "Band", new Vector3(0, 0.5f, -8.85f), new Vector3(60, 0.08f, 0.05f), new Color(90, 170, 255), 1.6f);

        var cars = new List<SceneObject>();
        foreach (var entry in CarLineup.Cars)
        {
            var model = CarLooks.DisplayModel(world, entry, platform);
            model.Transform.LocalPosition = spot.Transform.LocalPosition;
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 5f);
            model.SetActive(false);
            cars.Add(model);
        }

        var arrival = world.CreateObject("CarSpwanParticles", root);
        arrival.Transform.Position = new Vector3(0, 0.15f, 0);
        arrival.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.CarArrival).ApplyTo);
        var unlocked = world.CreateObject("CarUnlockedParticles", root);
        unlocked.Transform.Position = new Vector3(0, 0.4f, 0);
        unlocked.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.CarUnlocked).ApplyTo);
        unlocked.SetActive(false);

        var sky = Sceneries.Day.Clone();
        sky.Name = "showroom";
        sky.Top = new Color(14, 18, 30);
        sky.Horizon = new Color(36, 44, 66);
        sky.Bottom = new Color(20, 24, 36);
        sky.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f));
        sky.SunColor = new Color(255, 248, 236);
        sky.SunSize = 0f;
        sky.Ambient = new Color(110, 118, 140);
        sky.FogStart = 60f;
        sky.FogEnd = 140f;
        sky.FogColor = new Color(24, 28, 40);
        root.SetActive(false);
        return new ShowroomParts(root, spot, cars, arrival, unlocked, sky);
    }

    private static void Box(World world, SceneObject parent, string name, Vector3 at, Vector3 size, Color color, float emission = 0f)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Box(Vector3.Zero, size).Build("showroom-" + name);
            r.Material = new Material { Name = "showroom-" + name, Color = color, Emission = emission };
        });
    }

    private static void Disc(World world, SceneObject parent, string name, Vector3 at, float radius, float height, Color color, float emission)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, radius, height, Axis.Y, 48).Build("showroom-" + name);
            r.Material = new Material { Name = "showroom-" + name, Color = color, Emission = emission };
        });
    }
}
