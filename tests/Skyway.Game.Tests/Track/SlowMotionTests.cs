/*
 * Checks the trigger volume that slows the game and swaps the car camera for a slow-motion one,
 * and the dashboard button whose click changes the time scale. The constructor builds a car tagged
 * Player and two cameras, the slow-motion one switched off, and SloMoVolume adds a volume wired to
 * them. Tests enter the volume, advance the world with Run, then read the time scale and the
 * cameras' ActiveSelf flags. Run counts real seconds while the volume's delay counts game seconds,
 * so the waits depend on the time scale in force.
 */
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

public sealed class SlowMotionTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _car;
    private readonly SceneObject _carCam;
    private readonly SceneObject _sloMoCam;

    public SlowMotionTests()
    {
        _car = _f.Create("Car", "Player");
        _carCam = _f.Create("CarCamera");
        _carCam.AddComponent<Camera>();
        _sloMoCam = _f.Create("SloMoCamera");
        _sloMoCam.AddComponent<Camera>();
        _sloMoCam.SetActive(false);
    }

    public void Dispose() => _f.Dispose();

    private float TimeScale
    {
        get => _f.World.Time.TimeScale;
        set => _f.World.Time.TimeScale = value;
    }

    /// <summary>
    /// The cameras are assigned in the setup callback, and the closing step gives the new
    /// components a frame to run before a test enters the volume.
    /// </summary>
    private SceneObject SloMoVolume(string tag = "Untagged")
    {
        var volume = _f.Volume("SlowMotion", tag);
        volume.AddComponent<DashboardButton>(SlowMotionButtons.MakeSlowMotion);
        volume.AddComponent<SloMoCameraChangeScript>(s =>
        {
            s.CarCam = _carCam;
            s.SloMoCam = _sloMoCam;
        });
        _f.Step();
        return volume;
    }

    /// <summary>
    /// The delay of 0.7 game seconds lasts 0.7 / 0.2 = 3.5 real seconds when the click slows the
    /// game, but 0.7 when it speeds it up to 1. State is read 0.1 s either side of the end, so at
    /// 3.4 s and 3.6 s in the first row.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f, 3.5f)]  // 0.7 s of game time at 0.2
    [InlineData(0.2f, 1f, 0.7f)]  // already slow: the first click speeds up, the second slows down again
    public void Slow_motion_switches_cameras_and_the_time_scale_for_0_7_seconds_of_game_time(float before, float during, float realSeconds)
    {
        var volume = SloMoVolume();
        TimeScale = before;

        Fixture.Enter(volume, _car);

        Assert.Equal(during, TimeScale);
        Assert.True(_sloMoCam.ActiveSelf);
        Assert.False(_carCam.ActiveSelf);
        _f.Run(realSeconds - 0.1f);
        Assert.Equal(during, TimeScale);
        Assert.False(_carCam.ActiveSelf);
        _f.Run(0.2f);
        Assert.Equal(before, TimeScale);
        Assert.True(_carCam.ActiveSelf);
        Assert.False(_sloMoCam.ActiveSelf);
    }

    [Fact]
    public void The_volume_finds_its_dashboard_button_on_its_own_object()
    {
        var volume = SloMoVolume();
        Assert.Same(volume.GetComponent<DashboardButton>(), volume.GetComponent<SloMoCameraChangeScript>()!.DIS);
    }

    /// <summary>
    /// Each row spoils one condition. In the first the entering object does carry the Player tag,
    /// so only the volume's tag can refuse it; in the second only the object's tag can.
    /// </summary>
    [Theory]
    [InlineData("slomo", "Player")]    // a volume tagged "slomo" ignores the car
    [InlineData("Untagged", "Untagged")] // something other than the car
    public void Slow_motion_ignores(string volumeTag, string enteringTag)
    {
        var volume = SloMoVolume(volumeTag);
        Fixture.Enter(volume, _f.Create("Other", enteringTag));
        _f.Step();
        Assert.Equal(1f, TimeScale);
        Assert.True(_carCam.ActiveSelf);
        Assert.False(_sloMoCam.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_volume_early_does_not_end_slow_motion()
    {
        var volume = SloMoVolume();
        Fixture.Enter(volume, _car);
        _f.Run(0.5f);
        Fixture.Exit(volume, _car);
        // One real second in total is 0.2 s of game time at this scale, well short of 0.7, so slow
        // motion has to be still on.
        _f.Run(0.5f);
        Assert.Equal(0.2f, TimeScale);
        Assert.True(_sloMoCam.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_switched_off_during_slow_motion_ends_it_at_once_and_only_once(bool deactivateObject)
    {
        var volume = SloMoVolume();
        Fixture.Enter(volume, _car);
        _f.Run(1f);

        if (deactivateObject) volume.SetActive(false);
        else volume.GetComponent<SloMoCameraChangeScript>()!.Enabled = false;

        Assert.Equal(1f, TimeScale);
        Assert.True(_carCam.ActiveSelf);
        Assert.False(_sloMoCam.ActiveSelf);
        // Only 0.2 of the 0.7 game seconds had passed at the switch-off. Four more seconds outlast
        // the rest, and a countdown still alive would click the toggle again and drop the scale
        // from 1 to 0.2.
        _f.Run(4f);
        Assert.Equal(1f, TimeScale);
    }

    /// <summary>
    /// The button goes to 1 from exactly 0.2 and to 0.2 from the other rows, a frozen game
    /// included. The 0.20001 row shows that a near miss does not count as slow.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0.2f)]
    [InlineData(0.20001f, 0.2f)]
    public void The_dashboard_slow_motion_button_toggles_between_0_2_and_1(float before, float after)
    {
        var button = _f.Create("Dashboard").AddComponent<DashboardButton>(SlowMotionButtons.MakeSlowMotion);
        _f.Step();
        TimeScale = before;
        button.Click();
        Assert.Equal(after, TimeScale);
    }

    [Fact]
    public void Two_clicks_bring_the_time_scale_back_exactly()
    {
        var button = _f.Create("Dashboard").AddComponent<DashboardButton>(SlowMotionButtons.MakeSlowMotion);
        _f.Step();
        for (var i = 0; i < 5; i++)
        {
            button.Click();
            Assert.Equal(0.2f, TimeScale);
            button.Click();
            Assert.Equal(1f, TimeScale);
        }
    }
}

/// <summary>Sets up a car-package dashboard button as its slow-motion button.</summary>
internal static class SlowMotionButtons
{
    public static void MakeSlowMotion(DashboardButton button) => button.Type = DashboardButtonType.SlowMotion;
}
