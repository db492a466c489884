namespace Skyway.Content.Levels;

/// <summary>
/// Fills a level root from its data: the road as merged static meshes and box colliders, the
/// spawn point with the intro camera as its first child, the elements as tagged volumes, and
/// fail volumes under the whole track.
/// </summary>
public static class LevelBuilder
{
    public const float SlabThickness = 0.8f;
    public const float ColliderThickness = 1.0f;
    public const float KerbWidth = 0.7f;
    public const float RailHeight = 1.0f;
    public const float RailThickness = 0.35f;
    /// <summary>The spawn point stands this high above the road; the car (origin under its wheels) is placed 0.65 lower.</summary>
    public const float SpawnHeight = 1.15f;
    /// <summary>Height above the road of a checkpoint's revive point (a car's origin is under its wheels).</summary>
    public const float ReviveHeight = 0.5f;
    public const float FailMargin = 50f;
    public const float FailChunk = 100f;

    public static void Build(SceneObject root, LevelData level, TrackLine line)
    {
        var info = root.AddComponent<LevelInfo>();
        info.LevelName = level.Name;
        info.File = level.File;
        info.Series = level.Series;
        info.Order = level.Order;
        info.Scenery = level.Scenery;

        var keptLine = root.AddComponent<TrackLine>();
        keptLine.Stations = line.Stations;
        keptLine.PieceStarts = line.PieceStarts;
        keptLine.PieceNames = line.PieceNames;

        var placer = new Placer(level, keptLine);
        var spawn = BuildSpawn(root, level, placer);
        var stats = root.AddComponent<LevelStats>();
        stats._spawnPosition = spawn.Transform;
        stats.time_of_level = level.TimeLimit;
        stats.missionText = level.Name;

        BuildRoad(root, level, keptLine);
        BuildColliders(root, keptLine);
        BuildElements(root, level, placer);
        if (level.Elements.FirstOrDefault(e => e.Kind == ElementKind.Finish) is { } finish)
            keptLine.FinishDistance = placer.DistanceOf(finish.Where).Distance;
        BuildFailVolumes(root, level, keptLine);
    }

    // ---- spawn and intro camera -------------------------------------------------------

    private static SceneObject BuildSpawn(SceneObject root, LevelData level, Placer placer)
    {
        var spawn = root.CreateChild("SpawnPoint");
        var pose = placer.Resolve(level.Spawn.Where, SpawnHeight);
        spawn.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);

