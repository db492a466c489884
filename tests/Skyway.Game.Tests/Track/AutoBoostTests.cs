/*
 * Checks the two ways a boost is driven frame by frame: by trigger volumes and by a held key. In
 * the first class a start volume sets its own start flag when the car enters, and while that flag
 * is set each frame applies the boost again; a stop volume clears the flag of the volume in
 * AutoNos_Script.instance. The second class runs the rig in keyboard mode, where the boost key is
 * read every frame and a frame without it restores the car. Volumes get one frame to run before
 * anything is sent into them.
 */
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

public sealed class AutoBoostTests : IDisposable
{
    private readonly StuntRig _r = new();
    public void Dispose() => _r.Dispose();

    private SceneObject Start(string name = "AutoNos", bool enter = true)
    {
        var volume = _r.Volume(name);
        volume.AddComponent<AutoNos_Script>(a => a.Enter = enter);
        _r.F.Step();
        return volume;
    }

    private SceneObject Stop()
    {
        var volume = _r.Volume("AutoNosStop");
        volume.AddComponent<AutoNos_Stop_Script>();
        _r.F.Step();
        return volume;
    }

    /// <summary>
    /// The whole boosted state at once: top speed, both camera limits and both buttons. One value
    /// left behind by a partial restore or a partial boost makes it false.
    /// </summary>
    private bool Boosting => _r.MaxSpeed == 300f && _r.Fov == (80f, 95f) && _r.NosButton.IsPressed && _r.Throttle.IsPressed;

    [Fact]
    public void An_automatic_boost_is_re_applied_every_frame_until_a_stop_volume()
    {
        var start = Start();
        Fixture.Enter(start, _r.Car);
        Assert.True(start.GetComponent<AutoNos_Script>()!.start);
        Assert.True(_r.F.World.Log.Contains("Boost On"));
        _r.F.Step();
        Assert.True(Boosting);

        // Whatever the player does with the buttons, the next frame boosts again.
        for (var i = 0; i < 5; i++)
        {
            // Undoes the boost in three ways: PointerUp restores the car's values, the button is
            // let go, and 100 is neither the boosted nor the normal top speed. Only a fresh boost
            // in the next frame can make Boosting true again.
            _r.Boost.PointerUp();
            _r.NosButton.Hold(false);
            _r.Controller.MaxSpeed = 100f;
            _r.F.Step();
            Assert.True(Boosting);
        }

        // Stop runs a frame of its own while the boost is still on; the boost ends at the Enter
        // call, not when the stop volume is created.
        Fixture.Enter(Stop(), _r.Car);
        Assert.False(start.GetComponent<AutoNos_Script>()!.start);
        // A whole second of frames, so that a volume still applying its boost would show up in the
        // values below.
        _r.F.Run(1f);
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.Equal((StuntRig.CameraMinFov, StuntRig.CameraMaxFov), _r.Fov);
        Assert.False(_r.NosButton.IsPressed);
        Assert.True(_r.Throttle.IsPressed); // restoring the values leaves the throttle alone
    }

    [Fact]
    public void A_start_volume_without_Enter_stops_the_boost_and_says_so()
    {
        var start = Start();
        Fixture.Enter(start, _r.Car);
        _r.F.Step();
        var off = Start("AutoNosOff", enter: false);

        Fixture.Enter(off, _r.Car);

        // It stops its own flag; the earlier volume still has its own set.
        Assert.False(off.GetComponent<AutoNos_Script>()!.start);
        Assert.True(_r.F.World.Log.Contains("Boost OFF"));
        // Read before another frame runs: the first volume still has its flag set and would boost
        // the car again in its next frame.
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.False(_r.NosButton.IsPressed);
    }

    [Fact]
    public void With_two_start_volumes_the_stop_volume_ends_only_the_one_created_last()
    {
        var first = Start("AutoNos1");
        var second = Start("AutoNos2");
        // The static instance holds the volume that registered last, and it is the only one a stop
        // volume reaches.
        Assert.Same(second.GetComponent<AutoNos_Script>(), AutoNos_Script.instance);
        Fixture.Enter(first, _r.Car);
        Fixture.Enter(second, _r.Car);
        _r.F.Step();

        Fixture.Enter(Stop(), _r.Car);
        Assert.False(second.GetComponent<AutoNos_Script>()!.start);
        Assert.True(first.GetComponent<AutoNos_Script>()!.start);
        _r.F.Step();
        Assert.True(Boosting); // the first one keeps boosting
    }

