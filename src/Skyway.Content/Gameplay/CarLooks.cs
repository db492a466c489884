using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Content.Gameplay;

/// <summary>
/// The cars' bodies, made of boxes, wedges and cylinders. Slot 0 of a body mesh is the paint
/// (its material colour is the car's colour, so a car-change gate repaints it), slot 1 the
/// glass, slot 2 the trim.
/// </summary>
public static class CarLooks
{
    private const int Paint = 0, Glass = 1, Trim = 2;
    private static readonly Dictionary<string, Mesh> Bodies = new();
    private static readonly Dictionary<float, Mesh> Wheels = new();
    private static readonly Mesh LampMesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.34f, 0.12f, 0.06f)).Build("car-lamp");
    private static readonly Mesh GlowMesh = new MeshBuilder().Box(new Vector3(0f, 0f, -0.04f), new Vector3(0.4f, 0.16f, 0.04f)).Build("car-lamp-glow");
    private static readonly object Gate = new();

    /// <summary>Puts the meshes on a car tree made by <see cref="CarFactory"/>; returns the lamp glows the light controller switches.</summary>
    public static List<SceneObject> Dress(SceneObject car, CarEntry entry)
    {
        var tuning = entry.Tuning;
        var body = car.FindChild("Body")!;
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BodyMesh(tuning);
            r.Materials = new List<Material>
            {
                new() { Name = "car-paint-" + entry.Name, Color = entry.Paint },
                new() { Name = "car-glass", Color = new Color(34, 48, 70) },
                new() { Name = "car-trim-" + entry.Name, Color = entry.Trim },
            };
        });
        var wheel = WheelMesh(tuning.WheelRadius);
        foreach (var name in CarFactory.WheelNames)
            car.FindChild(name)?.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = wheel;
                r.Materials = new List<Material> { new() { Name = "tyre", Color = new Color(26, 26, 30) }, new() { Name = "rim", Color = new Color(196, 200, 210) } };
            });
        var glows = new List<SceneObject>();
        foreach (var name in new[] { "BrakeLamp_L", "BrakeLamp_R" })
        {
            var lamp = car.FindChild(name);
            if (lamp is null) continue;
            lamp.AddComponent<MeshRenderer>(r => { r.Mesh = LampMesh; r.Material = new Material { Name = "lamp", Color = new Color(120, 20, 18) }; });
            var glow = lamp.CreateChild("Glow");
            glow.AddComponent<MeshRenderer>(r => { r.Mesh = GlowMesh; r.Material = new Material { Name = "lamp-glow", Color = new Color(255, 50, 36), Emission = 1.5f }; });
            glows.Add(glow);
        }
        return glows;
    }

    private static Mesh WheelMesh(float radius)
    {
        lock (Gate)
        {
            if (Wheels.TryGetValue(radius, out var m)) return m;
            m = new MeshBuilder()
                .WithSlot(0).Cylinder(Vector3.Zero, radius, 0.3f, Axis.X, 18)
                .WithSlot(1).Cylinder(Vector3.Zero, radius * 0.6f, 0.32f, Axis.X, 12)
                .Build("car-wheel");
            Wheels[radius] = m;
            return m;
        }
    }

    private static Mesh BodyMesh(CarTuning t)
    {
        var key = t.ShapeId + t.BodySize + t.BodyCenter;
        lock (Gate)
        {
            if (Bodies.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            switch (t.ShapeId)
            {
                case "muscle": Muscle(b, t); break;
                case "buggy": Buggy(b, t); break;
                case "racer": Racer(b, t); break;
                case "van": Van(b, t); break;
                default: Sport(b, t); break;
            }
            m = b.Build("car-body-" + t.ShapeId);
            Bodies[key] = m;
            return m;
        }
    }

    // Each shape fills the body collider: size s around centre c, nose along +Z.

    private static void Sport(MeshBuilder b, CarTuning t)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        var low = c.Y - s.Y * 0.2f;
        b.WithSlot(Paint).Box(new Vector3(0, low, -s.Z * 0.08f), new Vector3(s.X, s.Y * 0.55f, s.Z * 0.84f));
        // Sloping nose.
        b.Box(new Vector3(0, low - s.Y * 0.05f, s.Z * 0.42f), new Vector3(s.X * 0.96f, s.Y * 0.42f, s.Z * 0.16f));
        b.WithSlot(Glass).Wedge(new Vector3(0, c.Y + s.Y * 0.32f, s.Z * 0.05f), new Vector3(s.X * 0.8f, s.Y * 0.5f, s.Z * 0.2f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        b.Box(new Vector3(0, c.Y + s.Y * 0.32f, -s.Z * 0.17f), new Vector3(s.X * 0.8f, s.Y * 0.5f, s.Z * 0.26f));
        b.WithSlot(Paint).Box(new Vector3(0, c.Y + s.Y * 0.6f, -s.Z * 0.15f), new Vector3(s.X * 0.82f, 0.06f, s.Z * 0.3f));
        // Rear wing.
        b.WithSlot(Trim).Box(new Vector3(0, c.Y + s.Y * 0.55f, -s.Z * 0.47f), new Vector3(s.X * 0.95f, 0.06f, 0.35f));
        b.Box(new Vector3(-s.X * 0.3f, c.Y + s.Y * 0.32f, -s.Z * 0.46f), new Vector3(0.08f, s.Y * 0.45f, 0.2f));
        b.Box(new Vector3(s.X * 0.3f, c.Y + s.Y * 0.32f, -s.Z * 0.46f), new Vector3(0.08f, s.Y * 0.45f, 0.2f));
        Stripe(b, t);
    }

    private static void Muscle(MeshBuilder b, CarTuning t)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        b.WithSlot(Paint).Box(new Vector3(0, c.Y - s.Y * 0.15f, 0), new Vector3(s.X, s.Y * 0.65f, s.Z));
        b.WithSlot(Glass).Box(new Vector3(0, c.Y + s.Y * 0.38f, -s.Z * 0.12f), new Vector3(s.X * 0.86f, s.Y * 0.45f, s.Z * 0.36f));
        b.WithSlot(Paint).Box(new Vector3(0, c.Y + s.Y * 0.62f, -s.Z * 0.12f), new Vector3(s.X * 0.88f, 0.08f, s.Z * 0.34f));
        // Hood scoop and a chrome bumper at each end.
        b.WithSlot(Trim).Box(new Vector3(0, c.Y + s.Y * 0.22f, s.Z * 0.24f), new Vector3(s.X * 0.3f, s.Y * 0.16f, s.Z * 0.16f));
        b.Box(new Vector3(0, c.Y - s.Y * 0.35f, s.Z * 0.5f), new Vector3(s.X * 1.02f, s.Y * 0.16f, 0.1f));
        b.Box(new Vector3(0, c.Y - s.Y * 0.35f, -s.Z * 0.5f), new Vector3(s.X * 1.02f, s.Y * 0.16f, 0.1f));
        Stripe(b, t);
    }

    private static void Buggy(MeshBuilder b, CarTuning t)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        b.WithSlot(Paint).Box(new Vector3(0, c.Y - s.Y * 0.25f, 0), new Vector3(s.X * 0.8f, s.Y * 0.4f, s.Z * 0.9f));
        b.Wedge(new Vector3(0, c.Y - s.Y * 0.15f, s.Z * 0.38f), new Vector3(s.X * 0.8f, s.Y * 0.3f, s.Z * 0.24f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // Roll cage.
        b.WithSlot(Trim);
        var top = c.Y + s.Y * 0.5f;
        foreach (var x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(x * s.X * 0.36f, c.Y + s.Y * 0.12f, s.Z * 0.12f), new Vector3(0.08f, s.Y * 0.8f, 0.08f));
            b.Box(new Vector3(x * s.X * 0.36f, c.Y + s.Y * 0.12f, -s.Z * 0.22f), new Vector3(0.08f, s.Y * 0.8f, 0.08f));
            b.Box(new Vector3(x * s.X * 0.36f, top, -s.Z * 0.05f), new Vector3(0.08f, 0.08f, s.Z * 0.36f));
        }
        b.Box(new Vector3(0, top, s.Z * 0.12f), new Vector3(s.X * 0.8f, 0.08f, 0.08f));
        b.Box(new Vector3(0, top, -s.Z * 0.22f), new Vector3(s.X * 0.8f, 0.08f, 0.08f));
        // Seat and the engine block at the back.
        b.WithSlot(Glass).Box(new Vector3(0, c.Y, -s.Z * 0.08f), new Vector3(s.X * 0.4f, s.Y * 0.4f, s.Z * 0.14f));
        b.WithSlot(Trim).Box(new Vector3(0, c.Y - s.Y * 0.05f, -s.Z * 0.38f), new Vector3(s.X * 0.5f, s.Y * 0.4f, s.Z * 0.18f));
    }

    private static void Racer(MeshBuilder b, CarTuning t)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        var low = c.Y - s.Y * 0.2f;
        b.WithSlot(Paint).Box(new Vector3(0, low, -s.Z * 0.05f), new Vector3(s.X, s.Y * 0.5f, s.Z * 0.7f));
        b.Wedge(new Vector3(0, low, s.Z * 0.38f), new Vector3(s.X * 0.9f, s.Y * 0.5f, s.Z * 0.26f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // A bubble canopy.
        b.WithSlot(Glass).At(new Vector3(0, c.Y + s.Y * 0.12f, -s.Z * 0.05f), null, new Vector3(s.X * 0.32f, s.Y * 0.45f, s.Z * 0.22f))
            .Sphere(Vector3.Zero, 1f, 14).ResetTransform();
        // A tall wing and side pods.
        b.WithSlot(Trim).Box(new Vector3(0, c.Y + s.Y * 0.75f, -s.Z * 0.46f), new Vector3(s.X * 1.05f, 0.07f, 0.5f));
        b.Box(new Vector3(-s.X * 0.35f, c.Y + s.Y * 0.35f, -s.Z * 0.45f), new Vector3(0.07f, s.Y * 0.8f, 0.3f));
        b.Box(new Vector3(s.X * 0.35f, c.Y + s.Y * 0.35f, -s.Z * 0.45f), new Vector3(0.07f, s.Y * 0.8f, 0.3f));
        b.Box(new Vector3(0, low - s.Y * 0.2f, s.Z * 0.5f), new Vector3(s.X * 1.05f, 0.06f, 0.3f));
        Stripe(b, t);
    }

    private static void Van(MeshBuilder b, CarTuning t)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        b.WithSlot(Paint).Box(new Vector3(0, c.Y - s.Y * 0.1f, -s.Z * 0.06f), new Vector3(s.X, s.Y * 0.8f, s.Z * 0.88f));
        b.Box(new Vector3(0, c.Y - s.Y * 0.28f, s.Z * 0.44f), new Vector3(s.X * 0.98f, s.Y * 0.44f, s.Z * 0.12f));
        b.WithSlot(Glass).Box(new Vector3(0, c.Y + s.Y * 0.12f, s.Z * 0.385f), new Vector3(s.X * 0.9f, s.Y * 0.34f, 0.04f));
        b.Box(new Vector3(-s.X * 0.502f, c.Y + s.Y * 0.12f, s.Z * 0.22f), new Vector3(0.04f, s.Y * 0.3f, s.Z * 0.24f));
        b.Box(new Vector3(s.X * 0.502f, c.Y + s.Y * 0.12f, s.Z * 0.22f), new Vector3(0.04f, s.Y * 0.3f, s.Z * 0.24f));
        b.Box(new Vector3(0, c.Y + s.Y * 0.12f, -s.Z * 0.502f), new Vector3(s.X * 0.8f, s.Y * 0.3f, 0.04f));
        // A band round the side, a roof rack and bumpers.
        b.WithSlot(Trim).Box(new Vector3(0, c.Y - s.Y * 0.2f, -s.Z * 0.06f), new Vector3(s.X * 1.01f, s.Y * 0.1f, s.Z * 0.86f));
        b.Box(new Vector3(0, c.Y + s.Y * 0.34f, -s.Z * 0.1f), new Vector3(s.X * 0.8f, 0.08f, s.Z * 0.5f));
        b.Box(new Vector3(0, c.Y - s.Y * 0.42f, -s.Z * 0.5f), new Vector3(s.X * 1.02f, s.Y * 0.12f, 0.12f));
        b.Box(new Vector3(0, c.Y - s.Y * 0.42f, s.Z * 0.5f), new Vector3(s.X * 1.02f, s.Y * 0.12f, 0.12f));
    }

    /// <summary>A racing stripe down the middle, in the trim colour.</summary>
    private static void Stripe(MeshBuilder b, CarTuning t)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        b.WithSlot(Trim).Box(new Vector3(0, c.Y + s.Y * 0.08f, s.Z * 0.2f), new Vector3(s.X * 0.16f, 0.02f, s.Z * 0.5f));
    }
}
