/*
 * Runs a GameplayScene through the level intro and checks which cameras, images, labels and clips
 * are on at chosen times. Each test starts its own scene, so nothing carries over between them.
 * The timed tests move forward with AdvanceTo and look about 0.05 s before or after a step, so a
 * step that drifts further than that shows up as a failure.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

public class IntroTests
{
    // Steps after setup: Start_Intro + Count3 at 1 s, Count2 at 2.5, Count1 at 4.4, Countgo at 6.9, Startgame at 7.8.
    [Theory]
    [InlineData(0.95, -1)]
    [InlineData(1.05, 0)]
    [InlineData(2.45, 0)]
    [InlineData(2.55, 1)]
    [InlineData(4.35, 1)]
    [InlineData(4.45, 2)]
    [InlineData(6.85, 2)]
    [InlineData(6.95, 3)]
    [InlineData(7.75, 3)]
    [InlineData(7.85, -1)]
    public void Countdown_shows_one_image_of_each_set(double seconds, int shown)
    {
        using var s = new GameplayScene().Start();
        s.AdvanceTo(seconds);

        // Images holds two sets of four, and the partner of image i sits at i + 4. With shown = 2,
        // images 2 and 6 must be on and the other six off; -1 matches no index, so all eight must
        // be off.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i == shown, s.Images[i].ActiveSelf);
            Assert.Equal(i == shown, s.Images[i + 4].ActiveSelf);
        }
    }

    [Fact]
    public void Intro_camera_takes_over_at_one_second_and_hands_back_at_seven_point_eight()
    {
        using var s = new GameplayScene().Start();
        var introCam = s.Gm.Camera321_!;
        var cam = introCam.GetComponent<Camera>()!;
        var carCam = s.CarCameraObject.GetComponent<Camera>()!;
        Assert.False(s.UiCamera.ActiveSelf);
        Assert.False(s.DepthCamera.ActiveSelf);
        Assert.False(cam.Enabled);

        s.AdvanceTo(1.05);
        Assert.True(cam.Enabled);
        Assert.Equal(100f, cam.FarClip);
        Assert.False(cam.AllowHdr || cam.AllowMsaa);
        Assert.False(carCam.Enabled);
        Assert.Equal(IntroGameStarting_Script.IntroState, introCam.GetComponent<Animator>()!.CurrentState);

        // This check just before the 7.8 s step ties the UI camera's return to that step and not
        // to the camera change at 1 s.
        s.AdvanceTo(7.75);
        Assert.False(s.UiCamera.ActiveSelf);

        s.AdvanceTo(7.85);
        Assert.True(s.UiCamera.ActiveSelf);
        Assert.True(s.DepthCamera.ActiveSelf);
        Assert.True(carCam.Enabled);
        Assert.False(introCam.ActiveSelf);
        Assert.False(s.Intro.Object.ActiveSelf);
    }

    [Fact]
    public void The_cars_speed_label_appears_when_the_game_starts()
    {
        using var s = new GameplayScene().Start();
        var label = s.Gm.currentVehicle!.GetComponent<PickItemsController>()!.TextKm!;
        s.AdvanceTo(7.75);
        Assert.False(label.ActiveSelf);
        s.AdvanceTo(7.85);
        Assert.True(label.ActiveSelf);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void Time_trial_counter_appears_only_at_the_start_of_a_time_trial(int mode, bool shownAtStart)
    {
        // The mode is handed in with the constructor so that it is stored by the time the scene
        // starts.
        using var s = new GameplayScene(st => st.Set(StoredKeys.Mode, mode)).Start();
        s.AdvanceTo(7.75);
        Assert.False(s.TimeTrailCounter.ActiveSelf);

        s.AdvanceTo(7.85);
        Assert.Equal(shownAtStart, s.TimeTrailCounter.ActiveSelf);
    }

    [Fact]
    public void Pause_button_shows_at_the_start_of_the_intro_and_the_clock_runs_normally()
    {
        using var s = new GameplayScene().Start();
        Assert.True(s.Gm.pauseButton!.ActiveSelf);
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void Each_voice_clip_replaces_the_previous_one()
    {
        using var s = new GameplayScene().Start();
        var audio = s.Intro.GetComponent<AudioSource>()!;
        s.AdvanceTo(2.55);
        // Same compares references, so another clip with equal content would not pass.
        Assert.Same(s.Intro.count2, audio.Clip);
        Assert.True(audio.IsPlaying);
        s.AdvanceTo(6.95);
        Assert.Same(s.Intro.countgo, audio.Clip);
    }
}
