/*
 * Builds real levels in a fresh world and compares the copy with the data it was read from. Build
 * reads the file, makes a template and instantiates it; the tests then take the level's TrackLine
 * as the measure of where the road is. Its stations are turned into world positions with ToWorld
 * and held against physics rays, drawn triangles, fail boxes and the spawn point. Parts such as
 * Track, Road, Elements and Spinner are found by name in the built hierarchy, so renaming those
 * objects breaks the checks.
 */
using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>What a level template holds once built: the spawn point, the road, the elements, the fail volumes.</summary>
public class LevelTemplateTests
{
    public static TheoryData<string> Levels => new(LevelFixture.RealFiles);

    /// <summary>
    /// Only kinds with an expected tag are listed; the elements test makes no tag check from this
    /// table for a kind that is missing here.
    /// </summary>
    private static readonly Dictionary<ElementKind, string> Tags = new()
    {
        [ElementKind.Checkpoint] = "CheckPoint", [ElementKind.Finish] = "Finish", [ElementKind.Magnet] = "Magnet",
        [ElementKind.Bloom] = "Bloom", [ElementKind.Coin] = "Coin", [ElementKind.FailVolume] = "Fail",
    };

    private static (World World, SceneObject Level, LevelData Data) Build(string file)
    {
        var world = LevelFixture.NewWorld();
        _ = world.Physics;
        var data = LevelLoader.Read(Path.Combine(LevelFixture.Folder, file));
        var template = LevelLoader.CreateTemplate(world, data);
        // The copy stands away from the origin, so local and world positions differ: a check that
        // left out ToWorld would be 100 off in X and 50 in Z.
        return (world, world.Instantiate(template, new Vector3(100f, 0f, -50f), Quaternion.Identity), data);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_animation_event_and_named_message_of_a_built_level_has_a_receiver(string file)
    {
        var (world, level, _) = Build(file);
        using var _ = world;
        Assert.Empty(Wiring.ProblemsIn(level));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_root_carries_LevelStats_with_the_spawn_point_and_the_intro_camera_as_its_first_child(string file)
    {
        var (_, level, data) = Build(file);
        var stats = level.GetComponent<LevelStats>();
        Assert.NotNull(stats);
        Assert.Equal(data.TimeLimit, stats!.time_of_level);
        var spawn = stats._spawnPosition;
        Assert.NotNull(spawn);
        Assert.True(spawn!.IsChildOf(level.Transform), "the spawn point belongs to the level copy, not the template");
        // The camera is found by its place among the children, so another child put before it
        // under the spawn point would break this test.
        var intro = spawn.GetChild(0).Object;
        Assert.Same(intro, stats.IntroCamera);
        Assert.NotNull(intro.GetComponent<Camera>());
        var path = intro.GetComponent<CameraPath>();
        Assert.NotNull(path);
        Assert.Equal(data.IntroCamera.Points.Count, path!.Points.Length);
        var animator = intro.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.True(animator!.HasState("IntroCameraAni"));

        // The car goes 0.65 below the spawn point: it must end up just above the road, facing along it.
        var line = level.GetComponent<TrackLine>()!;
        var road = line.ToWorld(line.At(8f).Position);
        var carAt = spawn.Position - new Vector3(0f, 0.65f, 0f);
        // The 0.65 is already taken off, so the spawn point itself has to lie 0.95 to 1.35 above
        // the road at distance 8.
        Assert.InRange(carAt.Y - road.Y, 0.3f, 0.7f);
        // With unit vectors, a dot product of 0.99 allows about 8 degrees between the two
        // directions.
        Assert.True(Vector3.Dot(spawn.Forward, line.At(8f).Forward) > 0.99f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_intro_state_flies_the_camera_along_its_path_over_the_track(string file)
    {
        var (world, level, _) = Build(file);
        var stats = level.GetComponent<LevelStats>()!;
        var cam = stats.IntroCamera!;
        var path = cam.GetComponent<CameraPath>()!;
        cam.GetComponent<Animator>()!.Play("IntroCameraAni");
        for (var t = 0f; t < path.Duration; t += 1f / 60f)
        {
            world.Step(1f / 60f);
            // The var pattern matches whatever it is given, so it only names the clock reading for
            // the messages below and the 0 branch is never taken. The world clock can serve as the
            // time along the path because no step is taken here between Build and Play.
            var (want, wantRot) = path.SampleWorld(world.Time.Time is var now ? (float)now : 0f, level.Transform);
            Assert.True(Vector3.Distance(want, cam.Transform.Position) < 1.5f, $"{file}: at {now:0.00} s the camera is {Vector3.Distance(want, cam.Transform.Position):0.0} m off its path");
            // Looking directions may differ by about 14 degrees, the angle whose cosine is 0.97.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, wantRot), cam.Transform.Forward) > 0.97f, $"{file}: at {now:0.00} s the camera looks the wrong way");
        }
    }

    [Fact]
    public void A_template_is_built_on_its_first_copy_and_once_only()
    {
        var world = LevelFixture.NewWorld();
        var template = LevelLoader.CreateTemplate(world, Path.Combine(LevelFixture.Folder, LevelFixture.RealFiles[0]));
        // Children are counted on the template, not on its copies: none before the first copy,
        // some after it, and the same number after the second. Building again on the second copy
        // would add to them and fail the test.
        Assert.Equal(0, template.Transform.ChildCount);
        var a = world.Instantiate(template);
        var built = template.Transform.ChildCount;
        Assert.True(built > 0);
        var b = world.Instantiate(template);
        Assert.Equal(built, template.Transform.ChildCount);
        // Each copy needs a reference to its own spawn point; one shared by both would put the
        // second level's car in the first level.
        Assert.NotSame(a.GetComponent<LevelStats>()!._spawnPosition, b.GetComponent<LevelStats>()!._spawnPosition);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_station_of_the_road_can_be_driven_on(string file)
    {
        var (world, level, _) = Build(file);
        // The road, not the obstacles that reach over its edges.
        level.FindChild("Elements")!.SetActive(false);
        world.Step(1f / 60f);
        var line = level.GetComponent<TrackLine>()!;
        var st = line.Stations;
        for (var i = 1; i < st.Length; i++)
        {
            if (st[i].Gap || (i + 1 < st.Length && st[i + 1].Gap && st[i].Gap)) continue;
            var (right, up) = st[i].Axes;
            // The middle and two points near the edges are probed: on a road 10 wide, 0 and 4 to
            // either side, which leaves 1 to each edge.
            foreach (var side in new[] { 0f, -0.4f, 0.4f })
            {
                var surface = line.ToWorld(st[i].Position + right * side * st[i].Width);
                // The ray starts 2 above the surface and runs along the station's own up axis, so
                // banked or steep road is met squarely. A hit at 2 is exact; one at 1.95 means the
                // road is 0.05 too high, which still passes.
                Assert.True(world.Physics.Raycast(surface + up * 2f, -up, 4f, out var hit),
                    $"{file}: no road under {line.PieceNames[st[i].Piece]} at {st[i].Distance:0.0} m (side {side})");
                Assert.True(MathF.Abs(hit.Distance - 2f) < 0.06f,
                    $"{file}: the road under {line.PieceNames[st[i].Piece]} at {st[i].Distance:0.0} m is {2f - hit.Distance:0.00} m off the surface");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_drawn_road_lies_on_every_station_and_straights_are_drawn_as_few_quads(string file)
    {
        var (_, level, _) = Build(file);
        var line = level.GetComponent<TrackLine>()!;
        var st = line.Stations;
        var track = level.FindChild("Track")!;
        var surface = new List<Vector3>();
        foreach (var name in new[] { "Road", "Kerbs" })
        {
            if (track.FindChild(name) is not { } part) continue;
            var r = part.GetComponent<MeshRenderer>()!;
            var m = r.Transform.WorldMatrix;
            // Indices are expanded into plain points, so every three in a row make a triangle, the
            // form Drop expects. They are moved to world space because the rays are cast there.
            foreach (var i in r.Mesh!.Indices) surface.Add(Vector3.Transform(r.Mesh.Positions[i], m));
        }
        var segments = 0;
        for (var i = 1; i < st.Length; i++)
        {
            if (st[i].Gap) continue;
            // A station after the first stands for the stretch that leads up to it. Five stations
            // with one gap among the last four therefore give three segments.
            segments++;
            var (right, up) = st[i].Axes;
            foreach (var side in new[] { 0f, -0.4f, 0.4f })
            {
                var at = line.ToWorld(st[i].Position + right * side * st[i].Width);
                // ToWorld converts points, not directions. Taking the difference of two converted
                // points cancels the level's offset and leaves only the turned up axis.
                var worldUp = Vector3.Normalize(line.ToWorld(st[i].Position + up) - line.ToWorld(st[i].Position));
                var drop = Drop(surface, at + worldUp * 2f, -worldUp);
                Assert.True(MathF.Abs(drop - 2f) < 0.03f,
                    $"{file}: the drawn road at {st[i].Distance:0.0} m (side {side}) is {(float.IsPositiveInfinity(drop) ? "missing" : $"{2f - drop:0.000} m off the station")}");
            }
        }
        // A quad is two triangles. One quad per stretch is the upper limit here, and a straight
        // that covers several stretches with one quad brings the count below it.
        var quads = track.FindChild("Road")!.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount / 2;
        Assert.True(quads <= segments, $"{file}: {quads} road quads for {segments} stretches between stations");
    }

    [Fact]
    public void The_levels_roads_are_drawn_with_far_fewer_quads_than_they_have_stations()
    {
        int quads = 0, segments = 0;
        foreach (var file in LevelFixture.RaceFiles)
        {
            var (_, level, _) = Build(file);
            segments += level.GetComponent<TrackLine>()!.Stations.Skip(1).Count(s => !s.Gap);
            quads += level.FindChild("Track")!.FindChild("Road")!.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount / 2;
        }
        // The sums run over all race files, so a winding level with little to merge can be
        // balanced by straighter ones. With 1000 stretches the limit is 750, so 749 quads pass and
        // 750 do not.
        Assert.True(quads < segments * 3 / 4, $"{quads} road quads for {segments} stretches between stations");
    }

    /// <summary>Distance along a ray to the nearest of the triangles (three points each), or infinity.</summary>
    private static float Drop(List<Vector3> tris, Vector3 from, Vector3 dir)
    {
        var best = float.PositiveInfinity;
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            // Each triangle is solved for the ray distance d and for u and v, the shares of its
            // two edges that lead to the hit. The hit is inside when neither share is below 0 and
            // their sum is at most 1. The sign of det is not looked at, so triangles count from
            // both sides.
            var e1 = tris[t + 1] - tris[t];
            var e2 = tris[t + 2] - tris[t];
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            // Near zero, the ray runs parallel to the triangle or the triangle has no area;
            // dividing by det would then give meaningless shares.
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = from - tris[t];
            var u = Vector3.Dot(s, p) / det;
            // The small slack keeps a ray that falls on the edge between two triangles from being
            // lost to rounding in both of them.
            if (u < -1e-4f || u > 1 + 1e-4f) continue;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(dir, q) / det;
            if (v < -1e-4f || u + v > 1 + 1e-4f) continue;
            var d = Vector3.Dot(e2, q) / det;
            // A negative distance lies behind the start of the ray and is no hit.
            if (d >= 0 && d < best) best = d;
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Elements_are_tagged_trigger_volumes_with_their_data(string file)
    {
        var (_, level, data) = Build(file);
        var elements = level.GetComponentsInChildren<LevelElement>();
        var authored = elements.Where(e => !e.Generated).ToList();
        // One Coins entry in the data stands for as many coins as its Count, while a Coin entry
        // stands for itself: a row of 10 and two single ones make 12.
        var coins = data.Elements.Where(e => e.Kind == ElementKind.Coins).Sum(e => ((CoinsElement)e.Fields).Count) + data.Elements.Count(e => e.Kind == ElementKind.Coin);
        Assert.Equal(coins, authored.Count(e => e.Kind == ElementKind.Coin));
        foreach (var e in authored)
        {
            var def = LevelSchema.Element(e.Kind);
            // A spinning obstacle's box turns with it, on its spinner; the helicopter drop is no volume.
            var box = (e.Kind == ElementKind.Rotator ? e.Object.FindChild("Spinner") : e.Object)?.GetComponent<BoxCollider>();
            if (!def.Volume)
            {
                Assert.Null(box);
                continue;
            }
            Assert.NotNull(box);
            Assert.Equal(!def.Solid, box!.IsTrigger);
            if (Tags.TryGetValue(e.Kind, out var tag)) Assert.Equal(tag, e.Object.Tag);
        }
        if (data.Series != LevelSeries.Free)
        {
            var finish = Assert.Single(authored, e => e.Kind == ElementKind.Finish);
            Assert.Equal("Finish", finish.Object.Tag);
        }
        foreach (var cp in authored.Where(e => e.Kind == ElementKind.Checkpoint))
        {
            Assert.Equal("CheckPoint", cp.Object.Tag);
            // A revive puts the car on the checkpoint's first child: on the road, not in it.
            var revive = cp.Object.Transform.GetChild(0);
            Assert.Equal("RevivePoint", revive.Object.Name);
            var line = level.GetComponent<TrackLine>()!;
            var road = line.ToWorld(line.At(cp.Distance).Position);
            // No 0.65 is taken off here, unlike at the spawn point: the revive point itself has to
            // be at the height the car is put at.
            Assert.InRange(revive.Position.Y - road.Y, 0.3f, 0.7f);
            Assert.NotEmpty(cp.Decorations);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Fail_volumes_lie_under_all_of_the_track_and_never_touch_the_road(string file)
    {
        var (_, level, _) = Build(file);
        var line = level.GetComponent<TrackLine>()!;
        // Generated volumes are kept in, since the cover below the track counts whoever placed it.
        var fails = level.GetComponentsInChildren<LevelElement>().Where(e => e.IsFailVolume).ToList();
        Assert.NotEmpty(fails);
        Assert.All(fails, f =>
        {
            Assert.Equal(LevelSchema.FailTag, f.Object.Tag);
            Assert.True(f.Object.GetComponent<BoxCollider>()!.IsTrigger);
        });
        var boxes = fails.Select(f => f.Object.GetComponent<BoxCollider>()!.WorldBox).ToList();
        foreach (var s in line.Stations)
        {
            var p = line.ToWorld(s.Position);
            // Nothing deadly where the car drives or flies...
            Assert.DoesNotContain(boxes, b => b.Contains(p + Vector3.UnitY) || b.Contains(p - Vector3.UnitY * 2f));
            // ...and something deadly below wherever it could fall off: soon beside the road,
            // at all under a flight (which may be very high above everything).
            var reach = s.Gap ? 400 : 60;
            foreach (var side in new[] { -1f, 1f })
            {
                // The sideways step is turned into a world direction by taking away the converted
                // origin. Half the width plus 3 puts the probe clear of the edge: 8 from the
                // middle of a road 10 wide.
                var beside = p + line.ToWorld(s.Axes.Right * side * (s.Width / 2f + 3f)) - line.ToWorld(Vector3.Zero);
                // Probes go down in whole units, so a box less than 1 tall could slip between two
                // of them and be missed.
                Assert.Contains(boxes, b => Enumerable.Range(1, reach).Any(k => b.Contains(beside - Vector3.UnitY * k)));
            }
        }
    }
}
