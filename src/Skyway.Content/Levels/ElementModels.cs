/*
 * Builds the meshes of the larger props on first request and hands the same instance to every
 * later caller, so a change made to a returned mesh shows wherever it is drawn. Each property
 * passes its own static slot and a recipe to Once, which runs the recipe only while the slot is
 * empty. Rotors, propeller and cable are separate meshes around their own origin, so they can be
 * turned or scaled apart from the body. LevelBuilder decides where they sit, so moving a mast,
 * tail or nose here means changing the matching offset there.
 */
namespace Skyway.Content.Levels;

/// <summary>
/// The bigger props of track elements, made of boxes and cylinders in vertex colours (drawn with
/// a white material): the helicopter of a drop, the plane, the box-dropping drone and its crate.
/// Noses point along +Z.
/// </summary>
public static class ElementModels
{
    /// <summary>
    /// One lock guards all the mesh slots, so a thread asking for one prop waits while another prop
    /// is being built.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until first asked for; once filled, a slot is never emptied or replaced here.
    /// </summary>
    private static Mesh? _helicopter, _rotor, _tailRotor, _cable, _plane, _propeller, _drone, _crate;

    /// <summary>
    /// Shared by the helicopter, plane and drone that LevelBuilder assembles: readonly fixes only
    /// the reference, so setting a property on it would alter them all.
    /// </summary>
    public static readonly Material Painted = new() { Name = "prop-paint", Color = Color.White };
    public static readonly Material Lit = new() { Name = "prop-lit", Color = Color.White, Emission = 0.5f };

    /// <summary>
    /// The slot comes by ref so that the result lands in the caller's static field. If make throws,
    /// the slot stays null and the next request tries again.
    /// </summary>
    private static Mesh Once(ref Mesh? slot, Func<Mesh> make)
    {
        // The test and the assignment share the lock; otherwise two threads could both see null
        // and build two meshes.
        lock (Gate) return slot ??= make();
    }

    /// <summary>A rescue helicopter, 11 m long, skids at y = −1.6, rotor hub at y = 1.3.</summary>
    public static Mesh Helicopter => Once(ref _helicopter, () =>
    {
        var yellow = new Color(250, 196, 30);
        var dark = new Color(40, 44, 52);
        var glass = new Color(70, 130, 180);
        // Boxes take a centre and a full size, and a colour holds until the next WithColor. The
        // red stripe is 2.24 wide against the body's 2.2, so it stands 0.02 proud on each side
        // instead of sharing the body's faces. The struts run from y = −1.6 to −0.9, ending 0.1
        // inside the body, whose underside is at −1.0.
        return new MeshBuilder()
            .WithColor(yellow).Box(new Vector3(0f, 0f, 0.6f), new Vector3(2.2f, 2.0f, 4.2f))
            .Sphere(new Vector3(0f, -0.1f, 2.7f), 1.05f, 14)
            .WithColor(glass).Box(new Vector3(0f, 0.35f, 2.9f), new Vector3(1.7f, 0.9f, 1.3f))
            .WithColor(yellow).Box(new Vector3(0f, 0.35f, -3.2f), new Vector3(0.5f, 0.6f, 5.2f))
            .Box(new Vector3(0f, 1.2f, -5.6f), new Vector3(0.15f, 1.8f, 0.9f))
            .WithColor(new Color(220, 40, 30)).Box(new Vector3(0f, -0.45f, 0.6f), new Vector3(2.24f, 0.3f, 4.24f))
            .WithColor(dark).Box(new Vector3(0f, 1.15f, 0.4f), new Vector3(0.9f, 0.4f, 1.6f))
            .Box(new Vector3(-1.0f, -1.6f, 0.5f), new Vector3(0.12f, 0.12f, 4.4f))
            .Box(new Vector3(1.0f, -1.6f, 0.5f), new Vector3(0.12f, 0.12f, 4.4f))
            .Box(new Vector3(-0.9f, -1.25f, 1.5f), new Vector3(0.1f, 0.7f, 0.1f))
            .Box(new Vector3(0.9f, -1.25f, 1.5f), new Vector3(0.1f, 0.7f, 0.1f))
            .Box(new Vector3(-0.9f, -1.25f, -0.6f), new Vector3(0.1f, 0.7f, 0.1f))
            .Box(new Vector3(0.9f, -1.25f, -0.6f), new Vector3(0.1f, 0.7f, 0.1f))
            .Build("helicopter");
    });

    /// <summary>Main rotor blades about the y axis, 12 m across.</summary>
    public static Mesh Rotor => Once(ref _rotor, () => new MeshBuilder()
        .WithColor(new Color(30, 32, 38))
        .Box(Vector3.Zero, new Vector3(12f, 0.06f, 0.35f))
        .Box(Vector3.Zero, new Vector3(0.35f, 0.06f, 12f))
        .Cylinder(Vector3.Zero, 0.25f, 0.3f, Axis.Y, 10)
        .Build("helicopter-rotor"));

    /// <summary>Tail rotor about the x axis.</summary>
    public static Mesh TailRotor => Once(ref _tailRotor, () => new MeshBuilder()
        .WithColor(new Color(30, 32, 38))
        .Box(Vector3.Zero, new Vector3(0.05f, 1.6f, 0.18f))
        .Box(Vector3.Zero, new Vector3(0.05f, 0.18f, 1.6f))
        .Build("helicopter-tail-rotor"));

