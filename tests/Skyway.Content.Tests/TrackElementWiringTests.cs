/*
 * Builds small levels from JSON and checks which behaviour each track element gets and how it acts
 * once the world runs. Level writes the JSON, Build parses it and returns a world with one live
 * copy of the level, and Element picks the element under test. The first tests read only types and
 * values; the later ones run drones, the helicopter, chained segments and a repaint. Steps are a
 * 60th of a second, so step counts stand for seconds.
 */
using System.Numerics;
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Content.Track;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The track elements' wiring on small levels: each element gets its behaviour with the file's values.</summary>
public sealed class TrackElementWiringTests
{
    /// <summary>
    /// Two dollar signs keep single braces as JSON and fill in only the doubled ones. The start
    /// text must bring its own trailing comma, and elements must not end with one. Series other
    /// than free get a finish appended after a comma, so they need at least one element before it.
    /// </summary>
    private static string Level(string elements, string series = "challenge", string start = "") => $$"""
        {
          "name": "Wiring", "series": "{{series}}", "order": 1, {{start}}
          "introCamera": { "points": [ { "at": 0, "up": 5, "lookAt": 20 }, { "at": 40, "side": 10, "up": 8, "lookAt": 60 } ] },
          "track": [ { "type": "straight", "id": "a", "length": 120 }, { "type": "straight", "id": "home", "length": 60 } ],
          "elements": [ {{elements}} {{(series == "free" ? "" : ", { \"type\": \"finish\", \"piece\": \"home\", \"at\": -45 }")}} ]
        }
        """;

    /// <summary>
    /// The caller owns the returned world and must dispose it. One step has already run, so
    /// components have started and values that change per frame have moved once.
    /// </summary>
    private static (World World, SceneObject Level) Build(string elements, string series = "challenge", string start = "", TrackScene? scene = null)
    {
        var world = LevelFixture.NewWorld();
        // Only the read matters, its value is dropped: physics is asked for before any level
        // object exists.
        _ = world.Physics;
        if (scene is not null) TrackScene.Set(world, scene);
        var data = LevelLoader.Parse("wiring.json", Level(elements, series, start));
        var level = world.Instantiate(LevelWiring.Template(world, data), Vector3.Zero, Quaternion.Identity);
        world.Step(1f / 60f);
        return (world, level);
    }

    /// <summary>
    /// Takes the first element of the kind and throws when there is none, so a missing element
    /// fails here and not in a later assert.
    /// </summary>
    private static LevelElement Element(SceneObject level, ElementKind kind) =>
        level.GetComponentsInChildren<LevelElement>(includeInactive: true).First(e => e.Kind == kind);

