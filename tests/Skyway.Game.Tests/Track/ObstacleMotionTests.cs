/*
 * Runs the moving obstacles in a small game world and compares their rotation, position, tweens
 * and routines with values worked out beforehand. A test builds an object on the fixture, adds one
 * behaviour with its settings, and advances the world by frames or seconds before asserting. Waits
 * written as a target time minus the current time land on fixed points of the game clock, whatever
 * was stepped before. Rotations are compared through AssertTurn.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

/// <summary>Spinning, swinging, rolling and running obstacles, and the prop placeholder.</summary>
public sealed class ObstacleMotionTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    private World W => _f.World;

    /// <summary>
    /// Measures the angle between two rotations as twice the arccosine of their dot product. The
    /// absolute value is needed because q and -q are the same rotation, and the clamp because
    /// rounding can push the dot above 1, where Acos gives NaN. A dot of 0.99999 is already about
    /// 0.51 degrees, just over the default tolerance.
    /// </summary>
    private static void AssertTurn(Vector3 expectedEuler, Quaternion actual, float toleranceDeg = 0.5f)
    {
        var expected = Transform.Euler(expectedEuler);
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(expected, actual)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < toleranceDeg, $"expected {expectedEuler}, off by {angle:0.###} degrees");
    }

    public static TheoryData<string, float, Vector3> Spinners => new()
    {
        // behaviour, seconds of game time, resulting local Euler angles
        { "Rotate yaw", 1f, new Vector3(0, 75, 0) },
        { "Rotate roll", 1f, new Vector3(0, 0, 150) },
        { "RotateController", 1f, new Vector3(0, 100, 0) },
        { "Rotate roll", 0.5f, new Vector3(0, 0, 75) },
    };

    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_turn_at_their_rates_in_game_time(string kind, float seconds, Vector3 euler)
    {
        var o = _f.Create(kind);
        o.Transform.LocalRotation = Transform.Euler(30, 0, 0); // overwritten: the angle is the whole rotation
        // Half speed for twice as long: the same angle.
        W.Time.TimeScale = 0.5f;
        if (kind == "RotateController") o.AddComponent<RotateController>();
        else o.AddComponent<Rotate>(r => r._z = kind == "Rotate yaw");
        // At half speed a 1 s row needs 2 s of frames. Rounding matters because a quotient just
        // under a whole number would lose a frame in the cast.
        _f.Step((int)MathF.Round(seconds * 2f / Fixture.Frame));
        AssertTurn(euler, o.Transform.LocalRotation);
    }

    [Fact]
    public void A_runner_accelerates_its_per_frame_step_until_one_unit_and_keeps_it()
    {
        var o = _f.Create("Runner");
        o.Transform.Rotation = Transform.Euler(0, 90, 0); // the world's forward axis, not its own
        var runner = o.AddComponent<Runner>();
        _f.Step();
        var z = o.Transform.Position.Z;
        // The speed grows before it is applied, so the first frame moves 0.01 + 1/60, about
        // 0.0267. Moving along the object's own forward axis would show up in X instead.
        Assert.Equal(0.01f + 1f / 60f, z, 4);
        Assert.Equal(0f, o.Transform.Position.X, 5);

        _f.Run(1.5f);
        // Growing by 1/60 a frame from 0.01, the speed reaches 1.01 after 60 frames and then
        // stays. It is not cut back to 1, so one increment of overshoot is allowed.
        Assert.True(runner.speed >= 1f && runner.speed < 1f + 1f / 60f + 1e-4f);
        z = o.Transform.Position.Z;
        _f.Step(10);
        Assert.Equal(z + 10f * runner.speed, o.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData("z", "pingPong")]
    [InlineData("y", "loop")]
    [InlineData("x", "none")]
    public void A_rotate_to_axis_obstacle_swings_its_axis_to_180_with_the_named_loop(string axis, string loop)
    {
        var o = _f.Create("Swing");
        o.AddComponent<RotateToAxis>(r =>
        {
            r.axis = axis;
            r.LoopType = loop;
            r.speed = 90f; // 180 degrees in 2 s
        });
        _f.Step();
        Assert.Equal(1, Tween.CountOf(o));
        Vector3 On(float degrees) => axis switch
        {
            "x" => new Vector3(degrees, 0, 0),
            "y" => new Vector3(0, degrees, 0),
            _ => new Vector3(0, 0, degrees),
        };

        // 2.5 s: a quarter into the second run, forwards again or on the way back.
        _f.Run(2.5f - (float)W.Time.Time);
        // The clock is 0.5 s into a 2 s run, so the easing is read at 0.25. A loop restarts from 0
        // and shows that angle, while a ping-pong comes back from 180, so there it is subtracted.
        var quarter = 180f * Easing.Evaluate(Ease.InOutBack, 0.25f);
        var expected = loop switch { "none" => 180f, "loop" => quarter, _ => 180f - quarter };
        AssertTurn(On(expected), o.Transform.Rotation, 2f);
        Assert.Equal(loop == "none" ? 0 : 1, Tween.CountOf(o));
    }

    [Fact]
    public void A_rotate_to_axis_obstacle_with_an_unknown_loop_type_starts_nothing_and_says_why()
    {
        var o = _f.Create("Swing");
        o.AddComponent<RotateToAxis>(r => { r.axis = "z"; r.LoopType = "bounce"; r.speed = 90f; });
        _f.Step();
        Assert.Equal(0, Tween.CountOf(o));
        Assert.Contains(W.Log.Recent, l => l.Contains("Swing") && l.Contains("bounce"));
    }

    [Fact]
    public void A_roller_tips_to_90_then_rolls_to_a_drawn_angle_every_seven_seconds()
    {
        const int seed = 77;
        W.Random.Reseed(seed);
        // Mirrors the world's generator. The two stay in step only while the roller makes one
        // Next(0, 3) draw per cycle and nothing else draws from W.Random.
        var draws = new Random(seed);
        float[] angles = [0f, 270f, 180f];

        var o = _f.Create("Roller");
        o.AddComponent<controllThis>();
        _f.Step();
        var previous = 0f;
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var start = cycle * 7f;
            // The tip is started at 1 s and waits out its 2 s delay.
            _f.Run(start + 2.9f - (float)W.Time.Time);
            // The first cycle is checked at 2.9, 5.05 and 7.05 s: at the old angle just before the
            // delay ends at 3 s, then tipped to 90, then at the drawn angle, which is where the
            // next cycle begins.
            AssertTurn(new Vector3(0, 0, previous), o.Transform.Rotation, 1f);
            _f.Run(start + 5.05f - (float)W.Time.Time);
            AssertTurn(new Vector3(0, 0, 90), o.Transform.Rotation, 1f);
            _f.Run(start + 7.05f - (float)W.Time.Time);
            previous = angles[draws.Next(0, 3)];
            AssertTurn(new Vector3(0, 0, previous), o.Transform.Rotation, 1f);
        }
    }

    [Fact]
    public void Each_enabling_of_a_roller_starts_one_more_routine()
    {
        var o = _f.Create("Roller");
        var roller = o.AddComponent<controllThis>();
        _f.Step();
        Assert.Equal(1, W.Scheduler.RoutineCount);
        // Switching off does not end the running routine, so switching on again adds a second one
        // beside it.
        roller.Enabled = false;
        roller.Enabled = true;
        Assert.Equal(2, W.Scheduler.RoutineCount);
        _f.Run(8f); // each restarts itself
        Assert.Equal(2, W.Scheduler.RoutineCount);
    }

    [Fact]
    public void A_placeholder_puts_a_copy_of_its_prop_where_it_stands_unturned_and_switches_off()
    {
        var prop = W.CreateTemplate("Windmill");
        // Prop and placeholder are turned by different angles, so the identity check below catches
        // a copy that took over either.
        prop.Transform.Rotation = Transform.Euler(0, 30, 0);
        var holder = _f.Create("Placeholder", parent: _f.Create("Scenery"));
        holder.Transform.Position = new Vector3(5, 2, -7);
        holder.Transform.Rotation = Transform.Euler(0, 120, 0);
        holder.AddComponent<Props_Replacer>(p => p.NewObject = prop);
        _f.Step();

        var copy = Assert.Single(W.Objects, x => x.Name == "Windmill" && !x.IsTemplate);
        Assert.Equal(new Vector3(5, 2, -7), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Null(copy.Parent);
        Assert.False(holder.ActiveSelf);
    }

    [Fact]
    public void Moving_prop_settings_have_their_defaults()
    {
        var p = _f.Create("Prop").AddComponent<PropsMoving_Script>();
        Assert.Equal((false, false, 10f, 20f), (p.Left, p.Right, p.Range, p.Speed));
    }
}