    /// <summary>A unit cable from y = 0 down to y = −1 (scale it along y).</summary>
    public static Mesh Cable => Once(ref _cable, () => new MeshBuilder()
        .WithColor(new Color(20, 20, 20))
        .Box(new Vector3(0f, -0.5f, 0f), new Vector3(0.06f, 1f, 0.06f))
        .Build("cable"));

    /// <summary>A small propeller plane, 9 m long, 12 m wingspan.</summary>
    public static Mesh Plane => Once(ref _plane, () =>
    {
        var white = new Color(240, 240, 245);
        var red = new Color(210, 40, 40);
        // The nose sphere ends at z = 3.8 + 0.7 = 4.5, which is where LevelBuilder mounts the
        // propeller; change both together.
        return new MeshBuilder()
            .WithColor(white).Cylinder(new Vector3(0f, 0f, 0.5f), 0.7f, 6.5f, Axis.Z, 14)
            .Sphere(new Vector3(0f, 0f, 3.8f), 0.7f, 12)
            .Cylinder(new Vector3(0f, 0.15f, -3.6f), 0.35f, 2.6f, Axis.Z, 10)
            .WithColor(red).Box(new Vector3(0f, 0f, 0.9f), new Vector3(12f, 0.16f, 1.6f))
            .Box(new Vector3(0f, 0.15f, -4.4f), new Vector3(4f, 0.12f, 0.9f))
            .Box(new Vector3(0f, 0.9f, -4.4f), new Vector3(0.12f, 1.5f, 1.0f))
            .WithColor(new Color(60, 110, 170)).Box(new Vector3(0f, 0.55f, 1.6f), new Vector3(0.9f, 0.5f, 1.2f))
            .Build("plane");
    });

    /// <summary>The plane's propeller about the z axis.</summary>
    public static Mesh Propeller => Once(ref _propeller, () => new MeshBuilder()
        .WithColor(new Color(35, 35, 40))
        .Box(Vector3.Zero, new Vector3(2.4f, 0.16f, 0.06f))
        .Build("propeller"));

    /// <summary>A box-carrying drone, 3 m across.</summary>
    public static Mesh Drone => Once(ref _drone, () =>
    {
        // Kept in a variable because the loop below goes on adding to it; the calls there drop
        // their return value and rely on the builder itself being changed.
        var b = new MeshBuilder()
            .WithColor(new Color(50, 54, 64)).Box(Vector3.Zero, new Vector3(1.4f, 0.5f, 1.4f))
            .WithColor(new Color(255, 140, 20)).Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.15f, 0.9f));
        // Each pair holds the signs of one corner, multiplied into the offsets below.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // The colour is set again on each pass because the one before ended on the light grey
            // of the disc.
            b.WithColor(new Color(50, 54, 64)).Box(new Vector3(x * 0.75f, 0f, z * 0.75f), new Vector3(0.15f, 0.12f, 0.15f));
            b.Box(new Vector3(x * 0.55f, 0.05f, z * 0.55f), new Vector3(0.8f, 0.08f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f * x * z));
            // Centre 0.95 plus radius 0.55 reaches 1.5 from the middle, which gives the 3 m span.
            // LevelBuilder divides a mover's smaller horizontal side by that 3 to scale the drone,
            // so a 6 m mover gets scale 2.
            b.WithColor(new Color(200, 205, 215)).Cylinder(new Vector3(x * 0.95f, 0.18f, z * 0.95f), 0.55f, 0.04f, Axis.Y, 12);
        }
        // The red box marks the +Z side; the rest of the drone is the same front and back.
        b.WithColor(new Color(255, 60, 40)).Box(new Vector3(0f, -0.3f, 0.72f), new Vector3(0.3f, 0.1f, 0.06f));
        return b.Build("drone");
    });

    /// <summary>A wooden crate, 1 m on a side, with a question mark on two faces.</summary>
    public static Mesh Crate => Once(ref _crate, () =>
    {
        var wood = new Color(190, 130, 60);
        var band = new Color(120, 78, 34);
        var mark = new Color(255, 225, 60);
        // The bands are 1.02 wide and stand 0.01 out from the wood. The marks, centred at 0.505
        // and 0.01 thick, lie on the face from 0.50 to 0.51, where at exactly 0.5 they would be
        // half buried. On the −Z face the hook's x changes sign, 0.13 to −0.13, so the question
        // mark reads the same way round from either side.
        return new MeshBuilder()
            .WithColor(wood).Box(Vector3.Zero, new Vector3(1f, 1f, 1f))
            .WithColor(band).Box(new Vector3(0f, 0.45f, 0f), new Vector3(1.02f, 0.1f, 1.02f))
            .Box(new Vector3(0f, -0.45f, 0f), new Vector3(1.02f, 0.1f, 1.02f))
            .WithColor(mark).Box(new Vector3(0f, 0.12f, 0.505f), new Vector3(0.34f, 0.1f, 0.01f))
            .Box(new Vector3(0.13f, 0.02f, 0.505f), new Vector3(0.1f, 0.22f, 0.01f))
            .Box(new Vector3(0f, -0.22f, 0.505f), new Vector3(0.1f, 0.1f, 0.01f))
            .Box(new Vector3(0f, 0.12f, -0.505f), new Vector3(0.34f, 0.1f, 0.01f))
            .Box(new Vector3(-0.13f, 0.02f, -0.505f), new Vector3(0.1f, 0.22f, 0.01f))
            .Box(new Vector3(0f, -0.22f, -0.505f), new Vector3(0.1f, 0.1f, 0.01f))
            .Build("crate");
    });
}
