/*
 * Checks the volume that makes the car perform a flip: it plays an animator state, switches the
 * car controller off, and gives control back after a countdown. StuntRig supplies the car, its
 * animator and the world, and StuntVolume adds a volume of the wanted flip type away from the car,
 * so that entries come from Fixture.Enter. The physics test is the exception, as it moves the
 * volume into the car's path. Both the countdown and the animation follow real seconds, so the
 * expected times stay the same at any tested time scale.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

public sealed class StuntTests : IDisposable
{
    private readonly StuntRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// FlipType is set before the step, so the volume's first frame already sees the wanted flip.
    /// </summary>
    private SceneObject StuntVolume(Stunts_Script.Flip flip)
    {
        var volume = _r.Volume("Stunt");
        volume.AddComponent<Stunts_Script>().FlipType = flip;
        _r.F.Step();
        return volume;
    }

    private bool ControlsOn => _r.Controller.Enabled;

    /// <summary>
    /// Columns are the flip, its log line, the animator state, the real seconds without control,
    /// and the time scale. The seconds repeat unchanged at scale 0.2, and the last row freezes game
    /// time altogether, which a countdown in game seconds would never survive.
    /// </summary>
    public static TheoryData<Stunts_Script.Flip, string, string, float, float> Flips => new()
    {
        { Stunts_Script.Flip.VerticalFlip, "Perform Stunt Vertical", "Vertical Flip", 1.12f, 1f },
        { Stunts_Script.Flip.HorizontalFlip, "Perform Stunt Horizontal", "Horizontal Flip", 1.5f, 1f },
        { Stunts_Script.Flip.Flip360, "Perform Stunt 360", "Flip360", 1.5f, 1f },
        { Stunts_Script.Flip.VerticalFlip, "Perform Stunt Vertical", "Vertical Flip", 1.12f, 0.2f },
        { Stunts_Script.Flip.HorizontalFlip, "Perform Stunt Horizontal", "Horizontal Flip", 1.5f, 0.2f },
        { Stunts_Script.Flip.Flip360, "Perform Stunt 360", "Flip360", 1.5f, 0.2f },
        { Stunts_Script.Flip.Flip360, "Perform Stunt 360", "Flip360", 1.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void A_flip_plays_its_state_with_the_controller_off_for_its_real_seconds(
        Stunts_Script.Flip flip, string line, string state, float offSeconds, float timeScale)
    {
        var volume = StuntVolume(flip);
        _r.F.World.Time.TimeScale = timeScale;

        Fixture.Enter(volume, _r.Car);

        Assert.True(_r.F.World.Log.Contains(line));
        Assert.False(ControlsOn);
        Assert.True(_r.CarAnimator.Enabled);
        Assert.Equal(state, _r.CarAnimator.CurrentState);
        // The two runs bracket the end by 0.05 s: a vertical flip of 1.12 s is read at 1.07 s,
        // still off, and at 1.17 s, back on.
        _r.F.Run(offSeconds - 0.05f);
        Assert.False(ControlsOn);
        Assert.True(_r.CarAnimator.Enabled);
        _r.F.Run(0.1f);
        Assert.True(ControlsOn);
        Assert.False(_r.CarAnimator.Enabled);
    }

    /// <summary>
    /// The 0.2 row waits the same real time as the others, so it fails if the animation slows down
    /// with the game.
    /// </summary>
    [Theory]
    [InlineData(Stunts_Script.Flip.VerticalFlip, 1f)]
    [InlineData(Stunts_Script.Flip.HorizontalFlip, 1f)]
    [InlineData(Stunts_Script.Flip.Flip360, 1f)]
    [InlineData(Stunts_Script.Flip.VerticalFlip, 0.2f)]
    public void The_car_turns_half_way_round_its_middle_mid_flip_and_is_upright_again_when_the_controls_return(Stunts_Script.Flip flip, float timeScale)
    {
        var volume = StuntVolume(flip);
        _r.F.World.Time.TimeScale = timeScale;
        var body = _r.Body.Transform;
        var wheel = _r.Car.FindChild("Wheel_FL")!.Transform;
        var rest = body.LocalPosition;
        var pivot = _r.Car.GetComponent<BoxCollider>()!.Center;
        var (length, lift) = flip switch
        {
            Stunts_Script.Flip.VerticalFlip => (CarFlipClips.VerticalSeconds, CarFlipClips.VerticalLift),
            Stunts_Script.Flip.HorizontalFlip => (CarFlipClips.HorizontalSeconds, CarFlipClips.HorizontalLift),
            _ => (CarFlipClips.SpinSeconds, CarFlipClips.SpinLift),
        };

        Fixture.Enter(volume, _r.Car);
        _r.F.Run(length / 2f);

        // A flat spin is judged by the forward direction, since its up direction need not change.
        // The other two turn the car over, so up must point down and a wheel must rise above the
        // middle.
        if (flip == Stunts_Script.Flip.Flip360) Assert.True(body.Forward.Z < -0.9f, $"forward {body.Forward}");
        else
        {
            Assert.True(body.Up.Y < -0.9f, $"up {body.Up}");
            Assert.True(wheel.LocalPosition.Y > pivot.Y + 0.5f, $"the wheels go over the top: {wheel.LocalPosition}");
        }
        // The body turns about the car's middle, raised: that point of the body sits at the lifted middle.
        var middle = body.LocalPosition + Vector3.Transform(pivot - rest, body.LocalRotation);
        // The offset from the body's resting place to the car's middle is rotated with the body
        // and added to its current position. A body turning about its own origin instead would put
        // this point elsewhere; the 0.1 tolerance allows for a frame that misses the exact half.
        Assert.True(Vector3.Distance(pivot + new Vector3(0f, lift, 0f), middle) < 0.1f, $"middle {middle}");

        // This brings the total to 1.6 s whatever the clip length, past the longest control-off
        // time of 1.5 s.
        _r.F.Run(1.6f - length / 2f);
        Assert.True(ControlsOn);
        // A quaternion and its negative describe the same rotation, so a dot product near either 1
        // or -1 counts as upright.
        Assert.True(Quaternion.Dot(body.LocalRotation, Quaternion.Identity) is > 0.9999f or < -0.9999f, $"rotation {body.LocalRotation}");
        Assert.True(Vector3.Distance(rest, body.LocalPosition) < 1e-4f);
    }

    /// <summary>
    /// Entries at 0 s and 0.5 s end their countdowns at 1.12 s and 1.62 s. A new entry therefore
    /// does not extend the first countdown, and each one restores the controls by itself.
    /// </summary>
    [Fact]
    public void A_second_entry_starts_a_second_countdown_and_the_first_to_end_gives_the_controls_back()
    {
        var volume = StuntVolume(Stunts_Script.Flip.VerticalFlip);
        Fixture.Enter(volume, _r.Car);
        _r.F.Run(0.5f);
        Fixture.Enter(volume, _r.Car);
        Assert.Equal(2, _r.F.World.Log.Count("Perform Stunt Vertical"));

        _r.F.Run(0.7f); // 1.2 s after the first entry
        Assert.True(ControlsOn);

        // Something switches the controller off again: the second countdown still ends and restores it.
        _r.Controller.Enabled = false;
        _r.F.Run(0.5f); // 1.2 s after the second entry
        Assert.True(ControlsOn);
        Assert.False(_r.CarAnimator.Enabled);
    }

    /// <summary>
    /// The cast makes a value with no matching flip. The log size is taken just before the entry,
    /// so even an unexpected message would show up as a difference.
    /// </summary>
    [Fact]
    public void A_flip_value_outside_the_three_does_nothing()
    {
        var volume = StuntVolume((Stunts_Script.Flip)3);
        var stunt = volume.GetComponent<Stunts_Script>()!;
        var lines = _r.F.World.Log.Recent.Count;

        Fixture.Enter(volume, _r.Car);
        _r.F.Run(2f);

        Assert.Equal(lines, _r.F.World.Log.Recent.Count);
        Assert.True(ControlsOn);
        Assert.False(_r.CarAnimator.Enabled);
        Assert.Null(_r.CarAnimator.CurrentState);
        // The references are still refreshed on the entry.
        Assert.Same(_r.Controller, stunt.Controls);
        Assert.Same(_r.CarAnimator, stunt.CarAni);
    }

    [Fact]
    public void Only_the_player_flips_but_any_entry_refreshes_the_car_references()
    {
        var volume = StuntVolume(Stunts_Script.Flip.Flip360);
        var stunt = volume.GetComponent<Stunts_Script>()!;
        var crate = _r.F.Create("Crate");

        Fixture.Enter(volume, crate);

        Assert.Same(_r.Controller, stunt.Controls);
        Assert.Same(_r.CarAnimator, stunt.CarAni);
        Assert.True(ControlsOn);
        Assert.False(_r.CarAnimator.Enabled);
        Assert.False(_r.F.World.Log.Contains("Perform Stunt 360"));
    }

    [Fact]
    public void A_car_driving_through_the_volume_flips_through_the_physics_triggers()
    {
        var volume = StuntVolume(Stunts_Script.Flip.HorizontalFlip);
        // This replaces the rig's distant position at y -500 with one ahead of the car's +Z
        // velocity, so the physics world raises the entry rather than the test.
        volume.Transform.Position = new Vector3(0, 0, 10);
        volume.GetComponent<BoxCollider>()!.Size = new Vector3(6, 3, 3);
        _ = _r.F.World.Physics;
        _r.Car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 20);

        _r.F.AdvanceUntilLog("Perform Stunt Horizontal", 2f);

        Assert.False(ControlsOn);
        Assert.Equal(CarFlipClips.HorizontalFlip, _r.CarAnimator.CurrentState);
    }

    [Theory]
    [InlineData(true)]  // the volume's object switched off (a level hidden, a scene left)
    [InlineData(false)] // only the behaviour switched off
    public void A_volume_switched_off_mid_flip_gives_the_controls_back_at_once_and_only_once(bool deactivateObject)
    {
        var volume = StuntVolume(Stunts_Script.Flip.Flip360);
        Fixture.Enter(volume, _r.Car);
        _r.F.Run(0.5f);

        if (deactivateObject) volume.SetActive(false);
        else volume.GetComponent<Stunts_Script>()!.Enabled = false;

        Assert.True(ControlsOn);
        Assert.False(_r.CarAnimator.Enabled);
        _r.Controller.Enabled = false; // taken away by something else afterwards: the dropped countdown must not return them
        // The total of 2 s passes the 1.5 s at which the dropped countdown would have ended, so a
        // survivor would have switched the controller back on by now.
        _r.F.Run(1.5f);
        Assert.False(ControlsOn);
    }
}