    [Theory]
    [InlineData("""{ "type": "brakeZone", "at": 10, "length": 12 }""", ElementKind.BrakeZone, "", typeof(PlayerBrakeZone))]
    [InlineData("""{ "type": "ring", "at": 10, "up": 2 }""", ElementKind.Ring, "", typeof(RingPhysicsController))]
    [InlineData("""{ "type": "rotator", "spin": "yaw", "at": 10, "side": 8 }""", ElementKind.Rotator, "Spinner", typeof(RotateController))]
    [InlineData("""{ "type": "rotator", "spin": "slowYaw", "at": 10, "side": 8 }""", ElementKind.Rotator, "Spinner", typeof(Rotate))]
    [InlineData("""{ "type": "rotator", "spin": "roll", "at": 10, "side": 8 }""", ElementKind.Rotator, "Spinner", typeof(Rotate))]
    [InlineData("""{ "type": "rotator", "spin": "tween", "axis": "x", "loopType": "loop", "speed": 45, "at": 10, "side": 8 }""", ElementKind.Rotator, "Spinner", typeof(RotateToAxis))]
    [InlineData("""{ "type": "rotator", "spin": "rollCycle", "at": 10, "side": 8 }""", ElementKind.Rotator, "Spinner", typeof(controllThis))]
    [InlineData("""{ "type": "runner", "at": 10, "side": 8, "speed": 0.2, "acceleration": 0.5 }""", ElementKind.Runner, "", typeof(Runner))]
    [InlineData("""{ "type": "plane", "at": 10, "path": [ { "at": 20 }, { "at": 60, "side": 40 } ] }""", ElementKind.Plane, "", typeof(CheckPlayer_Script))]
    public void Each_element_gets_its_behaviour_where_it_acts(string element, ElementKind kind, string child, Type behaviour)
    {
        var (world, level) = Build(element);
        using var _ = world;
        var e = Element(level, kind);
        // An empty child name means the behaviour sits on the element itself; otherwise it sits on
        // the named child, as with Spinner, so that only this part turns.
        var holder = child.Length == 0 ? e.Object : e.Object.FindChild(child)!;
        // The exact type is compared, so a subclass doesn't count, and Single fails on a missing
        // behaviour as well as on a doubled one. Types without a case below are checked by this
        // line alone.
        var b = holder.Components.Single(c => c.GetType() == behaviour);
        switch (b)
        {
            case Rotate r:
                // Both slowYaw and roll use Rotate; the flag tells them apart, true for slowYaw
                // and false for roll.
                Assert.Equal(((RotatorElement)e.Fields).Spin == RotatorSpin.SlowYaw, r._z);
                break;
            case RotateToAxis t:
                Assert.Equal(("x", "loop", 45f), (t.axis, t.LoopType, t.speed));
                break;
            case Runner r:
                // Build has run one step, so the speed has already grown: 0.2 + 0.5 / 60 is about
                // 0.2083.
                Assert.Equal((0.2f + 0.5f / 60f, 0.5f), (r.speed, r.acceleration), new FloatPair());
                break;
        }
    }

    [Theory]
    [InlineData("""{ "type": "mover", "at": 10, "side": 12, "up": 8, "waypoints": [ { "at": 10, "side": 12, "up": 8 }, { "at": 30, "side": 12, "up": 8 } ] }""", ElementKind.Mover, typeof(MoverParts))]
    [InlineData("""{ "type": "rotator", "spin": "yaw", "at": 10, "side": 8 }""", ElementKind.Rotator, typeof(RotatorParts))]
    [InlineData("""{ "type": "helicopterDrop", "height": 5 }""", ElementKind.HelicopterDrop, typeof(HelicopterDropParts))]
    [InlineData("""{ "type": "plane", "at": 10, "path": [ { "at": 20 }, { "at": 60, "side": 40 } ] }""", ElementKind.Plane, typeof(PlaneParts))]
    public void The_builder_hands_each_copy_of_a_level_its_own_element_parts(string element, ElementKind kind, Type parts)
    {
        var (world, level) = Build(element);
        using var _ = world;
        var e = Element(level, kind);
        Assert.IsType(parts, e.Parts);
        // Reads each public field of the parts by reflection, so a new field of these types is
        // checked without a change here. Nulls and other types fall to the last case and add
        // nothing.
        var held = parts.GetFields().Select(f => f.GetValue(e.Parts)).SelectMany(v => v switch
        {
            SceneObject o => new[] { o },
            Transform t => new[] { t.Object },
            SceneObject[] a => a,
            _ => Array.Empty<SceneObject>(),
        }).ToList();
        // The check on the whole list below would pass on an empty one, so this comes first.
        Assert.NotEmpty(held);
        // Every part is in the copy being played, none in the template it came from.
        Assert.All(held, o => Assert.True(!o.IsTemplate && o.Transform.IsChildOf(level.Transform), o.Name));
    }

