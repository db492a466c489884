/*
 * Drives crashes and revives through a hand-built gameplay scene and checks them against simulated
 * time. A test puts the car into a fail volume, runs the fixture's clock past the crash sequence,
 * then reads the state of the revive controller, the UI and the car body. Two helpers carry most
 * of this: one makes a started fail volume, the other enters it and waits for the revive step.
 * Tests that need the revive panel preset the crash counter to 2, so that a single crash becomes
 * the third one, which in mode 0 is no longer free.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

public sealed class ReviveTests
{
    /// <summary>
    /// The controller gets no references here. The single step lets it start and take them from the
    /// master before the car enters, so call this before the crash.
    /// </summary>
    private static SceneObject FailVolume(GameplayRig r)
    {
        var v = r.F.Volume("Fail", "Untagged", r.Level);
        v.AddComponent<LevelFailedController>();
        r.F.Step();
        return v;
    }

    /// <summary>The car falls into a fail volume; waits until the revive step has run.</summary>
    private static void Crash(GameplayRig r, SceneObject volume)
    {
        Fixture.Enter(volume, r.Car);
        // The timetable test finds the counter still at 0 after 2.35 s and at 1 after 2.75 s, so a
        // shorter wait could return before the revive.
        r.F.Run(2.75f);
    }

    private static SceneObject Panel(GameplayRig r) => r.Revive.RevivePanel!;

    /// <summary>
    /// In modes 0, 1 and 4 the third crash opens the panel. In mode 3 the third is still free and
    /// the fourth opens it.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false)]
    [InlineData(0, 3, true)]
    [InlineData(1, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, true)]
    public void The_first_crashes_are_revived_for_free_then_the_panel_offers_a_video(int mode, int crashes, bool panel)
    {
        using var r = new GameplayRig(mode);
        var fail = FailVolume(r);
        for (var i = 0; i < crashes; i++)
        {
            Crash(r, fail);
            // A free revive has put the car back, unfrozen, before the next crash.
            if (i < crashes - 1) Assert.False(r.Body.IsKinematic);
        }
        // The counter includes the crash that opened the panel, so it equals the number of crashes
        // whether or not the car was put back.
        Assert.Equal(crashes, r.Revive.revive_counter);
        Assert.Equal(panel, Panel(r).ActiveSelf);
        Assert.Equal(panel, r.Body.IsKinematic);
        Assert.Equal(panel, r.Revive.startTimer);
    }

    [Fact]
    public void The_crash_sequence_runs_on_its_timetable()
    {
        using var r = new GameplayRig();
        var fail = FailVolume(r);
        // The new volume shares the master's crash panel, so this reference follows the sequence
        // that the new volume starts.
        var crashed = r.Master.Crashed!;
        Fixture.Enter(fail, r.Car);
        Assert.True(r.F.World.Log.Contains("$$$$$$$$$$$$$$$$"));
        Assert.True(r.CrashCamera.Grayscale.Enabled && r.CrashCamera.Blur.Enabled);

        // Each pair of checks brackets one change: the crash panel comes up and the music stops
        // between 1.15 s and 1.25 s, the panel is gone by 2.35 s, and the revive lands before 2.75
        // s.
        r.F.Run(1.15f);
        Assert.False(crashed.ActiveSelf);
        Assert.True(r.Music.IsPlaying);
        r.F.Run(0.1f); // 1.25 s
        Assert.True(crashed.ActiveSelf);
        Assert.False(r.Music.IsPlaying);
        r.F.Run(1.1f); // 2.35 s
        Assert.False(crashed.ActiveSelf);
        Assert.Equal(0, r.Revive.revive_counter);
        r.F.Run(0.4f); // 2.75 s
        Assert.Equal(1, r.Revive.revive_counter);
        Assert.False(r.CrashCamera.Grayscale.Enabled || r.CrashCamera.Blur.Enabled);
        Assert.True(r.Music.IsPlaying);
        Assert.True(r.Gm.chance!.ActiveSelf);
        // This brings the total to 4 s, by which time the message about the chance has hidden
        // itself again.
        r.F.Run(1.25f);
        Assert.False(r.Gm.chance.ActiveSelf);
    }

    [Fact]
    public void Fail_volumes_take_their_references_from_the_master()
    {
        using var r = new GameplayRig();
        var volume = FailVolume(r).GetComponent<LevelFailedController>()!;
        Assert.Same(r.Revive, volume.revive);
        Assert.Same(r.Music, volume.GameplayMusic);
        Assert.Same(r.Master.Crashed, volume.Crashed);
        Assert.Same(r.Master.cam, volume.cam);
    }

    [Fact]
    public void One_fall_through_several_volumes_is_one_crash()
    {
        using var r = new GameplayRig();
        var fail = FailVolume(r);
        var second = FailVolume(r);
        // The second entry into the same volume and the one into another volume at 0.5 s both fall
        // inside the running sequence. The run ends 3.5 s after the first entry, long enough for
        // an extra crash to have been counted.
        Fixture.Enter(fail, r.Car);
        Fixture.Enter(fail, r.Car);
        r.F.Run(0.5f);
        Fixture.Enter(second, r.Car);
        r.F.Run(3f);
        Assert.Equal(1, r.Revive.revive_counter);

        // Once revived, the next fall is a crash again.
        Crash(r, second);
        Assert.Equal(2, r.Revive.revive_counter);
    }

    [Fact]
    public void The_countdown_shows_5_then_counts_down_and_runs_out_into_a_loss_after_about_8_3_seconds()
    {
        // The time left drains faster than the clock: 10 gone in about 8.3 s is roughly 1.2 per
        // second. That puts 4.5 left, where the text turns to "4", at about 10 - 4.6 x 1.2, so
        // near 4.6 s.
        using var r = new GameplayRig(reviveSeconds: 10f);
        r.Revive.revive_counter = 2;
        Crash(r, FailVolume(r));
        Assert.True(Panel(r).ActiveSelf);
        var shown = new List<(float At, string Text)>();
        var t = 0f;
        // The 20 s limit ends the loop if the countdown never stops, so the test fails on its
        // checks instead of hanging.
        while (r.Revive.startTimer && t < 20f)
        {
            r.F.Step();
            t += Fixture.Frame;
            var text = r.Revive.countDown!.Text;
            // Only a change of text is recorded, with the time it first appeared, so the list is
            // the sequence the player sees.
            if (shown.Count == 0 || shown[^1].Text != text) shown.Add((t, text));
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown.Select(x => x.Text));
        // Capped at "5" for the first 4.2 s (8 s left would round to "8"), then rounded: "4" from 4.5 s left.
        Assert.InRange(shown[1].At, 4.5f, 4.65f);
        Assert.InRange(t, 8.25f, 8.4f); // the loss starts after about 8.3 s
        Assert.True(r.Ui.is_race_end);
        Assert.True(r.Revive.FillBar!.FillAmount <= 0f);
        // The race is marked as ended at once, but the lose panel has its own wait of about a
        // second.
        Assert.False(r.Lost);

        // The revive panel stays up at 0.45 s and is gone by 0.55 s, with the time left back at
        // its full 10.
        r.F.Run(0.45f);
        Assert.True(Panel(r).ActiveSelf);
        r.F.Run(0.1f);
        Assert.False(Panel(r).ActiveSelf);
        Assert.Equal(10f, r.Revive.TimeLeft);
        r.F.Run(0.5f);
        Assert.True(r.Lost); // the lose panel 1 s after the countdown ran out
        // One outcome in the log shows that the end of the countdown started the loss a single
        // time.
        Assert.Equal(1, r.OutcomesShown);
    }

    [Fact]
    public void The_countdown_stops_while_the_game_is_paused()
    {
        using var r = new GameplayRig();
        r.Revive.revive_counter = 2;
        Crash(r, FailVolume(r));
        r.F.Run(1f);
        var left = r.Revive.TimeLeft;
        r.Ui.Pause();
        // Twenty seconds is twice the whole countdown, so it would run out here if paused time
        // counted.
        r.F.Run(20f);
        Assert.Equal(left, r.Revive.TimeLeft);
        Assert.False(r.Ui.is_race_end);
        r.Ui.Resume();
        r.F.Run(1f);
        Assert.True(r.Revive.TimeLeft < left);
    }

    [Fact]
    public void A_finished_revive_video_brings_the_car_back_and_stops_the_countdown()
    {
        using var r = new GameplayRig();
        r.Revive.revive_counter = 2;
        Crash(r, FailVolume(r));
        r.F.Run(3f);
        r.Revive.OnSuccessVideoShown();
        Assert.False(Panel(r).ActiveSelf);
        Assert.False(r.Body.IsKinematic);
        Assert.False(r.Revive.startTimer);
        Assert.Equal(10f, r.Revive.TimeLeft);
        // Longer than a full countdown, so one left running would have ended the race by now.
        r.F.Run(10f);
        Assert.False(r.Ui.is_race_end);
    }

    [Fact]
    public void A_video_that_finishes_after_the_countdown_ran_out_does_not_revive()
    {
        using var r = new GameplayRig();
        r.Revive.revive_counter = 2;
        var fail = FailVolume(r);
        Crash(r, fail);
        // Nine seconds outlasts the countdown of about 8.3 s, so the loss has begun before the
        // late revive request arrives.
        r.F.Run(9f);
        Assert.True(r.Ui.is_race_end);
        r.Revive.RevivePlayer();
        Assert.True(r.Body.IsKinematic);
        // and a lost car does not crash again
        Fixture.Enter(fail, r.Car);
        r.F.Run(3f);
        // Still 3, the preset 2 plus the first crash: neither the refused revive nor the second
        // fall changed it.
        Assert.Equal(3, r.Revive.revive_counter);
        Assert.True(r.Lost);
    }

    /// <summary>
    /// The first two cases use different positions, so a car put on the checkpoint instead of on
    /// its child is noticed. In the last one the spawn point stands at height 10 and the car ends
    /// 0.65 below it.
    /// </summary>
    public static TheoryData<string, Vector3> Places => new()
    {
        { "checkpoint with a child", new Vector3(5, 1, 40) },
        { "checkpoint without children", new Vector3(0, 2, 30) },
        { "no checkpoint yet", new Vector3(0, 10 - 0.65f, 0) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_revive_places_the_car_at_the_last_checkpoint(string where, Vector3 expected)
    {
        using var r = new GameplayRig();
        var fail = FailVolume(r);
        var turn = Transform.Euler(0, 90, 0);
        switch (where)
        {
            case "checkpoint with a child":
            {
                var cp = r.F.Volume("CP", "CheckPoint");
                cp.Transform.Position = new Vector3(0, 2, 30);
                r.F.Create("Mark", parent: cp).Transform.SetPositionAndRotation(expected, turn);
                r.CheckPoints.new_checkpoint_is(cp);
                break;
            }
            case "checkpoint without children":
            {
                var cp = r.F.Volume("CP", "CheckPoint");
                cp.Transform.SetPositionAndRotation(expected, turn);
                r.CheckPoints.new_checkpoint_is(cp);
                break;
            }
            default:
                // Its first child is the intro camera, high above and behind.
                r.Spawn.Transform.Rotation = turn;
                break;
        }
        // The car starts far from each expected place and falling fast, so the position and the
        // zero speed checked below must come from the revive.
        r.Car.Transform.Position = new Vector3(100, -50, 100);
        r.Body.Velocity = new Vector3(0, -30, 5);

        Crash(r, fail);

        Assert.True(Vector3.Distance(expected, r.Car.Transform.Position) < 1e-4f, $"{where}: car at {r.Car.Transform.Position}");
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared: near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, r.Car.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Vector3.Zero, r.Body.Velocity);
    }
}
