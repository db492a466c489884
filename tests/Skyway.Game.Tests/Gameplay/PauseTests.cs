/*
 * Checks what pausing stops and what resuming brings back: time scale, panels, muted sources, car
 * sound, pending outcomes and the time-trial countdown. While the game is paused the tests step
 * the scene through Script.Advance, as game time itself stands still, and return to the scene's
 * own Advance after Resume.
 */
namespace Skyway.Game.Tests.Gameplay;

public class PauseTests
{
    [Fact]
    public void Pause_freezes_and_mutes_and_resume_restores()
    {
        using var s = new GameplayScene().Start();
        s.Advance(2.5); // past the quiet start
        s.CarSounds.get_all_audiosources(s.CarSound);
        Assert.False(s.Muted.Mute);

        s.Ui.Pause();
        Assert.Equal(0f, s.World.Time.TimeScale);
        Assert.True(s.PausePanel.ActiveSelf);
        Assert.True(s.Muted.Mute);
        Assert.False(s.CarSound.ActiveSelf);
        // The listener volume stays at 1, so the silence comes from muting sources and switching
        // off the car's sound, not from the master volume.
        Assert.Equal(1f, s.World.ListenerVolume);
        Assert.True(s.Ui.NativeUI_Canvas!.ActiveSelf);
        Assert.Equal(1, s.NativeAds.NativeAdRequests);
        Assert.Same(s.Ui.Button1_Sound, s.Gm.GetComponent<Skyway.Engine.AudioSource>()!.LastOneShot);

        var frozenAt = s.World.Time.Time;
        s.Script.Advance(3);
        Assert.Equal(frozenAt, s.World.Time.Time);

        s.Ui.Resume();
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.False(s.PausePanel.ActiveSelf);
        Assert.False(s.Muted.Mute);
        Assert.True(s.CarSound.ActiveSelf);
        Assert.False(s.Ui.NativeUI_Canvas.ActiveSelf);
        Assert.Same(s.Ui.Button2_Sound, s.Gm.GetComponent<Skyway.Engine.AudioSource>()!.LastOneShot);
    }

    [Fact]
    public void A_pending_outcome_waits_through_a_pause()
    {
        using var s = new GameplayScene().Start();
        s.Ui.StartGameOver(true, 0.5f);
        s.Ui.Pause();
        // Four times the outcome's delay, so a wait that ignored the pause would have shown the
        // panel by now.
        s.Script.Advance(2);
        Assert.False(s.WinPanel.ActiveSelf);

        s.Ui.Resume();
        s.Advance(0.6);
        Assert.True(s.WinPanel.ActiveSelf);
    }

    [Fact]
    public void Pausing_without_a_car_sound_group_still_pauses()
    {
        // Changing the tag before the start leaves no object to be found as the car sound group;
        // Pause and Resume must cope with that.
        using var s = new GameplayScene { Configure = sc => sc.CarSounds.Object.Tag = "Untagged" }.Start();
        s.Ui.Pause();
        Assert.Equal(0f, s.World.Time.TimeScale);
        s.Ui.Resume();
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void The_first_two_seconds_are_quiet_for_the_muted_sources()
    {
        using var s = new GameplayScene().Start();
        Assert.True(s.Muted.Mute);
        // The checks at 1.9 s and 2.05 s close in on the 2 s mark from both sides.
        s.AdvanceTo(1.9);
        Assert.True(s.Muted.Mute);
        s.AdvanceTo(2.05);
        Assert.False(s.Muted.Mute);
    }

    [Fact]
    public void Disabled_controls_stay_hidden_for_the_rest_of_the_level()
    {
        using var s = new GameplayScene().Start();
        s.Ui.DisableAllControls();
        s.Ui.Pause();
        s.Ui.Resume();
        // Ten seconds also take the scene past the end of the intro, so neither resuming nor the
        // game start may bring the controls back.
        s.Advance(10);
        Assert.All(s.Controls, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Pausing_a_time_trial_freezes_its_countdown()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.Mode, 4)).Start();
        s.Advance(2);
        s.Ui.Pause();
        var left = s.Countdown.lapTimeCounter;
        s.Script.Advance(5);
        Assert.Equal(left, s.Countdown.lapTimeCounter);

        s.Ui.Resume();
        s.Advance(1);
        // Time moves in whole frames, so a second of play may be slightly off; the frozen value
        // above must match exactly.
        Assert.InRange(s.Countdown.lapTimeCounter, left - 1.05f, left - 0.95f);
    }
}
