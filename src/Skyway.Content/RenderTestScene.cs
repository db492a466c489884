/*
 * Builds a fixed demonstration scene in code, with no level data. Build makes the materials, then
 * the road and its props, the optional load of extra props, two cars, particles and the camera,
 * all under one root object. Static wraps a finished mesh in an object, Line supplies the road's
 * edges and CarMesh the shared car shape. A RenderTestController is added last, since it takes
 * references to the car, camera and engine sound made before it. Sizes are derived from the road
 * constants and the deck height, while many positions along the road are plain numbers.
 */
using Skyway.Content.Data;

namespace Skyway.Content;

/// <summary>
/// Start settings for the scene. They can be set only while the object is being created, and the
/// defaults give a driving car, no extra props and no camera effect.
/// </summary>
public sealed class RenderTestOptions
{
    /// <summary>Extra static props (pillars, trees, crates) to load the renderer with.</summary>
    public int ExtraPrimitives { get; init; }
    /// <summary>Leave the extra props unmerged (each drawn on its own), to measure what merging saves.</summary>
    public bool PropsDynamic { get; init; }
    /// <summary>
    /// Index passed to Sceneries.Get for the sky. It also seeds the music and tells the controller
    /// which scenery it starts from.
    /// </summary>
    public int Scenery { get; init; }
    /// <summary>"bloom", "grayscale", "blur" or "motion" to start with that camera effect on.</summary>
    public string? Effect { get; init; }
    /// <summary>The car drives down the road and the camera follows; off keeps the view still.</summary>
    public bool Drive { get; init; } = true;
    /// <summary>Point the camera at the sun instead (to see the sun or moon disc).</summary>
    public bool LookAtSun { get; init; }
    /// <summary>Look down on the car from above (to see its shadow).</summary>
    public bool TopDown { get; init; }
}

/// <summary>
/// A small scene that shows everything the renderer does: textured road pieces, ramps, a car
/// built from boxes, particles, a glowing ring, water, a blob shadow and a camera.
/// Keys: C next scenery, 1 bloom, 2 grayscale, 3 blur, M motion blur, P quality, Space drive.
/// </summary>
public static class RenderTestScene
{
    public const string Name = SceneNames.RenderTest;
    /// <summary>
    /// The road, kerbs, barriers, pillars and big ramp follow this length. The boost pad, kicker,
    /// ring, crates and finish gate stand at fixed distances up to 300, so a much shorter road
    /// would leave some of them beyond its end.
    /// </summary>
    public const float RoadLength = 400f;
    /// <summary>
    /// The road is centred on x = 0, so its edges are at -6 and 6. Kerbs, barriers, gate posts and
    /// crates are placed from that half width.
    /// </summary>
    public const float RoadWidth = 12f;