    /// <summary>
    /// Compares float pairs with a tolerance of 0.0001, as the speed after a step is a rounded sum.
    /// </summary>
    private sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void A_gate_picks_from_its_paints_in_their_order_and_chimes()
    {
        var (world, level) = Build("""{ "type": "carChange", "at": 10, "paints": ["red", "blue", "green"] }""");
        using var _ = world;
        var gate = Element(level, ElementKind.CarChange).GetComponent<CarChanger_Script>()!;
        Assert.Equal(new[] { "paint-red", "paint-blue", "paint-green" }, gate.CarMaterials.Select(m => m.Name));
        // The very same material object, not a copy: gates share the paint kept under its name.
        Assert.Same(TrackAssets.Paint("blue"), gate.CarMaterials[1]);
        Assert.Same(TrackAssets.GateChime(), gate.GetComponent<AudioSource>()!.Clip);
        // The name tag reads the car names by the same index.
        Assert.Equal(LevelSchema.Paints.Length, TrackAssets.PaintNames.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drone_travels_its_waypoints_and_drops_crates_that_fall_and_go(bool loop)
    {
        // The flag is written out by hand because C# prints True with a capital, which JSON
        // doesn't accept.
        var (world, level) = Build($$"""
            { "type": "mover", "at": 10, "side": 12, "up": 8, "speed": 4, "stopDistance": 0.8, "loop": {{(loop ? "true" : "false")}},
              "waypoints": [ { "at": 10, "side": 12, "up": 8 }, { "at": 30, "side": 12, "up": 8 }, { "at": 50, "side": 12, "up": 8 } ] }
            """);
        using var _ = world;
        var e = Element(level, ElementKind.Mover);
        var m = e.GetComponent<movement_controller>()!;
        Assert.Equal(e.Points, m.waypoint_container);
        // The file's loop value ends up in free_stunt_mode, so the two runs differ only in that
        // flag.
        Assert.Equal((4f, 0.8f, loop), (m.speed, m.stop_distance, m.free_stunt_mode));
        Assert.Same(e.Object.FindChild("BoxDrop")!.Transform, m.spawn_pos);
        Assert.NotNull(m.mystry_box!.GetComponent<RigidBody>());
        // Crates at 0.8 s and 3.0 s; the second has had a third of a second to fall.
        for (var i = 0; i < 200; i++) world.Step(1f / 60f);
        // Crates waiting in the pool are switched off: only those switched on are in the scene.
        var crates = world.Objects.Where(o => !o.IsTemplate && o.Name.StartsWith("MysteryBox", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();
        Assert.NotEmpty(crates);
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y < m.spawn_pos!.Position.Y, "a crate falls"));
        // Gone from the scene in time: back in the pool (switched off, out of physics) or destroyed;
        // a circling drone may have taken one out again since.
        var gone = new HashSet<SceneObject>();
        // Runs for a crate's whole lifetime plus 60 steps, one second to spare.
        for (var i = 0; i < (int)(TrackAssets.CrateSeconds * 60f) + 60; i++)
        {
            world.Step(1f / 60f);
            // Once added, a crate stays in the set, so one frame out of the scene is enough to
            // count it as gone.
            gone.UnionWith(crates.Where(c => c.IsDestroyed || !c.ActiveInHierarchy));
        }
        Assert.All(crates, c => Assert.True(gone.Contains(c), "and goes in time"));
        // The rest needs a drone that keeps circling, so the run without a loop ends here.
        if (!loop) return;
        // A drone circling for ever drops from a fixed stock: crates come back and fall again.
        var made = world.Objects.Count(o => o.Name.StartsWith("MysteryBox", StringComparison.Ordinal));
        // 3600 steps are one minute, many times the gap between the first two drops, so a drone
        // that made a new crate each time would raise the count.
        for (var i = 0; i < 60 * 60; i++) world.Step(1f / 60f);
        Assert.Equal(made, world.Objects.Count(o => o.Name.StartsWith("MysteryBox", StringComparison.Ordinal)));
        Assert.Contains(world.Objects, o => o.Name.StartsWith("MysteryBox", StringComparison.Ordinal) && o.ActiveInHierarchy
            && o.Transform.Position.Y < m.spawn_pos!.Position.Y);
    }

    [Fact]
    public void The_helicopter_drop_is_wired_for_its_four_shots_and_flies_its_marked_moments_in_order()
    {
        var (world, level) = Build("""{ "type": "helicopterDrop", "height": 5 }""");
        using var _ = world;
        var drop = Element(level, ElementKind.HelicopterDrop).Object;
        // The drop has no box of its own, so it doesn't wait for a car to drive into it.
        Assert.Null(drop.GetComponent<BoxCollider>());
        var heli = drop.FindChild("Helicopter")!;
        var h = heli.GetComponent<heleAnim>()!;
        Assert.Equal(new[] { "Shot0", "Shot1", "Shot2", "Shot3" }, new[] { h._cam0, h._cam1, h._cam2, h._cam3 }.Select(c => c!.Name));
        // The shot cameras start switched off; the clip's events named after them mark when each
        // has its turn.
        Assert.All(new[] { h._cam0, h._cam1, h._cam2, h._cam3 }, c => Assert.False(c!.ActiveSelf));
        Assert.NotNull(h._dust);
        Assert.Same(drop.FindChild("HeleSound"), h._heleSound);
        Assert.Same(drop.FindChild("CarSound"), h._carSnd);
        var animator = heli.GetComponent<Animator>()!;
        // Switched off after the first step, as the flight must wait until it is started.
        Assert.False(animator.Enabled);
        Assert.Equal(TrackElementWiring.HelicopterState, animator.DefaultState);
        var clip = TrackElementWiring.DropClip(new Vector3(0f, 10f, 0f), 5f, 90f);
        // The order of the list is the order of the flight: the dust comes between the third and
        // fourth camera, and the car starts before completion is reported.
        Assert.Equal(
            new[] { "_cam0Active", "_cam1Active", "_cam2Active", "_dustPart", "_cam3Active", "_startCar", "_OnComplete", "_shotsOver", "_flownAway" },
            clip.Events.Select(e => e.Method));
    }

    [Fact]
    public void The_helicopter_holds_the_car_on_its_hook_until_gravity_comes_back_on()
    {
        // No gameplay controller in this world: the car package's player car is taken.
        var (world, level) = Build("""{ "type": "helicopterDrop", "height": 5 }""");
        using var _ = world;
        // The helicopter flies by an animator clip, so this world needs the system that plays
        // animators before the flight can move the hook.
        world.Systems.Add(new AnimatorSystem());
        var template = CarFactory.Build(world, CarTuning.Default, "Car");
        // The car is placed at the level's spawn point after the level is built, so the hold must
        // find it on a later step.
        var car = world.Instantiate(template, level.GetComponent<LevelStats>()!._spawnPosition!.Position, Quaternion.Identity).GetComponent<CarController>()!;
        var hold = level.GetComponentInChildren<HelicopterCarHold>()!;
        world.Step(1f / 60f);
        Assert.True(hold.Hanging);
        Assert.True(hold.Started, "with no intro in the scene the flight starts at once");
        // While the car hangs its controller is off, so it can't drive or steer against the hold.
        Assert.False(car.Enabled);
        // Two seconds of flight, still before the let-go moment; the loop further down counts on
        // from 2 for this reason.
        for (var i = 0; i < 120; i++) world.Step(1f / 60f);
        var hook = level.GetComponentInChildren<heleAnim>()!.Object.FindChild("Hook")!.Transform;
        // The car hangs HangDepth straight below the hook, and may lag behind it by up to half a
        // metre.
        Assert.InRange(Vector3.Distance(hook.Position - Vector3.UnitY * TrackElementWiring.HangDepth, car.Transform.Position), 0f, 0.5f);
        // Past the let-go moment the car falls on its own.
        for (var t = 2f; t < TrackElementWiring.DropTimes.Let + 0.2f; t += 1f / 60f) world.Step(1f / 60f);
        car.Body!.UseGravity = true; // what the gameplay controller's _activeCarRigidBody does
        var y = car.Transform.Position.Y;
        // 20 steps are a third of a second, in which a body falls about 0.54 m under earth's
        // gravity, well past the 0.2 m asked for.
        for (var i = 0; i < 20; i++) world.Step(1f / 60f);
        Assert.False(hold.Hanging);
        Assert.True(car.Transform.Position.Y < y - 0.2f, "the car drops");
    }

    [Fact]
    public void Segments_join_the_chain_where_it_ends_and_a_second_copy_in_the_same_place_does_not()
    {
        var world = LevelFixture.NewWorld();
        using var _ = world;
        var first = LevelLoader.Parse("free_01.json", Level("{ \"type\": \"checkpoint\", \"at\": 5 }", "free", "\"start\": { \"position\": [0, 50, 0] },"));
        var next = LevelLoader.Parse("free_02.json", Level("{ \"type\": \"checkpoint\", \"at\": 5 }", "free", "\"start\": { \"position\": [0, 0, 0] },"));
        // Placed 5 m to the side, so a join that mixed up world and local positions would show.
        var a = world.Instantiate(LevelWiring.Template(world, first), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        world.Step(1f / 60f);
        var head = a.GetComponent<TrackChain>()!;
        var line = a.GetComponent<TrackLine>()!;
        Assert.True(head.IsHead);
        // The last station's place in the world, where the next segment has to start to be joined.
        var end = line.ToWorld(line.Stations[^1].Position);
        // Kept before the join, because the head's line grows when a segment is added.
        var length = line.Length;
        var nextTemplate = LevelWiring.Template(world, next);

        world.Instantiate(nextTemplate, end, Quaternion.Identity);
        world.Step(1f / 60f);
        Assert.Equal(2, head.Joined.Count);
        // Both segments have the same two straights, 120 and 60 m, so the joined line is twice the
        // first one's length. The head counts itself among the joined, hence 2.
        Assert.Equal(2f * length, line.Length, 2);
        // The straights run along positive Z, so the new end lies one segment length beyond the
        // old one.
        Assert.True(Vector3.Distance(line.ToWorld(line.Stations[^1].Position), end + new Vector3(0f, 0f, length)) < 0.01f);
        // The full length must still map to the last station, which shows that the lookup covers
        // the added part too.
        Assert.Equal(line.Stations.Length - 1, line.IndexAt(line.Length));

        // The car passed the spawner again: the same segment once more, where the first copy stands.
        var stations = line.Stations;
        world.Instantiate(nextTemplate, end, Quaternion.Identity);
        world.Step(1f / 60f);
        Assert.Equal(2, head.Joined.Count);
        // The same array object, so the rejected copy didn't even cause the line to be rebuilt.
        Assert.Same(stations, line.Stations);
    }

    [Fact]
    public void A_car_for_the_gates_has_a_two_slot_body_and_keeps_its_trim_through_a_repaint()
    {
        var world = LevelFixture.NewWorld();
        using var _ = world;
        var car = CarLineup.BuildTemplate(world, CarLineup.Cars[0], null);
        var before = car.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        // Slots, triangles and the first trim material are read before Equip, which splits the
        // body mesh and leaves the old figures nowhere to be found.
        var slots = before.Mesh!.SubMeshCount;
        var triangles = before.Mesh.TriangleCount;
        // Slots 0 and 1 stay on the body, so index 2 is the first one that moves to the trim.
        var trimMaterial = before.MaterialFor(2);
        TrackCarParts.Equip(car);
        var body = car.FindChild("Body")!;
        var r = body.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, r.Mesh!.SubMeshCount);
        Assert.Equal(2, r.Materials.Count);
        var trim = body.FindChild(TrackCarParts.TrimName)!.GetComponent<MeshRenderer>()!;
        // The body keeps two slots and the trim gets the rest; together with the triangle sum
        // below this shows that nothing was lost or doubled in the split.
        Assert.Equal(slots - 2, trim.Mesh!.SubMeshCount);
        Assert.Equal(triangles, r.Mesh.TriangleCount + trim.Mesh.TriangleCount);
        Assert.Same(trimMaterial, trim.Material);
        Assert.True(car.GetComponent<Animator>()!.HasState(CarFlipClips.Flip360));

        var live = world.Instantiate(car);
        // The gate is told of no car, so the manager holding it must exist before ChangeCar is
        // called.
        var gm = world.CreateObject("GM").AddComponent<GameManager>(g => { g.Enabled = false; g.currentVehicle = live.GetComponent<CarController>(); });
        var gate = world.CreateObject("Gate").AddComponent<CarChanger_Script>(c => c.CarMaterials = [TrackAssets.Paint("teal")]);
        gate.ChangeCar();
        var painted = live.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        // The paint goes into slot 0 only: slot 1 must still be the glass, and the trim, a
        // separate object, must keep its material.
        Assert.Same(TrackAssets.Paint("teal"), painted.Materials[0]);
        Assert.Equal("car-glass", painted.Materials[1].Name);
        Assert.Same(trimMaterial, live.FindChild("Body")!.FindChild(TrackCarParts.TrimName)!.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(gm);
    }
}
