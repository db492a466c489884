/*
 * Checks the boost controller through direct calls, mostly without frames in between, since a
 * press or release takes effect at once. PointerDown raises the top speed and widens the camera,
 * and PointerUp writes back the values remembered in the Original fields. Those are taken when the
 * controller first runs and again when the controls are switched on, so they must be right before
 * a boost begins. The second class starts without a car and follows how the controller picks one
 * up late.
 */
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

public sealed class BoostTests : IDisposable
{
    private readonly StuntRig _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_controller_registers_itself_and_takes_the_cars_values_when_it_first_runs()
    {
        // No frame is run here: the rig has already taken the controller through its first run by
        // the time its constructor returns.
        Assert.Same(_r.Boost, BoostController.instance);
        Assert.Same(_r.Controller, _r.Boost.carCtrl);
        Assert.Equal(StuntRig.CarTopSpeed, _r.Boost.OriginalMaxSpeed);
        Assert.Equal(StuntRig.CameraMinFov, _r.Boost.OriginalFov);
        Assert.Equal(StuntRig.CameraMaxFov, _r.Boost.OriginalMaxFov);
        Assert.Equal(0f, _r.NosSound.Volume);
        Assert.False(_r.Wind.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_button_boosts_with_sound_blur_and_wind()
    {
        _r.Boost.PointerDown();

        Assert.Equal(300f, _r.MaxSpeed);
        Assert.Equal((80f, 95f), _r.Fov);
        Assert.True(_r.Throttle.IsPressed);
        Assert.Equal(1f, _r.NosSound.Volume);
        Assert.True(_r.NosSound.IsPlaying);
        Assert.Same(_r.Car, _r.NosSound.Object.Parent);
        Assert.True(_r.BlurOn);
        Assert.True(_r.Wind.ActiveSelf);
    }

    [Fact]
    public void Releasing_the_button_restores_the_remembered_values_and_silences_the_sound()
    {
        _r.Boost.PointerDown();
        _r.F.Run(2f);
        // 240 is neither the boosted nor the remembered speed, so the release must write the
        // remembered value and not just undo what the press did.
        _r.Controller.MaxSpeed = 240f; // changed elsewhere while boosting

        _r.Boost.PointerUp();

        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.Equal((StuntRig.CameraMinFov, StuntRig.CameraMaxFov), _r.Fov);
        Assert.False(_r.Throttle.IsPressed);
        Assert.Equal(0f, _r.NosSound.Volume);
        Assert.True(_r.NosSound.IsPlaying); // runs on silently
        Assert.False(_r.BlurOn);
        Assert.False(_r.Wind.ActiveSelf);
    }

    /// <summary>
    /// Each limit is judged separately and only when it is below 1: (0.5, 70) gives (55, 70), while
    /// a minimum of exactly 1 is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 55f, 55f)]
    [InlineData(0.5f, 70f, 55f, 70f)]
    [InlineData(65f, 0.99f, 65f, 55f)]
    [InlineData(1f, 90f, 1f, 90f)]
    public void Restoring_puts_55_where_a_remembered_field_of_view_is_below_1(float min, float max, float restoredMin, float restoredMax)
    {
        _r.Boost.OriginalFov = min;
        _r.Boost.OriginalMaxFov = max;
        _r.Boost.DoubleSpecs();

        _r.Boost.OriginalSpecs();

        Assert.Equal((restoredMin, restoredMax), _r.Fov);
        // The replacement is also stored in the remembered fields, so a later restore starts from
        // 55 and not from the unusable value.
        Assert.Equal((restoredMin, restoredMax), (_r.Boost.OriginalFov, _r.Boost.OriginalMaxFov));
    }

    [Fact]
    public void Switching_the_controls_on_remembers_the_cars_values_again_and_logs_the_speed()
    {
        _r.Controller.MaxSpeed = 210f;
        _r.FollowCamera.ThirdPersonMinFov = 58f;
        _r.FollowCamera.ThirdPersonMaxFov = 72f;

        _r.Gm.ControlsActive();

        Assert.True(_r.F.World.Log.Contains(" Max speed is :210"));
        Assert.Equal(210f, _r.Boost.OriginalMaxSpeed);
        Assert.Equal((58f, 72f), (_r.Boost.OriginalFov, _r.Boost.OriginalMaxFov));
        // A full press and release must now end at 210, which shows that the new value replaced
        // the one taken at the first run.
        _r.Boost.PointerDown();
        _r.Boost.PointerUp();
        Assert.Equal(210f, _r.MaxSpeed);
    }

    [Fact]
    public void Values_taken_while_boosting_do_not_replace_the_cars_own()
    {
        _r.Boost.PointerDown();
        // The car reads 300 and the camera 80 to 95 at this moment. If get_val stored them, the
        // release would restore the boost itself and the car would stay fast.
        _r.Boost.get_val();
        _r.Boost.PointerUp();
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.Equal((StuntRig.CameraMinFov, StuntRig.CameraMaxFov), _r.Fov);
    }

    [Fact]
    public void Holding_the_button_does_nothing_more_over_time()
    {
        _r.Boost.PointerDown();
        var plays = _r.NosSound.PlayCount;
        // A press acts once. Thirty seconds of frames must neither restart the sound nor let the
        // boost run out.
        _r.F.Run(30f);
        Assert.Equal(300f, _r.MaxSpeed);
        Assert.Equal(plays, _r.NosSound.PlayCount);
        Assert.True(_r.Throttle.IsPressed);
    }

    [Fact]
    public void An_automatic_boost_has_no_sound_wind_or_blur()
    {
        var start = AutoVolume(enter: true);
        Fixture.Enter(start, _r.Car);
        // Several frames run because the volume applies its boost again in each of them, and none
        // may bring in the effects of a button press.
        _r.F.Step(3);
        Assert.Equal(300f, _r.MaxSpeed);
        Assert.Equal(0f, _r.NosSound.Volume);
        Assert.False(_r.NosSound.IsPlaying);
        Assert.False(_r.Wind.ActiveSelf);
        Assert.False(_r.BlurOn);
    }

    [Fact]
    public void Particles_are_hidden_when_the_scene_starts()
    {
        var particles = _r.F.Create("NosParticles");
        // The particles are a separate object from the one carrying the script, so hiding them
        // leaves the script's own object active.
        _r.F.Create("Holder").AddComponent<NosParticles>(n => n.Nos = particles);
        _r.F.Step();
        Assert.False(particles.ActiveSelf);
    }

    private SceneObject AutoVolume(bool enter)
    {
        var volume = _r.Volume(enter ? "AutoNos" : "AutoNosOff");
        volume.AddComponent<AutoNos_Script>(a => a.Enter = enter);
        _r.F.Step();
        return volume;
    }
}

/// <summary>A boost pressed before the gameplay controller has a car.</summary>
public sealed class BoostBeforeCarTests : IDisposable
{
    /// <summary>
    /// The controller has already run without finding a car, so its remembered values were not
    /// taken from one; each test decides whether a car turns up later.
    /// </summary>
    private readonly StuntRig _r = new(carKnown: false);

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_first_press_only_picks_up_the_car_and_the_next_one_boosts()
    {
        Assert.Null(_r.Boost.carCtrl);
        _r.Gm.currentVehicle = _r.Controller;

        _r.Boost.PointerDown();
        Assert.Same(_r.Controller, _r.Boost.carCtrl);
        // This press spends itself on finding the car: the camera already shows the boosted view
        // while the top speed is still the car's own.
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.Equal((80f, 95f), _r.Fov);

        _r.Boost.PointerUp();
        _r.Boost.PointerDown();
        Assert.Equal(300f, _r.MaxSpeed);
    }

    [Fact]
    public void Releasing_after_such_a_press_gives_the_car_its_own_top_speed_not_zero()
    {
        _r.Gm.currentVehicle = _r.Controller;
        _r.Boost.PointerDown();
        // The second press, with no release in between, is the one that raises the speed. The
        // car's own speed has to be remembered before that, or the release would write back the 0
        // of a field that was never set.
        _r.Boost.PointerDown();
        _r.Boost.PointerUp();
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.Equal((55f, 55f), _r.Fov); // the camera was never taken: the stand-in view
    }

    [Fact]
    public void Without_any_car_the_operations_change_only_the_camera()
    {
        _r.Boost.PointerDown();
        _r.Boost.PointerUp();
        _r.Boost.get_val();
        Assert.Null(_r.Boost.carCtrl);
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        // get_val logs this line when it reads a car's speed, so its absence shows that the call
        // stopped before reading one.
        Assert.DoesNotContain(_r.F.World.Log.Recent, l => l.StartsWith(" Max speed is :", StringComparison.Ordinal));
    }
}
