/*
 * Tests two kinds of movement in a Fixture world. Mover builds a movement_controller on a row of
 * waypoints, and Boxes counts what it has dropped. The cutscene test uses move_towards in two
 * roles: one instance with a list of cars picks and starts the stored one, and the chosen car's
 * own instance then drives to the target. Time passes through Run for a fixed span or AdvanceUntil
 * for a condition with a limit, and the expected values follow from speed × time.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

/// <summary>The waypoint mover that drops boxes, and the reward-car cutscene mover.</summary>
public sealed class MoverTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    private World W => _f.World;

    /// <summary>Waypoints 20 units apart along +X; the mover starts on waypoint 0.</summary>
    private movement_controller Mover(bool free, int waypoints = 4, float speed = 10f)
    {
        // With four points they lie at x = 0, 20, 40 and 60. The mover gets no position of its own
        // and so begins on the first.
        var points = Enumerable.Range(0, waypoints).Select(i =>
        {
            var p = _f.Create("WP" + i);
            p.Transform.Position = new Vector3(20 * i, 0, 0);
            return p.Transform;
        }).ToArray();
        var box = W.CreateTemplate("MysteryBox");
        var mover = _f.Create("Dropper");
        var hatch = _f.Create("Hatch", parent: mover);
        hatch.Transform.LocalPosition = new Vector3(0, -2, 0);
        var m = mover.AddComponent<movement_controller>(c =>
        {
            c.speed = speed;
            c.waypoint_container = points;
            // A leg ends half a unit short of its waypoint: the first is 19.5 units long and takes
            // about 1.95 s at speed 10.
            c.stop_distance = 0.5f;
            c.mystry_box = box;
            c.spawn_pos = hatch.Transform;
            c.free_stunt_mode = free;
        });
        // The first step is needed before a test reads the mover; after it, the target is already
        // waypoint 1.
        _f.Step();
        return m;
    }

    /// <summary>
    /// The template bears the same name as its copies and has to be left out of the count.
    /// </summary>
    private int Boxes => W.Objects.Count(o => o.Name == "MysteryBox" && !o.IsTemplate);

    [Fact]
    public void A_mover_heads_for_waypoint_1_facing_it_and_drops_a_box_at_0_8_s_then_every_2_2_s()
    {
        var m = Mover(free: false);
        Assert.Equal(1, m.counter);
        Assert.Same(m.waypoint_container[1], m.target_waypoint);
        Assert.True(m.local_moving_bool);

        _f.Run(0.5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Normalize(m.Transform.Forward)) < 1e-3f);
        // Half a second at speed 10 is 5 units; the margin allows for frame steps.
        Assert.InRange(m.Transform.Position.X, 4.5f, 5.5f);
        Assert.Equal(0, Boxes);
        _f.Run(0.35f);
        Assert.Equal(1, Boxes);
        var box = W.Objects.First(o => o.Name == "MysteryBox" && !o.IsTemplate);
        // The box appears at the hatch, two units below the mover.
        Assert.Equal(-2f, box.Transform.Position.Y, 4);
        Assert.InRange(m.Transform.Position.X - box.Transform.Position.X, 0f, 0.6f); // dropped within the last 0.05 s
        // Brings the total to 3.05 s, just past the second drop at 0.8 + 2.2 = 3.0 s.
        _f.Run(2.2f);
        Assert.Equal(2, Boxes);
    }

    [Fact]
    public void Outside_free_mode_the_last_leg_runs_at_50_without_boxes_and_the_mover_removes_itself()
    {
        var m = Mover(free: false);
        // The counter is the index of the waypoint ahead. It becomes 3 after two legs, near 3.95
        // s, when boxes have dropped at 0.8 and 3.0 s and the next would be due at 5.2 s.
        _f.Script.AdvanceUntil(() => m.counter == 3, 6);
        Assert.Equal(50f, m.speed);
        Assert.False(m.IsScheduled("spawn_box"));
        var boxes = Boxes;

        // At speed 50 the last 20 units take about 0.4 s, well within the limit of one second.
        _f.Script.AdvanceUntil(() => m.Object.IsDestroyed, 1);
        Assert.Equal(boxes, Boxes);
        // The destroyed component can still be read through this reference: the counter has
        // wrapped to 0 by the time the mover goes.
        Assert.Equal(0, m.counter);
    }

    [Fact]
    public void In_free_mode_the_mover_circles_at_its_speed_and_drops_boxes_for_ever()
    {
        var m = Mover(free: true);
        _f.Script.AdvanceUntil(() => m.counter == 3, 6);
        Assert.Equal(10f, m.speed);
        _f.Script.AdvanceUntil(() => m.counter == 0, 3);
        Assert.Same(m.waypoint_container[0], m.target_waypoint);
        Assert.Equal(10f, m.speed);
        Assert.False(m.Object.IsDestroyed);

        var boxes = Boxes;
        // The way back from x = 60 to waypoint 0 takes about 6 s at speed 10, long enough for at
        // least two more drops at 2.2 s intervals.
        _f.Script.AdvanceUntil(() => m.counter == 1, 10);
        Assert.Equal(10f, m.speed);
        Assert.True(Boxes > boxes);
        Assert.True(m.IsScheduled("spawn_box"));
    }

    [Fact]
    public void The_mover_keeps_game_time()
    {
        var m = Mover(free: false);
        var start = m.Transform.Position;
        W.Time.TimeScale = 0f;
        // Three seconds would be enough for 30 units and the first box, so a mover on unscaled
        // time would show up in both checks.
        _f.Run(3f);
        Assert.Equal(start, m.Transform.Position);
        Assert.Equal(0, Boxes);
    }

    [Fact]
    public void The_cutscene_starter_sends_the_stored_reward_car_to_its_target_with_wheels_spinning()
    {
        // An index into the starter's cars: 1 picks the second, leaving the first as the one that
        // must not be touched.
        W.Store.Set(StoredKeys.RewardCarIs, 1);
        var cutscene = _f.Create("Cutscene");
        cutscene.Transform.Position = new Vector3(0, 0, 10);
        var target = _f.Create("Target");
        target.Transform.Position = new Vector3(0, 0, 40);
        var camAnimation = _f.Create("CutsceneCamera");
        var animator = camAnimation.AddComponent<Animator>();
        animator.Enabled = false;

        move_towards Car(int i, out ConstantMotion[] spins)
        {
            var car = _f.Create("RewardCar" + i, parent: cutscene);
            // Turned a quarter away from the target's direction along +Z, so that any turning
            // towards it would show in the rotation check below.
            car.Transform.Rotation = Transform.Euler(0, 90, 0);
            var wheelSpins = new ConstantMotion[2];
            var wheels = new SceneObject[2];
            for (var k = 0; k < 2; k++)
            {
                wheels[k] = _f.Create("Wheel" + k, parent: car);
                wheelSpins[k] = wheels[k].AddComponent<ConstantMotion>(c =>
                {
                    c.Spin = new Vector3(720, 0, 0);
                    c.Enabled = false;
                });
            }
            spins = wheelSpins;
            return car.AddComponent<move_towards>(t =>
            {
                // Off until the starter enables it, as are the wheel spins above; the checks can
                // then tell the chosen car from the other.
                t.Enabled = false;
                t.upper_moe = true;
                t.speed = 15f;
                t.stop_distance = 0.2f;
                t.target_waypoint = target.Transform;
                t.wheels = wheels;
                t.cam_animation = camAnimation;
            });
        }
        var first = Car(0, out var firstSpins);
        var second = Car(1, out var spins);
        _f.Step();

        // Given nothing but the cars, this instance acts as the starter. It does so while being
        // added: the checks that follow run without a step.
        _f.Create("Starter").AddComponent<move_towards>(t => t.cars = [first.Object, second.Object]);
        Assert.False(first.Enabled);
        Assert.True(second.Enabled);
        Assert.Null(second.Object.Parent);
        // The car has left its parent but keeps its world position, which came from the cutscene
        // object at z = 10.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), second.Transform.Position) < 1e-4f);
        Assert.True(animator.Enabled);
        Assert.All(spins, s => Assert.True(s.Enabled));
        Assert.All(firstSpins, s => Assert.False(s.Enabled));
        Assert.True(second.local_moving_bool);

        var wheelTurn = spins[0].Transform.LocalRotation;
        _f.Run(1f);
        // One second at speed 15 from z = 10 gives 25.
        Assert.InRange(second.Transform.Position.Z, 24f, 26f);
        Assert.NotEqual(wheelTurn, spins[0].Transform.LocalRotation);
        Assert.True(Quaternion.Dot(Transform.Euler(0, 90, 0), second.Transform.Rotation) > 0.9999f, "it does not turn towards the target");

        // About 15 units remain, roughly one more second, and the car stops within 0.2 of the
        // target.
        _f.Script.AdvanceUntil(() => !second.local_moving_bool, 2);
        Assert.True(second.distance <= 0.2f);
        Assert.All(spins, s => Assert.False(s.Enabled));
        var stopped = spins[0].Transform.LocalRotation;
        var at = second.Transform.Position;
        _f.Run(0.5f);
        // Exact comparison: once it has arrived, neither the car nor its wheels may move at all.
        Assert.Equal(at, second.Transform.Position);
        Assert.Equal(stopped, spins[0].Transform.LocalRotation);
    }
}
