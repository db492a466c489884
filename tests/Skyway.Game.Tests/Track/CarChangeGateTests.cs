/*
 * Checks gates that repaint the car, change the music and lead into an advertisement break, all
 * driven by one countdown in the gameplay controller. The count starts at 6 and drops with each
 * pass: the third gate of a round changes the music, and the sixth resets the count and schedules
 * the break. The break runs on real time, because it sets TimeScale to 0 and freezes game time,
 * and it ends only with TapToContinue. The name tag and the guard against a second advertisement
 * call count game time instead. A second class covers a missing advertisement caller, paints or
 * car body.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

public sealed class CarChangeGateTests : IDisposable
{
    private readonly GateRig _r = new();

    public void Dispose() => _r.Dispose();

    private World W => _r.World;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_gate_paints_slot_0_keeps_slot_1_and_shows_the_name_of_the_paint(int paintCount)
    {
        var paints = GateRig.Paints(paintCount);
        var gate = _r.Gate(paints);

        for (var pass = 0; pass < 5; pass++)
        {
            _r.Pass(gate);
            var slots = _r.BodyRenderer.Materials;
            Assert.Equal(2, slots.Count);
            Assert.Same(_r.Glass, slots[1]);
            // With several paints the test does not fix which one is used; it looks up the index
            // and requires the name at that same index, so CarNames must be in the order of the
            // paints.
            var a = Array.IndexOf(paints, slots[0]);
            Assert.True(a >= 0, "slot 0 holds one of the gate's paints");
            if (paintCount == 1) Assert.Equal(0, a);
            Assert.Equal(_r.Gm.CarNames[a], _r.NameText.Text);
            Assert.Same(paints[a], gate.Temp[0]);
            Assert.Same(_r.Glass, gate.Temp[1]);
        }
        Assert.Equal(5, gate.GetComponent<AudioSource>()!.PlayCount);
    }

    [Fact]
    public void The_name_tag_shows_for_three_seconds_of_game_time()
    {
        var gate = _r.Gate();
        Assert.False(_r.NameTag.ActiveSelf);
        W.Time.TimeScale = 0.5f;
        _r.Pass(gate);
        Assert.True(_r.NameTag.ActiveSelf);
        // At half speed 5.8 s are 2.9 s of game time; the next 0.4 s bring it to 3.1 and past the
        // limit.
        _r.F.Run(5.8f); // 2.9 s of game time
        Assert.True(_r.NameTag.ActiveSelf);
        _r.F.Run(0.4f);
        Assert.False(_r.NameTag.ActiveSelf);
    }

    [Fact]
    public void Every_pass_counts_down_and_logs_even_through_the_same_gate()
    {
        var gate = _r.Gate();
        _r.Pass(gate, 2);
        Assert.Equal(4, _r.Gm.carchangeCount);
        Assert.Equal(2, W.Log.Count("CarChanged"));
        // The count is logged after it drops, so the first pass from 6 writes 5.
        Assert.True(W.Log.Contains("CarChange_Counter5"));
        Assert.True(W.Log.Contains("CarChange_Counter4"));
    }

    [Fact]
    public void Only_the_player_car_changes()
    {
        var gate = _r.Gate();
        var other = _r.F.Create("Traffic");
        Fixture.Enter(gate.Object, other);
        Assert.Equal(6, _r.Gm.carchangeCount);
        Assert.Same(_r.Paint, _r.BodyRenderer.Materials[0]);
    }

    /// <summary>
    /// The stored index names the clip to play next and moves on by one afterwards. With 0 stored
    /// and nine gates, gate 3 plays clip 0 and stores 1, then gate 9 plays clip 1 and stores 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2, null, 0)]  // before the third gate nothing changes
    [InlineData(0, 3, 0, 1)]
    [InlineData(2, 3, 2, 3)]
    [InlineData(3, 3, 3, 0)]     // the last clip wraps the stored index to 0
    [InlineData(0, 9, 1, 2)]     // gates 3 and 9
    [InlineData(0, 5, 0, 1)]
    public void The_third_gate_of_each_round_changes_the_music(int freeBg, int gates, int? clip, int storedAfter)
    {
        var gate = _r.Gate();
        // Written after the gameplay controller has put its own 0 in the store, so that the row's
        // value is the one the gate reads.
        W.Store.Set(StoredKeys.FreeBG, freeBg);
        _r.Pass(gate, gates);
        Assert.Same(clip is { } c ? GateRig.Clips[c] : GateRig.SceneMusic, _r.Music.Clip);
        Assert.Equal(clip is null ? 0 : gates >= 9 ? 2 : 1, _r.Music.PlayCount);
        // A missing key reads as -1, so it cannot pass for index 0.
        Assert.Equal(storedAfter, (W.Store.Has(StoredKeys.FreeBG) ? W.Store.Get(StoredKeys.FreeBG) : -1));
        if (clip is not null) Assert.True(W.Log.Contains("%%%%%%%%%%%%Count is" + freeBg));
    }

    [Fact]
    public void The_music_cycles_through_four_clips_and_counts_its_changes()
    {
        var gate = _r.Gate();
        Assert.Equal(0, (W.Store.Has(StoredKeys.FreeBG) ? W.Store.Get(StoredKeys.FreeBG) : -1)); // the gameplay controller starts the cycle
        var played = new List<string>();
        for (var i = 1; i <= 30; i++)
        {
            _r.Pass(gate);
            // Gates 3, 9, 15, 21 and 27 change the clip, five times in all, so the fifth change
            // wraps round to the first clip. Between them the last clip has to stay.
            if (i % 6 == 3) played.Add(_r.Music.Clip!.Name);
            else Assert.Equal(i < 3 ? "scene-music" : played[^1], _r.Music.Clip!.Name);
        }
        Assert.Equal(["bg0", "bg1", "bg2", "bg3", "bg0"], played);
        Assert.Equal(4, gate.MusicChangeCount);
        Assert.True(W.Log.Contains("########################Its 3"));
        // The fifth change played clip 0 again, so the next one in line is 1.
        Assert.Equal(1, W.Store.Get(StoredKeys.FreeBG));
    }

    [Fact]
    public void The_sixth_gate_starts_the_break_five_real_seconds_later_and_it_runs_to_the_continue_button()
    {
        var gate = _r.Gate();
        Assert.Same(_r.AdPanel, gate.Adpanel);
        Assert.Same(_r.ContinueButton, gate.Continuebtn);
        _r.Pass(gate, 5);
        Assert.False(_r.Overlay.ActiveSelf);

        // In slow motion: the break keeps to real time, the car drives on until then.
        W.Time.TimeScale = 0.5f;
        _r.Pass(gate);
        // The sixth pass has already put the count back to 6, although the break itself is still
        // five seconds away.
        Assert.Equal(6, _r.Gm.carchangeCount);
        // Switched on by hand so that the release during the break has something to turn off.
        _r.Wind.SetActive(true);
        var start = W.Time.RealTime;
        double Since() => W.Time.RealTime - start;

        _r.F.Script.AdvanceUntil(() => W.Time.TimeScale == 0f, 6);
        // Times are measured from the sixth gate. The freeze comes at 5 s, the first count at 5.5,
        // one more each second down to 9.5, the advertisement at 10.5 and the button at 11.5, each
        // with two frames of leeway.
        Assert.InRange(Since(), 5.0, 5.0 + 2 * Fixture.Frame);
        Assert.True(_r.Overlay.ActiveSelf);
        Assert.True(_r.AdPanel.ActiveSelf);
        Assert.False(_r.ContinueButton.ActiveSelf);
        Assert.False(_r.Canvas.ActiveSelf);
        Assert.Equal(0f, W.ListenerVolume);
        Assert.Equal(0, _r.Notification.PlayCount);

        _r.F.Script.AdvanceUntil(() => _r.Counter.Text == "5 SEC", 1);
        Assert.InRange(Since(), 5.5, 5.5 + 2 * Fixture.Frame);
        Assert.Equal(1, _r.Notification.PlayCount);
        foreach (var (text, at) in new[] { ("4 SEC", 6.5), ("3 SEC", 7.5), ("2 SEC", 8.5), ("1 SEC", 9.5), ("NOW SHOWING ADS", 10.5) })
        {
            _r.F.Script.AdvanceUntil(() => _r.Counter.Text == text, 1.1, text);
            Assert.InRange(Since(), at, at + 2 * Fixture.Frame);
        }

        // The advertisement call and the release of everything the player might hold.
        Assert.True(gate.hasCalled);
        // The panel is switched off and on again once. Its probe had already counted one enable
        // before the break, hence the subtraction.
        Assert.Equal((1, 1), (_r.ControlsProbe.Disables, _r.ControlsProbe.Enables - 1));
        Assert.True(_r.ControlsPanel.ActiveSelf);
        Assert.False(_r.Wind.ActiveSelf);
        Assert.All(_r.Buttons, b => Assert.Equal(1, b.Resets));

        _r.F.Script.AdvanceUntil(() => _r.ContinueButton.ActiveSelf, 1.1);
        Assert.InRange(Since(), 11.5, 11.5 + 2 * Fixture.Frame);
        Assert.False(_r.AdPanel.ActiveSelf);

        // Frozen and silent until the player continues.
        _r.F.Run(10f);
        Assert.Equal(0f, W.Time.TimeScale);
        Assert.Equal(0f, W.ListenerVolume);
        Assert.True(gate.hasCalled);

        // The clock goes back to what it was before the break (here the slow motion's 0.5).
        _r.Gm.TapToContinue();
        Assert.Equal(0.5f, W.Time.TimeScale);
        Assert.False(_r.Overlay.ActiveSelf);
        Assert.True(_r.Canvas.ActiveSelf);
        Assert.Equal(1f, W.ListenerVolume);

        // The guard against a second advertisement call counts game time from here (the slow
        // motion over, so game time is real time again).
        W.Time.TimeScale = 1f;
        _r.F.Run(2.9f);
        Assert.True(gate.hasCalled);
        _r.F.Run(0.2f);
        Assert.False(gate.hasCalled);
    }

    [Fact]
    public void The_twelfth_gate_starts_the_second_break()
    {
        var gate = _r.Gate();
        _r.Pass(gate, 6);
        // Twelve seconds cover the whole break, which needs 11.5 to reach the continue button.
        _r.F.Run(12f);
        _r.Gm.TapToContinue();
        _r.Pass(gate, 5);
        // Six seconds are more than the delay before a break, so the eleventh gate is shown not to
        // start one.
        _r.F.Run(6f);
        Assert.Equal(1f, W.Time.TimeScale);
        _r.Pass(gate);
        _r.F.Run(5.1f);
        Assert.Equal(0f, W.Time.TimeScale);
    }

    [Fact]
    public void Rounds_of_gates_and_their_breaks_allocate_nothing_once_warm()
    {
        var gate = _r.Gate();
        W.Store.HoldWrites = true; // as while the car drives
        var frozen = 0;
        void Round()
        {
            for (var i = 0; i < CarChanger_Script.GatesPerBreak; i++)
            {
                gate.ChangeCar(); // what a player car's entry does, without the fixture's reflection
                _r.F.Run(0.5f);
            }
            // Long enough for the break to reach its end, where the clock stays frozen until
            // TapToContinue.
            _r.F.Run(12f);
            if (W.Time.TimeScale == 0f) frozen++;
            _r.Gm.TapToContinue();
            // Lets the three seconds of the advertisement guard run out, so that the next round's
            // call is not refused and every round does the same work.
            _r.F.Run(3.5f);
        }
        // Two rounds come first, so that one-time allocations are made before the measured round.
        Round();
        Round();
        // The counter covers only the calling thread, so the frames have to run on it for their
        // allocations to be seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, frozen); // three breaks ran
        Assert.Equal(3, W.Log.Count("CarChange_Counter0"));
    }

    [Fact]
    public void An_advertisement_call_blocks_another_for_three_seconds_of_game_time()
    {
        var gate = _r.Gate();
        gate.ShowAd();
        Assert.True(gate.hasCalled);
        _r.F.Run(2f);
        gate.ShowAd(); // refused: does not restart the three seconds
        // 3.1 s after the first call but only 1.1 s after the refused one, so a restarted guard
        // would still be set.
        _r.F.Run(1.1f);
        Assert.False(gate.hasCalled);
    }
}

public sealed class CarChangeGateWithoutAdsTests : IDisposable
{
    private readonly GateRig _r = new(withAdsCaller: false);

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Without_an_advertisement_caller_the_break_still_reaches_the_continue_button()
    {
        // The static instance must be empty here; one left by another test would make this an
        // ordinary break.
        Assert.Null(AdsCalling.instance);
        var gate = _r.Gate();
        _r.Pass(gate, 6);
        // Just past the 11.5 s at which the button appears when an advertisement caller is
        // present, so the schedule must not depend on one.
        _r.F.Run(11.6f);
        Assert.Equal("NOW SHOWING ADS", _r.Counter.Text);
        Assert.True(_r.ContinueButton.ActiveSelf);
        Assert.False(_r.AdPanel.ActiveSelf);
        Assert.Equal(0f, _r.World.Time.TimeScale);
    }

    [Fact]
    public void A_gate_without_paints_or_a_car_body_still_counts()
    {
        // With no car model the second gate has paints but nothing to put them on, while the bare
        // gate has no paints at all. Both passes still lower the count from 6 to 4.
        _r.Car.GetComponent<PickItemsController>()!.CarModel = null;
        var bare = _r.Gate([], "Bare");
        var gate = _r.Gate(name: "Gate");
        _r.Pass(bare);
        _r.Pass(gate);
        Assert.Equal(4, _r.Gm.carchangeCount);
        Assert.Same(_r.Paint, _r.BodyRenderer.Materials[0]);
        Assert.True(_r.NameTag.ActiveSelf);
    }
}