        // The intro camera must be the spawn point's first child.
        var cam = spawn.CreateChild("IntroCamera");
        var camera = cam.AddComponent<Camera>();
        camera.Enabled = false;
        camera.FieldOfView = 55f;
        var path = cam.AddComponent<CameraPath>();
        path.Duration = level.IntroCamera.Duration;
        var points = new List<Vector3>();
        var looks = new List<Vector3>();
        foreach (var p in level.IntroCamera.Points)
        {
            points.Add(placer.Resolve(p.Where).Position);
            looks.Add(p.LookAtPosition ?? placer.Line.At(p.LookAtDistance is { } d && d < 0f ? placer.Line.Length + d : p.LookAtDistance ?? 0f).Position);
        }
        if (points.Count == 0)
        {
            points.Add(pose.Position + new Vector3(0f, 12f, -20f));
            looks.Add(pose.Position);
        }
        path.Points = points.ToArray();
        path.LookAts = looks.ToArray();
        var (start, startRot) = path.Sample(0f);
        cam.Transform.SetPositionAndRotation(start, startRot);
        cam.AddComponent<Animator>().AddState(IntroClip(path, spawn.Transform));
        return spawn;
    }

    /// <summary>The fly-over as the animator state "IntroCameraAni": the camera's pose under the spawn point, keyed ten times a second.</summary>
    private static AnimationClip IntroClip(CameraPath path, Transform spawn)
    {
        var clip = AnimationClip.Build(CameraPath.StateName, MathF.Max(path.Duration, 0.1f));
        var inverse = Quaternion.Inverse(spawn.Rotation);
        var keys = Math.Max(2, (int)MathF.Ceiling(path.Duration * 10f) + 1);
        var last = Vector3.Zero;
        for (var k = 0; k < keys; k++)
        {
            var t = path.Duration * k / (keys - 1);
            var (p, r) = path.Sample(t);
            var euler = EulerAngles.FromRotation(Quaternion.Concatenate(r, inverse));
            // Angles blend per axis: keep each key within half a turn of the one before.
            if (k > 0)
                euler = new Vector3(last.X + EulerAngles.DeltaAngle(last.X, euler.X), last.Y + EulerAngles.DeltaAngle(last.Y, euler.Y), last.Z + EulerAngles.DeltaAngle(last.Z, euler.Z));
            last = euler;
            clip.Move("", t, spawn.InverseTransformPoint(p));
            clip.Rotate("", t, euler);
        }
        return clip.Done();
    }

    // ---- road meshes ------------------------------------------------------------------

    private readonly record struct Edge(Vector3 Left, Vector3 Right, Vector3 R, Vector3 U, TrackStation S);

    private static Edge EdgeOf(TrackStation s)
    {
        var (r, u) = s.Axes;
        return new Edge(s.Position - r * (s.Width / 2f), s.Position + r * (s.Width / 2f), r, u, s);
    }

    /// <summary>Segment i joins station i to i + 1; it is road unless it ends in the air.</summary>
    private static bool IsRoad(TrackStation[] st, int i) => !st[i + 1].Gap;

    // The road meshes of the last levels built: a level played again, or the one the splash
    // warmed up, is not meshed again. Built meshes are never changed, so every copy shares them.
    private static readonly object RoadGate = new();
    private static readonly List<(LevelData Level, int Stations, Mesh?[] Meshes)> RoadCache = new();
    /// <summary>Levels whose road meshes are kept.</summary>
    public const int RoadCacheSize = 2;

    private static void BuildRoad(SceneObject root, LevelData level, TrackLine line)
    {
        Mesh?[]? meshes = null;
        lock (RoadGate)
        {
            var at = RoadCache.FindIndex(e => ReferenceEquals(e.Level, level) && e.Stations == line.Stations.Length);
            if (at >= 0)
            {
                meshes = RoadCache[at].Meshes;
                RoadCache.RemoveAt(at);
                RoadCache.Add((level, line.Stations.Length, meshes));
            }
        }
        if (meshes is null)
        {
            meshes = RoadMeshes(line);
            lock (RoadGate)
            {
                RoadCache.Add((level, line.Stations.Length, meshes));
                if (RoadCache.Count > RoadCacheSize) RoadCache.RemoveAt(0);
            }
        }
        AddMesh(root, "Road", meshes[0], LevelMaterials.Asphalt);
        AddMesh(root, "Kerbs", meshes[1], LevelMaterials.Kerb);
        AddMesh(root, "Barriers", meshes[2], LevelMaterials.Barrier);
        AddMesh(root, "Slab", meshes[3], LevelMaterials.Concrete);
    }

    /// <summary>Road, kerbs, barriers and slab (null where the track has none).</summary>
    private static Mesh?[] RoadMeshes(TrackLine line)
    {
        var st = line.Stations;
        var road = new MeshBuilder();
        var kerbs = new MeshBuilder();
        var rails = new MeshBuilder();
        var slab = new MeshBuilder();
        for (var i = 0; i + 1 < st.Length;)
        {
            if (!IsRoad(st, i)) { i++; continue; }
            // One quad for as long as the road runs straight with the same look: software GL pays for
            // every triangle, and a straight of closely spaced stations is hundreds of them.
            var end = i + 1;
            while (end + 1 < st.Length && IsRoad(st, end) && SameStrip(st, i, end + 1)) end++;
            var a = EdgeOf(st[i]);
            var b = EdgeOf(st[end]);
            var kerbed = b.S.Kerbs;
            var ka = kerbed ? KerbWidth : 0f;
            var va = a.S.Distance / MathF.Max(a.S.Width, 1f);
            var vb = b.S.Distance / MathF.Max(b.S.Width, 1f);
            var up = (a.U + b.U) / 2f;
            road.Quad(a.Left + a.R * ka, a.Right - a.R * ka, b.Right - b.R * ka, b.Left + b.R * ka, up,
                new(0, va), new(1, va), new(1, vb), new(0, vb));
            if (kerbed)
            {
                var ua = a.S.Distance / 2f;
                var ub = b.S.Distance / 2f;
                kerbs.Quad(a.Left, a.Left + a.R * ka, b.Left + b.R * ka, b.Left, up, new(0, ua), new(1, ua), new(1, ub), new(0, ub));
                kerbs.Quad(a.Right - a.R * ka, a.Right, b.Right, b.Right - b.R * ka, up, new(0, ua), new(1, ua), new(1, ub), new(0, ub));
            }
            // Slab sides and bottom.
            var da = a.U * SlabThickness;
            var db = b.U * SlabThickness;
            var sa = a.S.Distance / 8f;
            var sb = b.S.Distance / 8f;
            var t = SlabThickness / 8f;
            slab.Quad(a.Left, b.Left, b.Left - db, a.Left - da, -a.R, new(sa, 0), new(sb, 0), new(sb, t), new(sa, t));
            slab.Quad(a.Right, b.Right, b.Right - db, a.Right - da, a.R, new(sa, 0), new(sb, 0), new(sb, t), new(sa, t));
            var wa = a.S.Width / 8f;
            var wb = b.S.Width / 8f;
            slab.Quad(a.Left - da, a.Right - da, b.Right - db, b.Left - db, -up, new(0, sa), new(wa, sa), new(wb, sb), new(0, sb));
            if (i == 0 || !IsRoad(st, i - 1)) slab.Quad(a.Left, a.Right, a.Right - da, a.Left - da, -a.S.Forward, new(0, 0), new(wa, 0), new(wa, t), new(0, t));
            if (end + 1 >= st.Length || !IsRoad(st, end)) slab.Quad(b.Left, b.Right, b.Right - db, b.Left - db, b.S.Forward, new(0, 0), new(wb, 0), new(wb, t), new(0, t));

            if (b.S.Rails)
            {
                var startCap = i == 0 || !IsRoad(st, i - 1) || !st[i].Rails;
                var endCap = end + 1 >= st.Length || !IsRoad(st, end) || !st[end + 1].Rails;
                Rail(rails, a, b, -1f, startCap, endCap);
                Rail(rails, a, b, 1f, startCap, endCap);
            }
            i = end;
        }
        return [Made(road, "road"), Made(kerbs, "kerbs"), Made(rails, "barriers"), Made(slab, "slab")];
    }

    private static Mesh? Made(MeshBuilder builder, string name) => builder.TriangleCount == 0 ? null : builder.Build(name);

    private static void Rail(MeshBuilder m, Edge a, Edge b, float side, bool startCap, bool endCap)
    {
        var ia = side < 0 ? a.Left : a.Right;
        var ib = side < 0 ? b.Left : b.Right;
        var oa = ia + a.R * side * RailThickness;
        var ob = ib + b.R * side * RailThickness;
        var ha = a.U * RailHeight;
        var hb = b.U * RailHeight;
        var ua = a.S.Distance / 4f;
        var ub = b.S.Distance / 4f;
        m.Quad(ia, ib, ib + hb, ia + ha, -a.R * side, new(ua, 1), new(ub, 1), new(ub, 0), new(ua, 0));
        m.Quad(oa, ob, ob + hb, oa + ha, a.R * side, new(ua, 1), new(ub, 1), new(ub, 0), new(ua, 0));
        m.Quad(ia + ha, ib + hb, ob + hb, oa + ha, a.U, new(ua, 0), new(ub, 0), new(ub, 0.1f), new(ua, 0.1f));
        if (startCap) m.Quad(ia, oa, oa + ha, ia + ha, -a.S.Forward, new(0, 1), new(0.1f, 1), new(0.1f, 0), new(0, 0));
        if (endCap) m.Quad(ib, ob, ob + hb, ib + hb, b.S.Forward, new(0, 1), new(0.1f, 1), new(0.1f, 0), new(0, 0));
    }

    private static void AddMesh(SceneObject root, string name, Mesh? mesh, Material material)
    {
        if (mesh is null) return;
        var group = root.Transform.Find("Track")?.Object ?? root.CreateChild("Track");
        var o = group.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
    }

    // ---- colliders --------------------------------------------------------------------

    private static void BuildColliders(SceneObject root, TrackLine line)
    {
        var st = line.Stations;
        var group = root.CreateChild("Colliders");
        var boxes = new List<(int A, int B)>();
        var i = 0;
        while (i + 1 < st.Length)
        {
            if (!IsRoad(st, i)) { i++; continue; }
            // One box for as long as the road stays on its chord: straights and gentle grades merge.
            var end = i + 1;
            while (end + 1 < st.Length && IsRoad(st, end) && SameBox(st, i, end + 1)) end++;
            boxes.Add((i, end));
            i = end;
        }
        var index = 0;
        for (var k = 0; k < boxes.Count; k++)
        {
            var (a, b) = boxes[k];
            var p0 = st[a].Position;
            var p1 = st[b].Position;
            var f = Vector3.Normalize(p1 - p0);
            var r = st[a].Axes.Right + st[b].Axes.Right;
            r = Vector3.Normalize(r - f * Vector3.Dot(r, f));
            var u = Vector3.Cross(f, r);
            var rot = TransformExtensions.FromAxes(r, u, f);
            var width = (st[a].Width + st[b].Width) / 2f;
            var length = Vector3.Distance(p0, p1);
            // Overlap neighbours so the outer edge of a bend has no wedge-shaped holes.
            var turnBefore = k > 0 && boxes[k - 1].B == a ? TurnBetween(st, boxes[k - 1], boxes[k]) : 0f;
            var turnAfter = k + 1 < boxes.Count && boxes[k + 1].A == b ? TurnBetween(st, boxes[k], boxes[k + 1]) : 0f;
            var reach = width / 2f + RailThickness;
            var extBefore = reach * MathF.Tan(turnBefore / 2f) + 0.05f;
            var extAfter = reach * MathF.Tan(turnAfter / 2f) + 0.05f;
            var mid = (p0 + p1) / 2f + f * ((extAfter - extBefore) / 2f);
            var total = length + extBefore + extAfter;

            var slab = group.CreateChild($"Road{index++}");
            slab.Transform.SetPositionAndRotation(mid - u * (ColliderThickness / 2f), rot);
            slab.AddComponent<BoxCollider>().Size = new Vector3(width + 2f * RailThickness, ColliderThickness, total);

            if (st[b].Rails)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var rail = group.CreateChild($"Rail{index++}");
                    rail.Transform.SetPositionAndRotation(mid + r * side * (width / 2f + RailThickness / 2f) + u * (RailHeight / 2f), rot);
                    rail.AddComponent<BoxCollider>().Size = new Vector3(RailThickness, RailHeight, total);
                }
            }
        }
    }

    /// <summary>Can stations first..end share one box: same width, roll and rails, and every station within 2 cm of the chord?</summary>
    private static bool SameBox(TrackStation[] st, int first, int end)
    {
        if (MathF.Abs(st[end].Width - st[first + 1].Width) >= 0.02f || MathF.Abs(st[first + 1].Width - st[first].Width) >= 0.02f) return false;
        if (MathF.Abs(st[end].Roll - st[first].Roll) >= 0.1f * TrackMath.Deg || st[end].Rails != st[first + 1].Rails) return false;
        var a = st[first].Position;
        var ab = st[end].Position - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return false;
        for (var k = first + 1; k < end; k++)
        {
            var ap = st[k].Position - a;
            var off = ap - ab * (Vector3.Dot(ap, ab) / len2);
            if (off.LengthSquared() > 0.02f * 0.02f) return false;
            if (MathF.Abs(st[k].Roll - st[first].Roll) >= 0.1f * TrackMath.Deg || MathF.Abs(st[k].Width - st[first].Width) >= 0.02f) return false;
        }
        return true;
    }

    /// <summary>The longest stretch one road quad spans: the lowest quality works fog out per vertex, and a long quad would bend it.</summary>
    internal const float MaxStrip = 24f;

    /// <summary>Can stations first..end be drawn as one stretch: one collider box's worth of straight, kerbs alike, at most <see cref="MaxStrip"/> long?</summary>
    private static bool SameStrip(TrackStation[] st, int first, int end)
    {
        if (st[end].Kerbs != st[first + 1].Kerbs || st[end].Distance - st[first].Distance > MaxStrip) return false;
        return SameBox(st, first, end);
    }

    private static float TurnBetween(TrackStation[] st, (int A, int B) x, (int A, int B) y)
    {
        var f0 = Vector3.Normalize(st[x.B].Position - st[x.A].Position);
        var f1 = Vector3.Normalize(st[y.B].Position - st[y.A].Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(f0, f1), -1f, 1f));
    }

    // ---- elements ---------------------------------------------------------------------

    private static readonly Mesh CoinMesh = Coin(18, far: Coin(10, far: null));

    // Beyond 50 m a coin is under 20 px across: ten sides draw the same disc at half the triangles.
    private static Mesh Coin(int sides, Mesh? far)
    {
        var m = new MeshBuilder().Cylinder(Vector3.Zero, 0.55f, 0.12f, Axis.Z, sides).Build(far is null ? "coin-far" : "coin");
        m.Distant = far;
        m.DistantBeyond = 50f;
        return m;
    }
    private static readonly Mesh MagnetMesh = new MeshBuilder()
        .Box(new Vector3(-0.45f, 0f, 0f), new Vector3(0.3f, 1.2f, 0.3f))
        .Box(new Vector3(0.45f, 0f, 0f), new Vector3(0.3f, 1.2f, 0.3f))
        .Box(new Vector3(0f, -0.6f, 0f), new Vector3(1.2f, 0.3f, 0.3f))
        .Build("magnet");
    private static readonly Mesh UnitBox = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("box");

    private static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPos, Vector3 scale)
    {
        var v = parent.CreateChild(name);
        v.Transform.LocalPosition = localPos;
        v.Transform.LocalScale = scale;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return v;
    }

    private static void BuildElements(SceneObject root, LevelData level, Placer placer)
    {
        var group = root.CreateChild("Elements");
        var counts = new Dictionary<ElementKind, int>();
        foreach (var e in level.Elements)
        {
            var def = LevelSchema.Element(e.Kind);
            var n = counts.GetValueOrDefault(e.Kind);
            counts[e.Kind] = n + 1;
            var baseName = e.Name ?? $"{Capital(def.Name)}{n}";
            if (e.Fields is CoinsElement row)
            {
                for (var c = 0; c < row.Count; c++)
                    MakeElement(group, level, placer, e, LevelSchema.Element(ElementKind.Coin), $"{baseName}.{c}", c * row.Spacing);
                continue;
            }
            MakeElement(group, level, placer, e, def, baseName, 0f);
        }
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Where an element stands: a helicopter drop with no placement of its own is at the spawn point.</summary>
    public static Placement WhereOf(LevelData level, ElementData e) =>
        e.Kind == ElementKind.HelicopterDrop && e.Where is { At: null, Piece: null, Position: null } ? level.Spawn.Where : e.Where;

    private static void MakeElement(SceneObject group, LevelData level, Placer placer, ElementData e, ElementDef def, string name, float along)
    {
        var where = WhereOf(level, e);
        var roadWidth = placer.Line.At(placer.DistanceOf(where).Distance).Width;
        var size = e.Size ?? def.DefaultSize(roadWidth);
        var length = (e.Fields as IStretchElement)?.Length ?? 0f;
        if (length > 0f && e.Size is null) size = size with { Z = length };
        // Long volumes start at their distance and cover the stretch after it.
        var shift = length > 0f ? length / 2f : 0f;
        var pose = placer.Resolve(where, def.DefaultUp ?? size.Y / 2f, along + shift);

        var o = group.CreateChild(name);
        o.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        o.Tag = e.Fields switch
        {
            TriggerElement t => t.Tag,
            SlowMotionElement { IgnoresCar: true } => "slomo",
            _ => def.Tag,
        };
        // A spinning obstacle turns a child: its behaviours set absolute angles, which would
        // throw away the element's own turn along the track.
        var solid = def.Kind == ElementKind.Rotator ? o.CreateChild("Spinner") : o;
        if (def.Volume)
        {
            var box = solid.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = !def.Solid;
        }
        var data = o.AddComponent<LevelElement>();
        data.Kind = def.Kind;
        // The coins of a row are coins each.
        data.Fields = def.Kind == e.Kind ? e.Fields : def.CreateDefault();
        data.Distance = pose.Distance;

        var decorations = new List<SceneObject>();
        var bottom = -size.Y / 2f;
        switch (data.Fields)
        {
            case CheckpointElement:
            {
                // First child: where a revived car is put.
                var revive = o.CreateChild("RevivePoint");
                var st = pose.Station;
                revive.Transform.SetPositionAndRotation(st.Position + st.Axes.Up * ReviveHeight, st.Rotation);
                decorations.Add(ArchOf(o, size, LevelMaterials.Arch, bottom));
                break;
            }
            case FinishElement:
            {
                // Checks half a metre square, whatever the road's width.
                var line = new MeshBuilder { UvTile = 4f }.Box(Vector3.Zero, new Vector3(size.X - 2f, 0.04f, 2f)).Build("finish-line");
                var banner = new MeshBuilder { UvTile = 4f }.Box(Vector3.Zero, new Vector3(size.X - 1f, 1.2f, 0.1f)).Build("finish-banner");
                Visual(o, "FinishLine", line, LevelMaterials.Checker, new Vector3(0f, bottom + 0.02f, 0f), Vector3.One);
                var arch = ArchOf(o, size, LevelMaterials.Arch, bottom);
                Visual(arch, "Banner", banner, LevelMaterials.Checker, new Vector3(0f, bottom + size.Y - 0.6f, -0.3f), Vector3.One);
                break;
            }
            case CoinElement:
                o.AddComponent<MeshRenderer>(r => { r.Mesh = CoinMesh; r.Material = LevelMaterials.Gold; });
                break;
            case MagnetElement:
                o.AddComponent<MeshRenderer>(r => { r.Mesh = MagnetMesh; r.Material = LevelMaterials.Magnet; });
                break;
            case RingElement r:
            {
                var ring = new MeshBuilder().Torus(Vector3.Zero, r.Radius, 0.25f, Axis.Z).Build("ring");
                Visual(o, "Ring", ring, LevelMaterials.Glow, Vector3.Zero, Vector3.One);
                break;
            }
            case CarChangeElement:
                decorations.Add(ArchOf(o, size, LevelMaterials.Gate, bottom));
                break;
            case BoostStartElement:
                Visual(o, "Strip", UnitBox, LevelMaterials.Boost, new Vector3(0f, bottom + 0.03f, 0f), new Vector3(size.X - 3f, 0.04f, size.Z));
                break;
            case BoostStopElement:
                Visual(o, "Strip", UnitBox, LevelMaterials.BoostEnd, new Vector3(0f, bottom + 0.03f, 0f), new Vector3(size.X - 3f, 0.04f, size.Z * 0.5f));
                break;
            case BrakeZoneElement:
                Visual(o, "Strip", UnitBox, LevelMaterials.Brake, new Vector3(0f, bottom + 0.03f, 0f), new Vector3(size.X - 3f, 0.04f, size.Z));
                break;
            case MoverElement { DropBoxes: true }:
            {
                var k = MathF.Min(size.X, size.Z) / 3f;
                var body = Visual(o, "Body", ElementModels.Drone, ElementModels.Painted, Vector3.Zero, new Vector3(k, k, k));
                // Boxes appear here, under the drone.
                var drop = o.CreateChild("BoxDrop");
                drop.Transform.LocalPosition = new Vector3(0f, bottom - 0.8f, 0f);
                data.Parts = o.AddComponent<MoverParts>(p => { p.Body = body; p.BoxDrop = drop.Transform; });
                break;
            }
            case MoverElement:
            {
                var body = Visual(o, "Body", UnitBox, LevelMaterials.Obstacle, Vector3.Zero, size);
                data.Parts = o.AddComponent<MoverParts>(p => p.Body = body);
                break;
            }
            case RunnerElement:
                Visual(o, "Body", UnitBox, LevelMaterials.Obstacle, Vector3.Zero, size);
                break;
            case RotatorElement:
                Visual(solid, "Body", UnitBox, LevelMaterials.Obstacle, Vector3.Zero, size);
                Visual(o, "Hub", UnitBox, LevelMaterials.Barrier, Vector3.Zero, new Vector3(0.55f));
                data.Parts = o.AddComponent<RotatorParts>(p => p.Spinner = solid);
                break;
            case HelicopterDropElement drop:
                data.Parts = HelicopterTree(o, drop);
                break;
            case PlaneElement:
                Visual(o, "Marker", UnitBox, LevelMaterials.Gate, new Vector3(0f, bottom + 0.03f, 0f), new Vector3(1.2f, 0.04f, size.Z));
                break;
            case AirStreakElement:
                Visual(o, "Streak", UnitBox, LevelMaterials.Air, Vector3.Zero, size with { Y = 0.05f });
                break;
        }
        data.Decorations = decorations.ToArray();

        if (e.Points.Count > 0)
        {
            // Waypoints stand beside the mover, not under it: they must not travel with it.
            var holder = group.CreateChild(name + ".waypoints");
            var list = new List<Transform>();
            var pointUp = def.Kind == ElementKind.Plane ? PlaneHeight : def.DefaultUp ?? size.Y / 2f;
            for (var k = 0; k < e.Points.Count; k++)
            {
                var w = holder.CreateChild($"Waypoint{k}");
                var wp = placer.Resolve(e.Points[k], pointUp);
                w.Transform.SetPositionAndRotation(wp.Position, wp.Rotation);
                list.Add(w.Transform);
            }
            data.Points = list.ToArray();
            // The plane is the trigger's decoration: it flies off on its own, not with the volume.
            if (def.Kind == ElementKind.Plane)
            {
                var plane = PlaneModel(group, name, list);
                data.Decorations = [plane.Plane];
                data.Parts = plane;
            }
        }
        if (def.Kind == ElementKind.NextSegment)
        {
            var end = placer.Line.Stations[^1];
            var at = o.CreateChild("SpawnPosition");
            at.Transform.SetPositionAndRotation(end.Position, Quaternion.Identity);
            data.Points = new[] { at.Transform };
        }
    }

    /// <summary>Metres above the road of a plane's path points that give no "up".</summary>
    public const float PlaneHeight = 30f;
    /// <summary>Metres of cable between the helicopter's belly and the roof of the hanging car.</summary>
    public const float CableLength = 3f;

    /// <summary>
    /// The helicopter drop: the helicopter (body, both rotors, the cable and the hook the car
    /// hangs from), dust at the drop point, four shot cameras and two sound holders, all
    /// switched off but the helicopter. Local +Z runs down the track.
    /// </summary>
    private static HelicopterDropParts HelicopterTree(SceneObject drop, HelicopterDropElement e)
    {
        var (height, approach) = (e.Height, e.Approach);
        var heli = drop.CreateChild("Helicopter");
        heli.Transform.LocalPosition = new Vector3(0f, height + 60f, -approach);
        Visual(heli, "Body", ElementModels.Helicopter, ElementModels.Painted, Vector3.Zero, Vector3.One);
        var rotor = Visual(heli, "Rotor", ElementModels.Rotor, ElementModels.Painted, new Vector3(0f, 1.45f, 0.4f), Vector3.One);
        var tail = Visual(heli, "TailRotor", ElementModels.TailRotor, ElementModels.Painted, new Vector3(0.18f, 1.3f, -5.6f), Vector3.One);
        Visual(heli, "Cable", ElementModels.Cable, ElementModels.Painted, new Vector3(0f, -1.1f, 0.5f), new Vector3(1f, CableLength, 1f));
        var hook = heli.CreateChild("Hook");
        hook.Transform.LocalPosition = new Vector3(0f, -1.1f - CableLength, 0.5f);

        var dust = drop.CreateChild("Dust");
        dust.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        // Four shots: wide from the side, under the tail, low on the road, and behind the drop point.
        (string Name, Vector3 At)[] shots =
        {
            ("Shot0", new Vector3(-38f, height + 14f, -approach * 0.35f)),
            ("Shot1", new Vector3(6f, height + 8f, -22f)),
            ("Shot2", new Vector3(-5f, 1.2f, 14f)),
            ("Shot3", new Vector3(0f, 3.2f, -11f)),
        };
        var cameras = new List<SceneObject>();
        foreach (var (shotName, at) in shots)
        {
            var shot = drop.CreateChild(shotName);
            cameras.Add(shot);
            shot.Transform.LocalPosition = at;
            // The wide shot looks from afar: a long lens keeps the helicopter big in it.
            var fov = shotName == "Shot0" ? 32f : 55f;
            shot.AddComponent<Camera>(c => { c.FieldOfView = fov; c.FarClip = 2000f; c.Depth = 3f; });
            shot.SetActive(false);
        }
        var rotorSound = drop.CreateChild("HeleSound");
        rotorSound.SetActive(false);
        var carSound = drop.CreateChild("CarSound");
        carSound.SetActive(false);
        return drop.AddComponent<HelicopterDropParts>(p =>
        {
            p.Helicopter = heli;
            p.Rotor = rotor;
            p.TailRotor = tail;
            p.Hook = hook.Transform;
            p.Dust = dust;
            p.Shots = cameras.ToArray();
            p.RotorSound = rotorSound;
            p.CarSound = carSound;
        });
    }

    /// <summary>The plane, parked at the first point of its path and facing the second.</summary>
    private static PlaneParts PlaneModel(SceneObject group, string name, List<Transform> path)
    {
        var plane = group.CreateChild(name + ".plane");
        var from = path[0].Position;
        plane.Transform.SetPositionAndRotation(from, TrackMath.LookRotation(path[1].Position - from));
        Visual(plane, "Body", ElementModels.Plane, ElementModels.Painted, Vector3.Zero, Vector3.One);
        var propeller = Visual(plane, "Propeller", ElementModels.Propeller, ElementModels.Painted, new Vector3(0f, 0f, 4.5f), Vector3.One);
        return plane.AddComponent<PlaneParts>(p => { p.Plane = plane; p.Propeller = propeller; });
    }

    /// <summary>
    /// Two posts and a beam over the road. They never move, so they are drawn merged with the
    /// level's other still geometry: a level's dozen arches cost a draw call or two, not 36.
    /// </summary>
    private static SceneObject ArchOf(SceneObject parent, Vector3 size, Material material, float bottom)
    {
        var arch = parent.CreateChild("Arch");
        var half = size.X / 2f;
        Still(Visual(arch, "PostL", UnitBox, material, new Vector3(-half, bottom + size.Y / 2f, 0f), new Vector3(0.4f, size.Y, 0.4f)));
        Still(Visual(arch, "PostR", UnitBox, material, new Vector3(half, bottom + size.Y / 2f, 0f), new Vector3(0.4f, size.Y, 0.4f)));
        Still(Visual(arch, "Beam", UnitBox, material, new Vector3(0f, bottom + size.Y, 0f), new Vector3(size.X + 0.4f, 0.4f, 0.4f)));
        return arch;
    }

    private static void Still(SceneObject visual) => visual.GetComponent<MeshRenderer>()!.IsStatic = true;

    // ---- fail volumes -----------------------------------------------------------------

    private static void BuildFailVolumes(SceneObject root, LevelData level, TrackLine line)
    {
        var st = line.Stations;
        if (st.Length == 0) return;
        var group = root.CreateChild("FailVolumes");
        var index = 0;
        var all = Bounds(st, 0, st.Length);
        var chunkStart = 0;
        while (chunkStart < st.Length)
        {
            var chunkEnd = chunkStart;
            while (chunkEnd < st.Length && st[chunkEnd].Distance - st[chunkStart].Distance < FailChunk) chunkEnd++;
            chunkEnd = Math.Min(st.Length, chunkEnd + 1);
            var (min, max) = Bounds(st, chunkStart, chunkEnd);
            min -= new Vector3(FailMargin, 0f, FailMargin);
            max += new Vector3(FailMargin, 0f, FailMargin);
            // Stay below every bit of road inside the footprint, not only this chunk's.
            var floor = float.MaxValue;
            foreach (var s in st)
            {
                var pad = s.Width / 2f + 1f;
                if (s.Position.X + pad < min.X || s.Position.X - pad > max.X || s.Position.Z + pad < min.Z || s.Position.Z - pad > max.Z) continue;
                floor = MathF.Min(floor, s.Position.Y);
            }
            var top = floor - level.FailDepth;
            AddFail(group, $"Fail{index++}", new Vector3((min.X + max.X) / 2f, top - 15f, (min.Z + max.Z) / 2f),
                new Vector3(max.X - min.X, 30f, max.Z - min.Z), st[chunkStart].Distance);
            if (chunkEnd >= st.Length) break;
            chunkStart = chunkEnd - 1;
        }
        // A last net far below everything, for cars thrown wide.
        var (lo, hi) = all;
        var pad2 = 4f * FailMargin;
        AddFail(group, $"Fail{index}", new Vector3((lo.X + hi.X) / 2f, lo.Y - level.FailDepth - 60f, (lo.Z + hi.Z) / 2f),
            new Vector3(hi.X - lo.X + 2f * pad2, 40f, hi.Z - lo.Z + 2f * pad2), 0f);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(TrackStation[] st, int from, int to)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = from; i < to; i++)
        {
            min = Vector3.Min(min, st[i].Position);
            max = Vector3.Max(max, st[i].Position);
        }
        return (min, max);
    }

    private static void AddFail(SceneObject group, string name, Vector3 centre, Vector3 size, float distance)
    {
        var o = group.CreateChild(name);
        o.Tag = LevelSchema.FailTag;
        o.Transform.LocalPosition = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var data = o.AddComponent<LevelElement>();
        data.Kind = ElementKind.FailVolume;
        data.Generated = true;
        data.Distance = distance;
    }
}
