namespace Skyway.Content;

/// <summary>The Drive scene's car: the car package's car with a plain look of boxes and cylinders.</summary>
public static class DriveCar
{
    public static SceneObject Build(World world, Vector3 position, Quaternion rotation) => Build(world, position, rotation, CarTuning.Default);

    public static SceneObject Build(World world, Vector3 position, Quaternion rotation, CarTuning tuning)
    {
        var template = CarFactory.Build(world, tuning, "Car");
        Dress(template, tuning);
        return world.Instantiate(template, position, rotation);
    }

    /// <summary>Gives a car tree its meshes: a body with a cabin, four wheels, two lamps.</summary>
    public static void Dress(SceneObject car, CarTuning tuning)
    {
        var size = tuning.BodySize;
        var body = new MeshBuilder()
            .WithColor(new Color(215, 35, 35)).Box(tuning.BodyCenter, size)
            .WithColor(new Color(35, 38, 48)).Box(tuning.BodyCenter + new Vector3(0f, size.Y * 0.8f, -size.Z * 0.08f), new Vector3(size.X * 0.85f, size.Y * 0.8f, size.Z * 0.48f))
            .Build("drive-car-body");
        var wheel = new MeshBuilder().WithColor(new Color(25, 25, 28)).Cylinder(Vector3.Zero, tuning.WheelRadius, 0.28f, Axis.X, 14).Build("drive-car-wheel");
        var lamp = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.35f, 0.12f, 0.05f)).Build("drive-car-lamp");
        // Through the controller's own references: where the parts hang is the car package's business.
        var controller = car.GetComponent<CarController>();
        if (controller is null) return;
        Look(controller.BodyModel, body, new Material { Name = "car-paint" });
        foreach (var w in controller.Wheels) Look(w.IsAttached ? w.Object : null, wheel, new Material { Name = "tyre" });
        foreach (var l in controller.BrakeLamps)
            Look(l, lamp, new Material { Name = "lamp", Color = new Color(255, 40, 30), Emission = 0.6f });
    }

    private static void Look(SceneObject? o, Mesh mesh, Material material)
    {
        if (o is null) return;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }
}