    [Fact]
    public void Only_the_player_starts_or_stops_a_boost()
    {
        var start = Start();
        var crate = _r.F.Create("Crate");
        Fixture.Enter(start, crate);
        _r.F.Step();
        Assert.False(start.GetComponent<AutoNos_Script>()!.start);
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);

        Fixture.Enter(start, _r.Car);
        // The crate enters a stop volume while the car's boost is on, so the boost must survive
        // the next frame.
        Fixture.Enter(Stop(), crate);
        _r.F.Step();
        Assert.True(Boosting);
    }

    [Fact]
    public void The_automatic_boost_wins_over_keyboard_frames_without_the_boost_key()
    {
        // A volume that updates before the boost controller does, as one built with the scene would.
        SceneObject? start = null;
        // The early callback adds the volume while the rig is being built. The assertions read
        // this local rig, not the one in _r, which xUnit also builds for this test.
        using var r = new StuntRig(controller: ControllerType.Keyboard, early: f =>
        {
            start = f.Volume("AutoNos", "Untagged");
            start.Transform.Position = new System.Numerics.Vector3(0f, -500f, 0f);
            start.AddComponent<AutoNos_Script>(a => a.Enter = true);
        });
        Fixture.Enter(start!, r.Car);
        for (var i = 0; i < 10; i++)
        {
            r.F.Step();
            // The throttle is left out, so Boosting is not used here: in keyboard mode a frame
            // without the key releases that button.
            Assert.Equal(300f, r.MaxSpeed);
            Assert.True(r.NosButton.IsPressed);
        }
    }
}

public sealed class KeyboardBoostTests : IDisposable
{
    private readonly StuntRig _r = new(controller: ControllerType.Keyboard);

    /// <summary>
    /// Runs after the field initialiser, so the rig already exists and the key is changed on live
    /// settings.
    /// </summary>
    public KeyboardBoostTests() => _r.Settings.BoostKey = Key.RightShift;

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_boost_key_boosts_while_held()
    {
        _r.F.Script.Hold(Key.RightShift);
        _r.F.Step();
        Assert.Equal(300f, _r.MaxSpeed);
        Assert.True(_r.Wind.ActiveSelf);
        Assert.True(_r.BlurOn);
        _r.F.Script.Release(Key.RightShift);
        _r.F.Step();
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.False(_r.Wind.ActiveSelf);
    }

    [Fact]
    public void Holding_the_key_keeps_one_boost_sound_going_instead_of_restarting_it()
    {
        _r.F.Script.Hold(Key.RightShift);
        _r.F.Step();
        // The baseline is taken after the first held frame, which has already started the sound;
        // the 30 held frames that follow must not add to it.
        var plays = _r.NosSound.PlayCount;
        _r.F.Step(30);
        Assert.Equal(plays, _r.NosSound.PlayCount);
        _r.F.Script.Release(Key.RightShift);
        // The release needs a frame of its own, otherwise the controller would see one unbroken
        // hold and not a new press.
        _r.F.Step();
        _r.F.Script.Hold(Key.RightShift);
        _r.F.Step();
        Assert.Equal(plays + 1, _r.NosSound.PlayCount); // a new press starts it afresh
    }

    [Fact]
    public void Every_frame_without_the_key_releases_the_throttle_button()
    {
        for (var i = 0; i < 3; i++)
        {
            // Pressed again on each turn because the frame before released it; this shows that the
            // release happens every frame and not just once.
            _r.Throttle.Hold(true);
            _r.F.Step();
            Assert.False(_r.Throttle.IsPressed);
        }
    }

    [Fact]
    public void Other_controller_types_leave_the_boost_to_the_on_screen_button()
    {
        // The type changes after the rig was built in keyboard mode, so the controller has to
        // follow the current setting. A throttle that stays held shows that the keyboard branch
        // did not run.
        _r.Settings.ControllerType = ControllerType.Mobile;
        _r.Throttle.Hold(true);
        _r.F.Script.Hold(Key.RightShift);
        _r.F.Step(3);
        Assert.Equal(StuntRig.CarTopSpeed, _r.MaxSpeed);
        Assert.True(_r.Throttle.IsPressed);
    }
}
