/*
 * Checks the trigger at the end of a track segment that builds the next one from a template. The
 * constructor assembles the template, the car, the objects shared by the crash handling and the
 * spawner that refers to them all, then steps once so that everything has started. A test sends
 * the car into the spawner by hand; the copy is created and wired during that call, and can be
 * inspected without another step.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

/// <summary>The free-mode segment chain: a spawner that builds the next segment and wires its fail volumes.</summary>
public sealed class SegmentChainTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _car;
    private readonly SceneObject _segmentTemplate;
    private readonly next_level_spawner _spawner;
    private readonly SceneObject _parent;
    private readonly AudioSource _music;
    private readonly SceneObject _crashed;
    private readonly PlayerReviveController _revive;
    private readonly SceneObject _cam;

    public SegmentChainTests()
    {
        var w = _f.World;
        _car = _f.Create("Car", "Player");
        _car.AddComponent<BoxCollider>();

        // A segment: track root with two fail volumes (one nested deeper) listed on its assigner.
        _segmentTemplate = w.CreateTemplate("Segment");
        var fallZone = w.CreateObject("FallZone", _segmentTemplate);
        fallZone.AddComponent<BoxCollider>().IsTrigger = true;
        fallZone.AddComponent<LevelFailedController>();
        // Nested one level further down so that the copied list is also tested on a reference that
        // is not a direct child.
        var spikes = w.CreateObject("Spikes", w.CreateObject("Obstacles", _segmentTemplate));
        spikes.AddComponent<BoxCollider>().IsTrigger = true;
        spikes.AddComponent<LevelFailedController>();
        _segmentTemplate.AddComponent<level_fail_objs_assinger>(a => a.level_fail_ = [fallZone, spikes]);

        _parent = _f.Create("Track");
        // Position, turn and scale all differ from the defaults, so a segment that was attached to
        // this object or took over its transform would not pass the placement test.
        _parent.Transform.Position = new Vector3(100, 0, 0);
        _parent.Transform.Rotation = Transform.Euler(0, 90, 0);
        _parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var spawnAt = _f.Create("NextPos");
        spawnAt.Transform.Position = new Vector3(0, 5, 400);
        spawnAt.Transform.Rotation = Transform.Euler(0, 45, 0);

        _music = _f.Create("Music").AddComponent<AudioSource>();
        _crashed = _f.Create("Crashed");
        _revive = _f.Create("Revive").AddComponent<PlayerReviveController>();
        // These four objects are distinct, so a reference wired to the wrong field cannot go
        // unnoticed.
        _cam = _f.Create("CrashCam");
        // A gameplay controller without a master fail volume, so nothing overrides the spawner's wiring.
        _revive.gm = _f.Create("GameManager").AddComponent<GameManager>(g => g.Enabled = false);

        _spawner = _f.Volume("EndOfSegment", "Untagged").AddComponent<next_level_spawner>(s =>
        {
            s.next_level = _segmentTemplate;
            s.pos_to_spawn = spawnAt.Transform;
            s.parent_obj = _parent;
            s.GameplayMusic = _music;
            s.Crashed = _crashed;
            s.revive = _revive;
            s.cam = _cam;
        });
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the spawned copies only; the template has the same name and is filtered out.
    /// </summary>
    private List<SceneObject> Segments() => _f.World.Objects.Where(o => o.Name == "Segment" && !o.IsTemplate).ToList();

    [Fact]
    public void The_player_car_builds_the_next_segment_at_the_spawn_point_standing_on_its_own()
    {
        Fixture.Enter(_spawner.Object, _car);

        var segment = Assert.Single(Segments());
        Assert.Null(segment.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 400), segment.Transform.Position) < 1e-3f);
        // The spawn point gives the position but not the rotation. Its 45 degree turn would bring
        // this dot product down to about 0.92.
        Assert.True(Quaternion.Dot(Quaternion.Identity, segment.Transform.Rotation) > 0.9999f);
        Assert.True(segment.ActiveInHierarchy);
    }

    [Fact]
    public void The_new_segment_s_fail_volumes_get_the_spawner_s_four_crash_references()
    {
        Fixture.Enter(_spawner.Object, _car);
        var segment = Assert.Single(Segments());
        var volumes = segment.GetComponent<level_fail_objs_assinger>()!.level_fail_;

        Assert.Equal(2, volumes.Count);
        foreach (var v in volumes)
        {
            // Copying must redirect the list entries to the new children. If they still pointed
            // into the template, the wiring would land there and this segment's volumes would have
            // no references.
            Assert.True(v.Transform.IsChildOf(segment.Transform), "the list points at the copies");
            var fail = v.GetComponent<LevelFailedController>()!;
            Assert.Same(_music, fail.GameplayMusic);
            Assert.Same(_crashed, fail.Crashed);
            Assert.Same(_revive, fail.revive);
            Assert.Same(_cam, fail.cam);
        }
        // With no master fail volume to copy from, the wiring stays after the first run.
        _f.Step();
        Assert.All(volumes, v => Assert.Same(_revive, v.GetComponent<LevelFailedController>()!.revive));
        // The template must stay unwired, since later segments are copied from it.
        Assert.All(_segmentTemplate.GetComponentsInChildren<LevelFailedController>(includeInactive: true), t => Assert.Null(t.revive));
    }

    [Fact]
    public void Only_the_player_spawns_and_every_entry_spawns_again()
    {
        Fixture.Enter(_spawner.Object, _f.Create("Traffic"));
        Assert.Empty(Segments());
        Fixture.Enter(_spawner.Object, _car);
        // The same car enters twice with no exit in between, and each entry counts: the spawner
        // keeps no record of having fired.
        Fixture.Enter(_spawner.Object, _car);
        Assert.Equal(2, Segments().Count);
    }
}
