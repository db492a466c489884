/*
 * Builds the visible geometry of a car and hangs it on a tree of named objects. Dress is the
 * centre: it finds the body, wheel and brake lamp children by name and gives them meshes and
 * materials, while DisplayModel first makes such a tree without physics and then calls it.
 * BodyMesh skins a Loft from the family's cross-sections, then adds the family's parts, which ask
 * that same Loft for heights and widths so they sit on the shell. Finished body and wheel meshes
 * are kept in two static dictionaries under one lock, and cars share them.
 */
namespace Skyway.Content.Gameplay;

/// <summary>
/// The cars' bodies: a lofted, bevelled shell with wheel arches, a glass cabin and trim parts.
/// Slot 0 of a body mesh is the paint (its material colour is the car's colour, so a car-change
/// gate repaints it), slot 1 the glass, slot 2 the trim, slot 3 the lamps (head and tail lenses,
/// lit by vertex colour).
/// </summary>
public static class CarLooks
{
    /// <summary>
    /// These numbers are positions in the material list that Dress gives the body, so the two must
    /// change together.
    /// </summary>
    private const int Paint = 0, Glass = 1, Trim = 2, Lamp = 3;
    /// <summary>
    /// Paint and trim colours live in each car's materials, not in the mesh, so cars of one shape
    /// and size can share an entry here whatever their paint.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Bodies = new();
    private static readonly Dictionary<float, Mesh> Wheels = new();
    private static readonly Mesh LampMesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.34f, 0.12f, 0.06f)).Build("car-lamp");
    /// <summary>
    /// The glow is larger than the lamp and shifted towards the tail: it spans z -0.06 to -0.02
    /// against the lamp's -0.03 to 0.03, so it covers the rear face when shown.
    /// </summary>
    private static readonly Mesh GlowMesh = new MeshBuilder().Box(new Vector3(0f, 0f, -0.04f), new Vector3(0.4f, 0.16f, 0.04f)).Build("car-lamp-glow");
    private static readonly object Gate = new();

    /// <summary>Puts the meshes on a car tree made by <see cref="CarFactory"/>; returns the lamp glows the light controller switches.</summary>
    public static List<SceneObject> Dress(SceneObject car, CarEntry entry)
    {
        var tuning = entry.Tuning;
        // The body child is required, whereas wheels and brake lamps that are missing are skipped,
        // so the returned list can hold fewer than two glows.
        var body = car.FindChild("Body")!;
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BodyMesh(tuning);
            // The materials are created anew for each car, so repainting one leaves others with
            // the same mesh alone. Their order must follow the slot constants.
            r.Materials = new List<Material>
            {
                new() { Name = "car-paint-" + entry.Name, Color = entry.Paint },
                new() { Name = "car-glass", Color = new Color(34, 48, 70) },
                new() { Name = "car-trim-" + entry.Name, Color = entry.Trim },
                new() { Name = "car-lamps", Color = Color.White, Emission = 0.5f },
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
            // The glow is a child object of its own, so it can be switched without hiding the
            // unlit lamp around it.
            var glow = lamp.CreateChild("Glow");
            glow.AddComponent<MeshRenderer>(r => { r.Mesh = GlowMesh; r.Material = new Material { Name = "lamp-glow", Color = new Color(255, 50, 36), Emission = 1.5f }; });
            glows.Add(glow);
        }
        return glows;
    }

    /// <summary>
    /// The car as a model only, for the garage's display spot: body, wheels resting on the floor
    /// and lamps, with no physics. Its root is named after the car.
    /// </summary>
    public static SceneObject DisplayModel(World world, CarEntry entry, SceneObject? parent = null)
    {
        var t = entry.Tuning;
        var root = world.CreateObject(entry.Name, parent);
        // The children need the names Dress searches for and must exist before it runs.
        world.CreateObject("Body", root);
        for (var i = 0; i < 4; i++)
        {
            var wheel = world.CreateObject(CarFactory.WheelNames[i], root);
            // Even indices go left (-X) and the first two go on the front axle, which fixes the
            // order expected of WheelNames. A centre height of one wheel radius puts the tyre's
            // lowest point at the root's y = 0.
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -t.HalfTrack : t.HalfTrack, t.WheelRadius, i < 2 ? t.FrontAxleZ : t.RearAxleZ);
        }
        for (var i = 0; i < 2; i++)
        {
            var lamp = world.CreateObject(i == 0 ? "BrakeLamp_L" : "BrakeLamp_R", root);
            // Height and tail position use the same formulas as the lenses in Lamps, and 0.36
            // equals that method's default tailX. On a body 2 m wide the lamps sit at x = -0.72
            // and 0.72.
            lamp.Transform.LocalPosition = new Vector3((i == 0 ? -1f : 1f) * t.BodySize.X * 0.36f, t.BodyCenter.Y + t.BodySize.Y * 0.1f, t.BodyCenter.Z - t.BodySize.Z * 0.5f);
        }
        Dress(root, entry);
        return root;
    }

    /// <summary>
    /// Meshes are cached by exact radius. Only the radial measures scale with it; the widths along
    /// the axle are fixed in metres.
    /// </summary>
    private static Mesh WheelMesh(float radius)
    {
        lock (Gate)
        {
            if (Wheels.TryGetValue(radius, out var m)) return m;
            // Tyre with a stepped side wall; a rim ring, hub and five spokes on each face.
            var w = new MeshBuilder()
                .WithSlot(0).Cylinder(Vector3.Zero, radius, 0.28f, Axis.X, 20)
                .Cylinder(Vector3.Zero, radius * 0.9f, 0.31f, Axis.X, 20)
                .WithSlot(1).Cylinder(Vector3.Zero, radius * 0.16f, 0.35f, Axis.X, 8);
            foreach (var side in new[] { -1f, 1f })
            {
                // The ring lies on the face of the 0.31 wide inner cylinder, whose half width is
                // 0.155.
                w.Torus(new Vector3(side * 0.155f, 0, 0), radius * 0.6f, 0.03f, Axis.X, 16, 4);
                for (var i = 0; i < 5; i++)
                {
                    var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / 5f);
                    // Each spoke is centred at 0.37 of the radius and is 0.46 long, so it runs
                    // from 0.14, inside the hub's 0.16, to 0.60, the middle of the rim ring. The
                    // same rotation turns both its offset and the box, 72 degrees per spoke.
                    w.Box(new Vector3(side * 0.16f, 0, 0) + Vector3.Transform(new Vector3(0, 0, radius * 0.37f), q),
                        new Vector3(0.03f, radius * 0.14f, radius * 0.46f), q);
                }
            }
            m = w.Build("car-wheel");
            Wheels[radius] = m;
            return m;
        }
    }

    private static Mesh BodyMesh(CarTuning t)
    {
        // The family is looked up before the lock is taken, so an unknown shape throws here and
        // leaves the cache untouched.
        var family = CarLineup.Family(t.ShapeId);
        var key = t.ShapeId + t.BodySize + t.BodyCenter;
        // Building happens inside the lock, so two threads asking for the same key cannot both
        // build it or write the dictionary at once.
        lock (Gate)
        {
            if (Bodies.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            // Each row supplies seven numbers in the order of Key's fields. Rows must run from
            // tail to nose, since the Loft takes the first and last as its ends and searches them
            // in rising Z.
            var body = new Loft(t, family.Loft.Select(k => new Key(k[0], k[1], k[2], k[3], k[4], k[5], k[6])).ToArray());
            b.WithSlot(Paint);
            body.Build(b, t, family.Flare, arches: family.Arches);
            foreach (var part in family.Parts)
            {
                Part(b, body, t, part, 1f);
                // The second pass negates X through side. Cabin, stripes, intakes and lamps ignore
                // side and already cover both halves, so mirroring one of those would only draw it
                // twice.
                if (part.Mirror) Part(b, body, t, part, -1f);
            }
            m = b.Build("car-body-" + t.ShapeId);
            Bodies[key] = m;
            return m;
        }
    }

    // A family's parts on its shell: size s around centre c, nose along +Z. The chase camera
    // sees mostly the tail, the roof and the rear window, so those carry the detail.

    private static void Part(MeshBuilder b, Loft body, CarTuning t, BodyPart p, float side)
    {
        var s = t.BodySize;
        // A point is a share of the body plus an offset in metres. X is a share of the full width
        // from the centreline, so 0.5 is the flank. With OnTop set, the height share is ignored
        // and the point rides on the shell's top at its final z, offset included.
        Vector3 P(BodyPoint q)
        {
            var z = body.Z(q.Share.Z) + q.Offset.Z;
            var y = (q.OnTop ? body.At(z).Top : body.Y(q.Share.Y)) + q.Offset.Y;
            return new Vector3(side * (q.Share.X * s.X + q.Offset.X), y, z);
        }
        // Fixed metres plus a share of the body's size, so a part can keep its dimensions, stretch
        // with the car, or mix both per axis.
        var size = p.Size + p.Span * s;
        var r = p.Rotate * (MathF.PI / 180f);
        // Mirroring across X reverses turns about Y and Z but not those about X, so yaw and roll
        // change sign and pitch does not.
        var rotation = Quaternion.CreateFromYawPitchRoll(side * r.Y, r.X, side * r.Z);
        b.WithSlot(p.Slot);
        if (p.Color is { } colour) b.WithColor(colour);
        switch (p.Kind)
        {
            case BodyPartKind.Box: b.Box(P(p.At), size, rotation); break;
            case BodyPartKind.Wedge: b.Wedge(P(p.At), size, rotation); break;
            case BodyPartKind.Bar: Bar(b, P(p.At), P(p.To), p.N("thickness")); break;
            case BodyPartKind.Cylinder: b.Cylinder(P(p.At), p.N("radius"), p.N("length"), p.Axis, p.Segments); break;
            // The transform is reset at once, because later shapes in the same builder would
            // otherwise be moved and scaled too.
            case BodyPartKind.Sphere: b.At(P(p.At), null, size).Sphere(Vector3.Zero, 1f, p.Segments).ResetTransform(); break;
            case BodyPartKind.Window:
                // The part's own position serves here as the inside point: the glass is faced away
                // from it.
                Window(b, P(p.Corners[0]), P(p.Corners[1]), P(p.Corners[2]), P(p.Corners[3]), P(p.At), p.N("frame"));
                break;
            case BodyPartKind.Cabin:
            {
                // The cabin's base is sunk 1 cm below the shell's top at each end, so no gap shows
                // at the join.
                float zr = body.Z(p.N("rear")), zf = body.Z(p.N("front"));
                Cabin(b, zr, body.Z(p.N("roofRear")), body.Z(p.N("roofFront")), zf, body.At(zr).Top - 0.01f, body.At(zf).Top - 0.01f,
                    body.Y(p.N("roof")), body.W(p.N("baseWidth")), body.W(p.N("roofWidth")), p.N("frame"), p.Pillars);
                break;
            }
            case BodyPartKind.Stripes: Stripes(b, body, p.N("from"), p.N("to"), p.N("gap"), p.N("width")); break;
            case BodyPartKind.Intakes: Intakes(b, body, p.N("from"), p.N("to")); break;
            case BodyPartKind.Lamps:
                // The head lamp's X share is turned into metres here, while the tail share is
                // passed on as it is because Lamps multiplies it by the width itself.
                Lamps(b, t, body.Y(p.N("headY")), s.X * p.N("headX"), p.N("headWidth"), p.N("headHeight"), body.Z(p.N("nose")), p.N("tailX"), p.N("tailWidth"));
                break;
        }
        // The colour carries over in the builder, so it returns to white for the next part that
        // sets none.
        b.WithColor(Color.White);
    }

    /// <summary>Two racing stripes along the body's top between two shares of its length, in the trim colour.</summary>
    private static void Stripes(MeshBuilder b, Loft body, float from, float to, float gap, float width)
    {
        b.WithSlot(Trim);
        const int Steps = 8;
        for (var i = 0; i < Steps; i++)
        {
            // Splitting the run into eight pieces lets the stripe follow the curve of the top.
            // From -0.5 to 0.5, the first piece covers shares -0.5 to -0.375.
            float z0 = body.Z(from + (to - from) * i / Steps), z1 = body.Z(from + (to - from) * (i + 1) / Steps);
            // The 6 mm lift keeps the stripe from flickering against the paint beneath it.
            float y0 = body.At(z0).Top + 0.006f, y1 = body.At(z1).Top + 0.006f;
            // The gap runs from the centreline to the middle of each stripe: gap 0.2 and width 0.1
            // cover 0.15 to 0.25 on both sides. A gap of zero or less gives one central stripe.
            foreach (var x in gap > 0f ? new[] { -gap, gap } : new[] { 0f })
                b.Face(new Vector3(x - width / 2, y0, z0), new Vector3(x + width / 2, y0, z0), new Vector3(x + width / 2, y1, z1), new Vector3(x - width / 2, y1, z1),
                    Orient(Vector3.Cross(Vector3.UnitX, new Vector3(0, y1 - y0, z1 - z0)), Vector3.UnitY));
        }
    }

    /// <summary>Dark intakes on both flanks, between two shares of the length.</summary>
    private static void Intakes(MeshBuilder b, Loft body, float from, float to)
    {
        b.WithSlot(Trim);
        float z0 = body.Z(from), z1 = body.Z(to);
        foreach (var side in new[] { -1f, 1f })
        {
            var k0 = body.At(z0);
            var k1 = body.At(z1);
            // The panel stands 4 mm outside the belt width at each end. It is 0.1 m tall at the
            // first z and opens to 4 cm below the belt at the second.
            float x0 = side * (k0.BeltW + 0.004f), x1 = side * (k1.BeltW + 0.004f);
            var lowY = body.Y(0.32f);
            b.Face(new Vector3(x0, lowY, z0), new Vector3(x1, lowY, z1), new Vector3(x1, k1.Belt - 0.04f, z1), new Vector3(x0, lowY + 0.1f, z0), new Vector3(side, 0, 0));
        }
    }

    /// <summary>A square tube from a to b.</summary>
    private static void Bar(MeshBuilder b, Vector3 from, Vector3 to, float thickness = 0.07f)
    {
        // The two ends must differ, because a zero length turns the division below into NaN.
        var d = to - from;
        var len = d.Length();
        var rot = RotationTo(Vector3.UnitZ, d / len);
        // The extra thickness adds half a thickness past each end, so bars meeting at a corner
        // overlap instead of leaving a notch.
        b.Box((from + to) / 2f, new Vector3(thickness, thickness, len + thickness), rot);
    }

    /// <summary>
    /// Both vectors must have unit length for the dot product to be the cosine of the angle. From
    /// +Z to +X the axis is +Y and the angle 90 degrees.
    /// </summary>
    private static Quaternion RotationTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        // Parallel vectors give no usable axis. For opposite ones a half turn about Y is right
        // only because the caller's start vector, +Z, is perpendicular to Y.
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    // ---- shared pieces ----------------------------------------------------------------------

    /// <summary>
    /// One cross-section of a lofted body. Z is a share of the body length (−0.5 tail .. 0.5 nose);
    /// heights are shares of the collider height above its floor; widths are shares of its half width.
    /// </summary>
    private readonly record struct Key(float Z, float Bottom, float Sill, float Belt, float BeltW, float Top, float TopW);

    /// <summary>A lofted body: the keys' sections joined along Z, with arches cut round both axles.</summary>
    private sealed class Loft
    {
        private readonly Key[] _keys;
        private readonly Vector3 _s, _c;
        private readonly float _floor;
        public Loft(CarTuning t, params Key[] keys)
        {
            _keys = keys;
            (_s, _c) = (t.BodySize, t.BodyCenter);
            _floor = _c.Y - _s.Y / 2f;
        }

        /// <summary>
        /// These three turn shares into metres. W returns a half width: on a body 1.8 m wide, W(1)
        /// is 0.9.
        /// </summary>
        public float Z(float share) => _c.Z + share * _s.Z;
        public float Y(float share) => _floor + share * _s.Y;
        public float W(float share) => share * _s.X / 2f;

        /// <summary>The section at an absolute z (before the arches), in metres.</summary>
        public Key At(float z)
        {
            var share = (z - _c.Z) / _s.Z;
            var k = _keys;
            // Positions beyond the tail or nose take the end section, so a part hanging over an
            // end still gets a height.
            if (share <= k[0].Z) return Abs(k[0], z);
            for (var i = 0; i + 1 < k.Length; i++)
            {
                if (share > k[i + 1].Z) continue;
                // Linear blend between the neighbouring keys: with keys at 0.2 and 0.4, share 0.25
                // gives f = 0.25, so tops of 0.8 and 1.0 blend to 0.85. The floor on the divisor
                // guards against keys that nearly coincide.
                var f = (share - k[i].Z) / MathF.Max(1e-4f, k[i + 1].Z - k[i].Z);
                Key a = k[i], b = k[i + 1];
                return Abs(new Key(share, L(a.Bottom, b.Bottom), L(a.Sill, b.Sill), L(a.Belt, b.Belt), L(a.BeltW, b.BeltW), L(a.Top, b.Top), L(a.TopW, b.TopW)), z);
                float L(float x, float y) => x + (y - x) * f;
            }
            return Abs(k[^1], z);
        }

        /// <summary>
        /// The result reuses Key with other units: absolute z, absolute heights and half widths in
        /// metres. Sill is a width, as are BeltW and TopW.
        /// </summary>
        private Key Abs(Key k, float z) => new(z, Y(k.Bottom), W(k.Sill), Y(k.Belt), W(k.BeltW), Y(k.Top), W(k.TopW));

        public void Build(MeshBuilder b, CarTuning t, float flare = 0f, bool arches = true, float gap = 0.07f)
        {
            // Resting height of the wheel centre: the mount lowered by the travel that static sag
            // has not used up. With 0.3 travel and 0.4 sag, it is 0.18 below the mount.
            var wheelY = t.MountHeight - t.SuspensionTravel * (1f - t.StaticSag);
            var archR = t.WheelRadius + gap;
            var zs = new List<float>();
            foreach (var k in _keys) zs.Add(Z(k.Z));
            // Eleven extra stations per axle trace the arch, spaced by cosine so they crowd
            // towards its ends, where the circle is steepest. The factor 1.001 puts the outermost
            // two just outside the radius, where the body keeps its full depth.
            foreach (var axle in arches ? new[] { t.FrontAxleZ, t.RearAxleZ } : [])
                for (var i = 0; i <= 10; i++) zs.Add(axle + archR * MathF.Cos(i / 10f * MathF.PI) * 1.001f);
            // Keys and both arches were added separately, and the skin joins neighbours in list
            // order, so the stations must rise in z.
            zs.Sort();
            var sections = new List<Vector2[]>();
            var stationZ = new List<float>();
            var zMin = Z(_keys[0].Z);
            var zMax = Z(_keys[^1].Z);
            foreach (var z in zs)
            {
                // An arch may reach past the tail or nose; its stations out there are dropped.
                if (z < zMin - 1e-4f || z > zMax + 1e-4f) continue;
                // Of stations closer than 1 cm, the earlier one stays, which avoids sliver faces.
                if (stationZ.Count > 0 && z - stationZ[^1] < 0.01f) continue;
                var k = At(z);
                var arch = 0f;
                var bottom = k.Bottom;
                foreach (var axle in arches ? new[] { t.FrontAxleZ, t.RearAxleZ } : [])
                {
                    var dz = z - axle;
                    if (MathF.Abs(dz) >= archR) continue;
                    // Height of the arch circle at this z. With radius 0.4 and dz 0.24 it is 0.32
                    // above the wheel centre, and the flare fraction below is 0.8. Taking the
                    // maximum means an arch can only raise the underside.
                    var top = wheelY + MathF.Sqrt(archR * archR - dz * dz);
                    bottom = MathF.Max(bottom, top);
                    arch = MathF.Max(arch, MathF.Sqrt(1f - dz * dz / (archR * archR)));
                }
                // The cut stops 5 cm under the belt, so a large wheel cannot push the lower edge
                // through the flank's upper line.
                bottom = MathF.Min(bottom, k.Belt - 0.05f);
                // Flare is full above the axle and fades to nothing at the arch's edge. The top
                // width is left out, so only the lower flanks bulge.
                var sill = k.Sill + flare * arch;
                var belt = k.BeltW + flare * arch;
                var half = new[]
                {
                    new Vector2(sill * 0.9f, bottom), new Vector2(sill, MathF.Min(bottom + 0.06f, k.Belt - 0.02f)),
                    new Vector2(belt, k.Belt), new Vector2(k.TopW, k.Top),
                };
                // Points 0 to 3 climb the +X flank and 4 to 7 descend the other, so edge 3-4 is
                // the top and edge 7-0 the underside. The skin below relies on this order.
                var ring = new Vector2[8];
                for (var i = 0; i < 4; i++)
                {
                    ring[i] = half[i];
                    ring[7 - i] = new Vector2(-half[i].X, half[i].Y);
                }
                sections.Add(ring);
                stationZ.Add(z);
            }
            for (var i = 0; i + 1 < sections.Count; i++)
            {
                var (r0, r1) = (sections[i], sections[i + 1]);
                for (var k = 0; k < 8; k++)
                {
                    var k2 = (k + 1) % 8;
                    var a = new Vector3(r0[k], stationZ[i]);
                    var bb = new Vector3(r0[k2], stationZ[i]);
                    var c = new Vector3(r1[k2], stationZ[i + 1]);
                    var d = new Vector3(r1[k], stationZ[i + 1]);
                    var mid2 = (r0[k] + r0[k2]) / 2f;
                    var centre = new Vector2(0f, (r0[0].Y + r0[3].Y) / 2f);
                    // Outward is judged from the middle of the section, ignoring the slope along
                    // z; that is enough for Orient to pick a sign.
                    var outward = new Vector3(mid2 - centre, 0f);
                    if (k == 7) outward = -Vector3.UnitY;
                    b.Face(a, bb, c, d, Orient(Vector3.Cross(bb - a, d - a), outward));
                }
            }
            Cap(b, sections[0], stationZ[0], -1f);
            Cap(b, sections[^1], stationZ[^1], 1f);
        }

        /// <summary>
        /// Closes an end with a fan of triangles round the average of the ring's points.
        /// </summary>
        private static void Cap(MeshBuilder b, Vector2[] ring, float z, float side)
        {
            var mid = Vector2.Zero;
            foreach (var p in ring) mid += p;
            mid /= ring.Length;
            for (var i = 0; i < ring.Length; i++)
                b.Triangle(new Vector3(mid, z), new Vector3(ring[i], z), new Vector3(ring[(i + 1) % ring.Length], z), new Vector3(0, 0, side));
        }
    }

    /// <summary>
    /// Returns a unit normal on the outward side, so callers need not care which way their corners
    /// turn. A collapsed face has no usable cross product and takes the outward direction itself,
    /// which must then not be zero.
    /// </summary>
    private static Vector3 Orient(Vector3 n, Vector3 outward)
    {
        if (n.LengthSquared() < 1e-10f) return Vector3.Normalize(outward);
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, outward) < 0 ? -n : n;
    }

    /// <summary>A paint panel a-b-c-d with glass let into it, <paramref name="frame"/> metres in from its edges.</summary>
    private static void Window(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 inside, float frame, float u0 = 0f, float u1 = 1f)
    {
        // Draws the glass alone; in Cabin the painted panel behind it comes from Quad.
        var n = Orient(Vector3.Cross(bb - a, d - a), (a + bb + c + d) / 4f - inside);
        // Here u runs from a to bb and v from that edge to the opposite one. The glass floats 12
        // mm off the panel so the two do not flicker.
        Vector3 P(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, bb, u), Vector3.Lerp(d, c, u), v) + n * 0.012f;
        // The frame becomes a fraction of the edge: 0.06 m on a 1.2 m edge is 0.05. Edges under 5
        // cm count as 5 cm, which avoids dividing by zero.
        var mu = frame / MathF.Max(0.05f, Vector3.Distance(a, bb));
        var mv = frame / MathF.Max(0.05f, Vector3.Distance(a, d));
        b.WithSlot(Glass).Face(P(u0 + mu, mv), P(u1 - mu, mv), P(u1 - mu, 1 - mv), P(u0 + mu, 1 - mv), n);
    }

    /// <summary>
    /// A greenhouse on the body: base from <paramref name="zRear"/> to <paramref name="zFront"/>,
    /// roof from <paramref name="roofRear"/> to <paramref name="roofFront"/>; paint with glass let in.
    /// </summary>
    private static void Cabin(MeshBuilder b, float zRear, float roofRear, float roofFront, float zFront, float baseRear, float baseFront,
        float roof, float wBase, float wRoof, float frame, params float[] pillars)
    {
        // Corner names read base or top, rear or front, left or right. Both widths are half
        // widths, measured from the centreline.
        Vector3 brl = new(-wBase, baseRear, zRear), brr = new(wBase, baseRear, zRear);
        Vector3 bfl = new(-wBase, baseFront, zFront), bfr = new(wBase, baseFront, zFront);
        Vector3 trl = new(-wRoof, roof, roofRear), trr = new(wRoof, roof, roofRear);
        Vector3 tfl = new(-wRoof, roof, roofFront), tfr = new(wRoof, roof, roofFront);
        // A point in the middle of the cabin, from which each panel and pane is faced outward.
        var inside = new Vector3(0f, (baseRear + roof) / 2f, (zRear + zFront) / 2f);
        void Quad(Vector3 a, Vector3 bb, Vector3 c, Vector3 d) =>
            b.WithSlot(Paint).Face(a, bb, c, d, Orient(Vector3.Cross(bb - a, d - a), (a + bb + c + d) / 4f - inside));
        Quad(trl, trr, tfr, tfl);
        Quad(bfl, bfr, tfr, tfl);
        Window(b, bfl, bfr, tfr, tfl, inside, frame * 0.8f);
        Quad(brr, brl, trl, trr);
        Window(b, brr, brl, trl, trr, inside, frame);
        foreach (var (bo, fo, tf, tr) in new[] { (brl, bfl, tfl, trl), (brr, bfr, tfr, trr) })
        {
            Quad(bo, fo, tf, tr);
            var u = 0f;
            // Pillars are fractions from rear to front and must rise, as each pane starts where
            // the last one ended. A single 0.5 gives panes 0 to 0.5 and 0.5 to 1, and their insets
            // leave a painted pillar two frames wide at the base. With none, one pane fills the
            // side.
            foreach (var p in pillars.Append(1f))
            {
                Window(b, bo, fo, tf, tr, inside, frame, u, p);
                u = p;
            }
        }
    }

    /// <summary>Headlights on the nose and tail-lamp lenses round the brake lamps, in the lamp slot.</summary>
    private static void Lamps(MeshBuilder b, CarTuning t, float headY, float headX, float headW, float headH, float noseZ, float tailX = 0.36f, float tailW = 0.46f)
    {
        var (s, c) = (t.BodySize, t.BodyCenter);
        b.WithSlot(Lamp).WithColor(new Color(255, 248, 226));
        foreach (var x in new[] { -headX, headX })
            b.Box(new Vector3(x, headY, noseZ), new Vector3(headW, headH, 0.05f));
        // Lenses round the brake lamps, so the tail reads red with the brakes off too.
        b.WithColor(new Color(150, 20, 16));
        // The lens is centred on the tail plane, at the height DisplayModel uses for the brake
        // lamps.
        var tailY = c.Y + s.Y * 0.1f;
        var back = c.Z - s.Z * 0.5f;
        foreach (var x in new[] { -1f, 1f })
            b.Box(new Vector3(x * s.X * tailX, tailY, back), new Vector3(tailW, 0.17f, 0.03f));
        // White again, so the band is not tinted red. The band overlaps each lens by a twentieth
        // of the lens width, and its rear face sits 4 mm further in, leaving the lenses in front.
        b.WithColor(Color.White);
        // A dark band joining the lamps.
        b.WithSlot(Trim).Box(new Vector3(0, tailY, back + 0.002f), new Vector3(s.X * (tailX * 2f) - tailW * 0.9f, 0.1f, 0.026f));
    }
}