    public static void Build(World world, RenderTestOptions options)
    {
        world.Render.Skybox = Sceneries.Get(options.Scenery);

        var asphalt = new Material { Name = "asphalt", Texture = "asphalt" };
        var kerb = new Material { Name = "kerb", Texture = "kerb" };
        var barrier = new Material { Name = "barrier", Texture = "barrier" };
        var grass = new Material { Name = "grass", Texture = "grass" };
        var metal = new Material { Name = "metal", Texture = "metal" };
        var concrete = new Material { Name = "concrete", Texture = "concrete" };
        var checker = new Material { Name = "checker", Texture = "checker" };
        var arrows = new Material { Name = "boost", Texture = "arrows", Emission = 0.6f };
        var glow = new Material { Name = "glow", Texture = "glow", Color = new Color(80, 220, 255), Emission = 1.6f, DoubleSided = true };
        var water = new Material { Name = "water", Texture = "water", Color = new Color(255, 255, 255, 170), Transparent = true };
        var jungle = new Material { Name = "leaves", Texture = "jungle" };
        var bark = new Material { Name = "bark", Color = new Color(110, 80, 55) };

        // Parent of the objects created below, apart from the exhaust, which hangs on the car.
        var root = world.CreateObject("RenderTest");

        // Ground far below, the road on pillars above it.
        Static(world, root, "Ground", new MeshBuilder { UvTile = 6f }.Plane(Vector3.Zero, new Vector2(3000, 3000), 8).Build("ground"), grass);
        Static(world, root, "Water", new MeshBuilder { UvTile = 10f }.Plane(new Vector3(-60, 0.3f, 200), new Vector2(80, 120)).Build("water"), water);

        // Height of the road surface above the ground plane at 0. What stands on the road adds its
        // own half height to this.
        const float deck = 6f;
        var road = new MeshBuilder();
        // The slab is 1.2 thick. The pillars below are deck - 1.2 = 4.8 tall and centred at 2.4,
        // so they end at its underside; a change of thickness has to be made there too.
        road.Slab(Line(-RoadWidth / 2, deck, 0, RoadLength), Line(RoadWidth / 2, deck, 0, RoadLength), 1.2f);
        Static(world, root, "Road", road.Build("road"), asphalt);

        var kerbs = new MeshBuilder { UvTile = 2f };
        var barriers = new MeshBuilder { UvTile = 2f };
        // Takes the values -1 and 1 only, for the left and right side. On the right the kerb spans
        // x 6 to 7 and the barrier 7.1 to 7.5, and the left mirrors it.
        for (var side = -1; side <= 1; side += 2)
        {
            kerbs.Box(new Vector3(side * (RoadWidth / 2 + 0.5f), deck + 0.1f, RoadLength / 2), new Vector3(1f, 0.2f, RoadLength));
            barriers.Box(new Vector3(side * (RoadWidth / 2 + 1.3f), deck + 0.6f, RoadLength / 2), new Vector3(0.4f, 1.2f, RoadLength));
        }
        // Both sides are in one mesh, so the kerbs make a single object, and so do the barriers.
        Static(world, root, "Kerbs", kerbs.Build("kerbs"), kerb);
        Static(world, root, "Barriers", barriers.Build("barriers"), barrier);

        // Pillars under the deck.
        for (var z = 10f; z < RoadLength; z += 30f)
            Static(world, root, "Pillar", new MeshBuilder().Box(new Vector3(0, deck / 2 - 0.6f, z), new Vector3(3f, deck - 1.2f, 3f)).Build("pillar"), concrete);

        // Ramps: a kicker on the road and a big one at the end.
        Static(world, root, "Kicker", new MeshBuilder().Wedge(new Vector3(0, deck + 0.75f, 120), new Vector3(8, 1.5f, 10)).Build("kicker"), asphalt);
        // Centred 20 before the end and 40 long, so it fills the last stretch from 360 to 400. Its
        // centre is half its height of 8 above the deck, which puts its base on the road.
        Static(world, root, "BigRamp", new MeshBuilder().Wedge(new Vector3(0, deck + 4f, RoadLength - 20), new Vector3(RoadWidth, 8f, 40)).Build("ramp"), asphalt);

        // Boost pad and a glowing ring to drive through.
        var pad = world.CreateObject("BoostPad", root);
        // Lifted by 0.02 because two surfaces at the same height would flicker against each other.
        pad.Transform.LocalPosition = new Vector3(0, deck + 0.02f, 80);
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(6, 10)).Build("pad"); r.Material = arrows; });
        var ring = world.CreateObject("Ring", root);
        // The ring's outer radius is 5 + 0.45 = 5.45, so with its centre 6 above the deck the
        // lowest point clears the road by 0.55.
        ring.Transform.LocalPosition = new Vector3(0, deck + 6f, 160);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Torus(Vector3.Zero, 5f, 0.45f, Axis.Z, 40, 10).Build("ring"); r.Material = glow; });
        // Turns about Z, the axis the ring's opening faces, so it stays upright across the road
        // while it spins.
        ring.AddComponent<RenderTestSpin>(s => s.DegreesPerSecond = new Vector3(0, 0, 40));

        // Finish gate with a checker banner.
        var gate = new MeshBuilder { Slot = 0 }
            .Box(new Vector3(-RoadWidth / 2 - 1.5f, deck + 4f, 300), new Vector3(1f, 8f, 1f))
            .Box(new Vector3(RoadWidth / 2 + 1.5f, deck + 4f, 300), new Vector3(1f, 8f, 1f))
            .WithSlot(1).Box(new Vector3(0, deck + 7.5f, 300), new Vector3(RoadWidth + 4f, 1.6f, 0.4f));
        var gateObj = Static(world, root, "Finish", gate.Build("finish"), metal);
        // Static sets one material, but this mesh has two slots: the posts in slot 0 and the
        // banner in slot 1. The list follows the slot order.
        gateObj.GetComponent<MeshRenderer>()!.Materials = [metal, checker];
        // Trigger volumes (drawn as wire boxes by the F3 overlay).
        var finishVolume = world.CreateObject("FinishVolume", root);
        finishVolume.Tag = Tags.Finish;
        finishVolume.Transform.LocalPosition = new Vector3(0, deck + 3f, 300);
        // Spans the road's width and reaches from the deck to 6 above it, 2 deep along the road.
        // The gate mesh itself has no collider.
        finishVolume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(RoadWidth, 6f, 2f); });
        // A sibling of the ring and not its child, so the spin does not turn the box with it.
        var ringVolume = world.CreateObject("RingVolume", root);
        ringVolume.Transform.LocalPosition = new Vector3(0, deck + 6f, 160);
        ringVolume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(7f, 7f, 1f); });

        // Crates beside the road.
        for (var i = 0; i < 6; i++)
            Static(world, root, "Crate", new MeshBuilder().Box(new Vector3(RoadWidth / 2 - 1.5f, deck + 0.75f + (i % 2) * 1.5f, 210 + i / 2 * 1.6f), new Vector3(1.5f, 1.5f, 1.5f)).Build("crate"), metal);

        // Load for the benchmark: pillars, trees and crates spread around.
        var rng = new Random(7);
        // The generator has a fixed seed, so the same count gives the same layout on each run and
        // measurements can be compared. With the default of 0 nothing is added.
        for (var i = 0; i < options.ExtraPrimitives; i++)
        {
            // Gives x from -300 up to 300; the next line gives z from -200 up to 700, so props
            // also stand before and beyond the road.
            var x = (float)(rng.NextDouble() - 0.5) * 600f;
            var z = (float)rng.NextDouble() * 900f - 200f;
            if (MathF.Abs(x) < RoadWidth) x += MathF.Sign(x + 0.01f) * RoadWidth * 2;
            // The kinds take turns, so 7 props are 3 trees, 2 posts and 2 blocks.
            var kind = i % 3;
            if (kind == 0)
            {
                // The trunk reaches from 0 to 4 and the crown from 2.8 to 7.2, so they overlap
                // without a gap. The shape is built around the origin and placed through the
                // object's position, unlike the road parts, whose coordinates are in the mesh.
                var tree = new MeshBuilder()
                    .Cylinder(new Vector3(0, 2f, 0), 0.35f, 4f, Axis.Y, 8)
                    .WithSlot(1).Sphere(new Vector3(0, 5f, 0), 2.2f, 8);
                var t = Static(world, root, "Tree", tree.Build("tree"), bark, new Vector3(x, 0, z), !options.PropsDynamic);
                // Replaces the single material from Static: bark for the trunk in slot 0, leaves
                // for the crown in slot 1.
                t.GetComponent<MeshRenderer>()!.Materials = [bark, jungle];
            }
            else if (kind == 1)
                Static(world, root, "Post", new MeshBuilder().Box(new Vector3(0, 3f, 0), new Vector3(1.2f, 6f, 1.2f)).Build("post"), concrete, new Vector3(x, 0, z), !options.PropsDynamic);
            else
                Static(world, root, "Block", new MeshBuilder { UvTile = 2f }.Box(new Vector3(0, 1f, 0), new Vector3(2f, 2f, 2f)).Build("block"), metal, new Vector3(x, 0, z), !options.PropsDynamic);
        }

        // The car.
        var car = world.CreateObject("Car", root);
        // The car's wheels touch y = 0 in its own mesh, so placing it at deck height stands it on
        // the road.
        car.Transform.LocalPosition = new Vector3(0, deck, 20);
        car.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CarMesh();
            // The order must match the slots used in CarMesh: paint, glass, tyres, lights.
            r.Materials =
            [
                new Material { Name = "paint", Color = new Color(220, 30, 40) },
                new Material { Name = "glass", Color = new Color(40, 60, 90) },
                new Material { Name = "tyre", Color = new Color(30, 30, 32) },
                new Material { Name = "lights", Color = new Color(255, 240, 200), Emission = 2f },
            ];
        });
        car.AddComponent<BlobShadow>(s => s.Size = new Vector2(3.0f, 5.6f));
        // Kept in a variable because the controller needs this source; the music source below is
        // not passed on.
        var engine = car.AddComponent<AudioSource>(a => { a.Clip = Synth.EngineLoop(); a.Bus = AudioBus.Car; a.Loop = true; a.Volume = 0.35f; a.PlayOnStart = true; });
        root.AddComponent<AudioSource>(a => { a.Clip = Synth.Music(seed: options.Scenery); a.Bus = AudioBus.Music; a.Loop = true; a.Volume = 0.3f; a.PlayOnStart = true; });
        // A child of the car, so it moves along with it. Its z of -2.2 is just behind the body,
        // which ends at -2.15.
        var exhaust = world.CreateObject("Exhaust", car);
        exhaust.Transform.LocalPosition = new Vector3(0.5f, 0.35f, -2.2f);
        exhaust.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.Exhaust).ApplyTo);

        // A second car in the air over the kicker, to show the shadow fading with height.
        var flyer = world.CreateObject("FlyingCar", root);
        flyer.Transform.LocalPosition = new Vector3(3, deck + 5f, 135);
        flyer.Transform.LocalRotation = Transform.Euler(-12, 20, 6);
        flyer.AddComponent<MeshRenderer>(r =>
        {
            // Reuses the mesh already built for the first car, so this has to come after it. Only
            // the materials differ, and they keep the same slot order.
            r.Mesh = car.GetComponent<MeshRenderer>()!.Mesh;
            r.Materials = [new Material { Color = new Color(40, 120, 230) }, new Material { Color = new Color(40, 60, 90) }, new Material { Color = new Color(30, 30, 32) }, new Material { Color = new Color(255, 240, 200), Emission = 2f }];
        });
        flyer.AddComponent<BlobShadow>(s => s.Size = new Vector2(3.0f, 5.6f));

        // A smoke stack beside the road.
        var stack = world.CreateObject("Smoke", root);
        stack.Transform.LocalPosition = new Vector3(-RoadWidth / 2 - 6f, deck, 240);
        stack.AddComponent<ParticleSystem>(ParticleLook.Of(ParticleEffect.Smoke).ApplyTo);

        // Sparks at the finish.
        var sparks = world.CreateObject("Sparks", root);
        sparks.Transform.LocalPosition = new Vector3(0, deck + 8.5f, 300);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // The general look is applied first so that the width set below has the last word.
            ParticleLook.Of(ParticleEffect.Sparks).ApplyTo(p);
            // Across the whole road.
            p.ShapeSize = new Vector3(RoadWidth, 0, 0);
        });

        // Camera behind and above the car.
        var camObj = world.CreateObject("Camera", root);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.FarClip = 1200;
        });
        // Case does not matter, so "Bloom" works like "bloom". A missing or unknown name matches
        // no case, and nothing is switched on here.
        switch (options.Effect?.ToLowerInvariant())
        {
            case "bloom": cam.Bloom.Enabled = true; cam.Bloom.Intensity = 1.2f; break;
            case "grayscale": cam.Grayscale.Enabled = true; break;
            case "blur": cam.Blur.Enabled = true; cam.Blur.Intensity = 1.5f; break;
            case "motion": cam.MotionBlur.Enabled = true; cam.MotionBlur.Intensity = 1.5f; break;
        }

        // Added last because it takes objects and components from the steps above.
        root.AddComponent<RenderTestController>(c =>
        {
            c.RoadLength = RoadLength;
            c.Skies = Sceneries.All.ToList();
            c.Car = car.Transform;
            c.CameraObject = camObj.Transform;
            c.Camera = cam;
            // The same index that chose the sky at the top of Build, so the controller starts from
            // what is on screen.
            c.Scenery = options.Scenery;
            c.Drive = options.Drive;
            c.LookAtSun = options.LookAtSun;
            c.TopDown = options.TopDown;
            c.Engine = engine;
            c.Blip = Synth.CoinBlip();
        });
    }

    /// <summary>A car from boxes and wheels: slot 0 paint, 1 glass, 2 tyres, 3 lights.</summary>
    public static Mesh CarMesh()
    {
        // The front faces +Z: the nose and lights have positive z, the spoiler negative. The
        // origin lies on the ground under the middle of the car, which lets callers place it by
        // road height.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.55f, 4.3f));                       // body
        b.Box(new Vector3(0, 0.42f, 1.75f), new Vector3(1.8f, 0.3f, 0.9f));                      // nose
        b.Box(new Vector3(0, 0.62f, 1.2f), new Vector3(1.7f, 0.12f, 1.2f), Transform.Euler(-6, 0, 0)); // bonnet
        b.Box(new Vector3(0, 1.2f, -1.9f), new Vector3(1.9f, 0.1f, 0.45f));                       // spoiler
        b.Box(new Vector3(-0.8f, 1.0f, -1.9f), new Vector3(0.1f, 0.35f, 0.3f));
        b.Box(new Vector3(0.8f, 1.0f, -1.9f), new Vector3(0.1f, 0.35f, 0.3f));
        // A slot stays in force until the next WithSlot call, so moving a box past one of these
        // calls changes its material.
        b.WithSlot(1).Box(new Vector3(0, 1.05f, -0.2f), new Vector3(1.6f, 0.5f, 2.0f));           // cabin glass
        b.WithSlot(2);
        // Each pair is a wheel's x and z. Radius and centre height are both 0.36, so the wheels
        // rest exactly on y = 0; change the two together.
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
            b.Cylinder(new Vector3(x, 0.36f, z), 0.36f, 0.32f, Axis.X, 14);
        b.WithSlot(3);
        // The body's front is at z = 2.15 and the lights reach 2.18, so they stand out by 0.03 and
        // are not buried in the paint.
        b.Box(new Vector3(-0.6f, 0.6f, 2.16f), new Vector3(0.45f, 0.14f, 0.04f));
        b.Box(new Vector3(0.6f, 0.6f, 2.16f), new Vector3(0.45f, 0.14f, 0.04f));
        return b.Build("car");
    }

    /// <summary>
    /// Without a position the object keeps its default place, which suits meshes built in scene
    /// coordinates. Only one material is set, so callers with a second slot replace the list on the
    /// returned object. Passing false for isStatic leaves a prop out of merging.
    /// </summary>
    private static SceneObject Static(World world, SceneObject root, string name, Mesh mesh, Material material, Vector3? position = null, bool isStatic = true)
    {
        var o = world.CreateObject(name, root);
        if (position is { } p) o.Transform.LocalPosition = p;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.IsStatic = isStatic;
        });
        return o;
    }

    /// <summary>
    /// One edge of the road as nine evenly spaced points, x and y constant. The road uses it twice,
    /// once per side, so both edges have matching points.
    /// </summary>
    private static Vector3[] Line(float x, float y, float z0, float z1)
    {
        var n = 9;
        var pts = new Vector3[n];
        // Dividing by n - 1 puts the last point exactly on z1: from 0 to 400 the step is 50,
        // giving 0, 50 and so on up to 400.
        for (var i = 0; i < n; i++) pts[i] = new Vector3(x, y, z0 + (z1 - z0) * i / (n - 1));
        return pts;
    }
}

