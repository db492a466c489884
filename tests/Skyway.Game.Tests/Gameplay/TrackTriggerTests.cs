/*
 * Checks the triggers along the track: checkpoint decoration, the plane animation and the control
 * room box. The constructor makes a fresh player car for each test, and the tests push it into
 * volumes and run the clock. Delays are tested by looking just before and just after they are due.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

public sealed class TrackTriggerTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _car;

    public TrackTriggerTests()
    {
        _car = _f.Create("Car", "Player");
        _car.AddComponent<BoxCollider>();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_checkpoint_hides_its_decoration_a_second_after_the_car_passes()
    {
        var flags = new List<SceneObject> { _f.Create("Flag 1"), _f.Create("Flag 2") };
        var cp = _f.Volume("CP", "CheckPoint");
        cp.AddComponent<checkpoint_Script>(c => c.Objs_ = flags);
        _f.Step();
        // The coin detector travels with the car but must not count as the car: two seconds later
        // the flags are still up.
        Fixture.Enter(cp, _f.Volume("Coin detector", "CoinDetector"));
        _f.Run(2f);
        Assert.All(flags, o => Assert.True(o.ActiveSelf));
        Fixture.Enter(cp, _car);
        // The flags stand at 0.95 s and are gone at 1.05 s, which pins the delay to one second.
        _f.Run(0.95f);
        Assert.All(flags, o => Assert.True(o.ActiveSelf));
        _f.Run(0.1f);
        Assert.All(flags, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void The_plane_trigger_starts_the_plane_animation()
    {
        var plane = _f.Create("Plane");
        var animation = plane.AddComponent<Animator>();
        // Switched off first, so that finding it on later proves the trigger did it.
        animation.Enabled = false;
        plane.AddComponent<PlaneCOntroller_Script>();
        var trigger = _f.Volume("PlaneTrigger", "Untagged");
        trigger.AddComponent<CheckPlayer_Script>();
        _f.Step();
        Fixture.Enter(trigger, _car);
        Assert.True(animation.Enabled);
        Assert.True(_f.World.Log.Contains("Plaing Plane ANimation"));
    }

    /// <summary>
    /// Either a crash or an ended race is enough to keep the box silent.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_control_room_box_talks_unless_the_car_crashed_or_the_race_ended(bool crashed, bool raceEnded, bool talks)
    {
        var ui = _f.Create("UI").AddComponent<UIManager>();
        var box = _f.Create("Comms");
        // Hidden before its components are added, so it does not talk until the test shows it
        // below.
        box.SetActive(false);
        var audio = box.AddComponent<AudioSource>();
        var room = box.AddComponent<control_room_obj_script>(c =>
        {
            c.time_to_disable = 3f;
            c.noti = [new AudioClip("a", new float[4]), new AudioClip("b", new float[4])];
        });
        var crashObject = _f.Create("CrashPanel");
        crashObject.SetActive(false);
        crashObject.AddComponent<tell_communication_car_crashed>(t => t.communicator_script = room);
        _f.Step();
        // Showing the crash panel is what tells the box about the crash, through the reference set
        // above.
        if (crashed) crashObject.SetActive(true);
        ui.is_race_end = raceEnded;

        box.SetActive(true);
        // When it may not talk, the box has already hidden itself again by the time the call that
        // showed it returns.
        Assert.Equal(talks, box.ActiveSelf);
        Assert.Equal(talks, audio.IsPlaying);
        if (!talks) return;
        // With a display time of 3 s the box is still up at 2.9 s and gone at 3.1 s.
        _f.Run(2.9f);
        Assert.True(box.ActiveSelf);
        _f.Run(0.2f);
        Assert.False(box.ActiveSelf);
    }
}
