/*
 * Checks small scenery behaviours one at a time: lamps, billboards, camera placement, random
 * picks, the cutscene car, a walking figure and a few first-frame utilities. Behaviours that act
 * when they are switched on are added to an inactive object, so that their references are set
 * before the first activation and SetActive alone triggers them. The others get a step to start,
 * and some are then called directly or run for a stretch of game time. The second class uses the
 * full gameplay rig, because its behaviours read the current car or the level number.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

/// <summary>The small scenery behaviours, each on its own fixture object.</summary>
public sealed class SceneryPropsTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    private World W => _f.World;

    /// <summary>
    /// Passes when the two directions are less than about 0.8 degrees apart, the arccosine of
    /// 0.9999. Expected may have any length except zero, since it is normalised here, but forward
    /// must already be a unit vector.
    /// </summary>
    private static void AssertFacing(Vector3 expected, Vector3 forward) =>
        Assert.True(Vector3.Dot(Vector3.Normalize(expected), forward) > 0.9999f, $"faces {forward}, wanted {Vector3.Normalize(expected)}");

    /// <summary>Turns its object a little every frame, as a moving camera would.</summary>
    private sealed class Pan : Behaviour
    {
        /// <summary>
        /// Seven degrees a frame is far beyond the tolerance of AssertFacing. A billboard that read
        /// the camera before this turn would lag by one frame and score about 0.993.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, 7, 0));
    }

    [Fact]
    public void The_car_lamps_start_dark_and_follow_the_pedal()
    {
        var car = _f.Create("Car");
        var lamps = new[] { _f.Create("LampL", parent: car), _f.Create("LampR", parent: car) };
        var lights = car.AddComponent<lightController>(l => l._light.AddRange(lamps));
        _f.Step();
        // The lamps were created active, so the behaviour itself must have darkened them when it
        // started.
        Assert.All(lamps, l => Assert.False(l.ActiveSelf));

        lights._enableLight(1);
        Assert.All(lamps, l => Assert.True(l.ActiveSelf));
        lights._enableLight(0);
        Assert.All(lamps, l => Assert.False(l.ActiveSelf));
        // Two calls leave two lines, so switching the lamps off is logged just like switching them
        // on.
        Assert.Equal(2, W.Log.Count("Rever"));
    }

    [Fact]
    public void A_billboard_faces_the_way_the_camera_looks_after_the_camera_has_moved()
    {
        var cam = _f.Create("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = Transform.Euler(15, 30, 0);
        cam.AddComponent<Pan>();
        // The sign stands away from the camera's line of sight. Turning towards the camera's
        // position would give another direction than copying its forward axis, which is what is
        // expected.
        var sign = _f.Create("Sign");
        sign.Transform.Position = new Vector3(20, 0, 40);
        sign.AddComponent<Billboard>();

        _f.Step();
        AssertFacing(cam.Transform.Forward, sign.Transform.Forward);
        _f.Step(5);
        AssertFacing(cam.Transform.Forward, sign.Transform.Forward);
        Assert.Equal(new Vector3(20, 0, 40), sign.Transform.Position);
    }

    [Fact]
    public void A_billboard_in_a_world_with_no_drawing_camera_stays_as_it_is()
    {
        // Neither a UI camera nor a disabled one counts as drawing. Both are turned, so a sign
        // that followed either would no longer be at identity.
        _f.Create("Hud").AddComponent<Camera>(c => c.IsUiCamera = true).Transform.Rotation = Transform.Euler(0, 90, 0);
        _f.Create("Off").AddComponent<Camera>(c => c.Enabled = false).Transform.Rotation = Transform.Euler(0, 45, 0);
        var sign = _f.Create("Sign").AddComponent<Billboard>();
        _f.Step(3);
        Assert.Equal(Quaternion.Identity, sign.Transform.Rotation);
    }

    [Fact]
    public void A_billboard_given_a_camera_faces_that_one_and_not_the_one_that_draws()
    {
        var drawing = _f.Create("Drawing").AddComponent<Camera>(c => c.Depth = 5);
        drawing.Transform.Rotation = Transform.Euler(0, 90, 0);
        // The given object has no Camera component: the billboard needs just a transform, and an
        // assigned one takes precedence over the search for a drawing camera.
        var given = _f.Create("Given");
        given.Transform.Rotation = Transform.Euler(10, -40, 0);
        var sign = _f.Create("Sign").AddComponent<Billboard>(b => b.cam = given.Transform);
        _f.Step();
        AssertFacing(given.Transform.Forward, sign.Transform.Forward);
    }

    [Fact]
    public void A_billboard_follows_a_switch_to_another_drawing_camera()
    {
        var first = _f.Create("First").AddComponent<Camera>();
        first.Transform.Rotation = Transform.Euler(0, 30, 0);
        var second = _f.Create("Second").AddComponent<Camera>(c => c.Enabled = false);
        second.Transform.Rotation = Transform.Euler(20, -70, 0);
        var sign = _f.Create("Sign").AddComponent<Billboard>();
        _f.Step();
        AssertFacing(first.Transform.Forward, sign.Transform.Forward);

        // The sign has already followed the first camera, so this fails if the billboard keeps the
        // camera it found at the start.
        first.Enabled = false;
        second.Enabled = true;
        _f.Step();
        AssertFacing(second.Transform.Forward, sign.Transform.Forward);
    }

    [Fact]
    public void A_camera_placer_copies_its_mark_each_time_it_is_switched_on()
    {
        var mark = _f.Create("Mark");
        mark.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Transform.Euler(0, 45, 0));
        var cam = _f.Create("Cam");
        var placer = _f.Create("Placer");
        placer.SetActive(false);
        // Added while the placer is off, so both references are in place when the first activation
        // copies the mark.
        placer.AddComponent<cameraposSetPOs>(p => (p.CamPos, p._cam) = (mark.Transform, cam.Transform));

        placer.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);

        // Moving the mark between two activations shows that its position is read anew and not
        // remembered from the first time.
        mark.Transform.Position = new Vector3(-5, 0, 9);
        placer.SetActive(false);
        placer.SetActive(true);
        Assert.Equal(new Vector3(-5, 0, 9), cam.Transform.Position);
        AssertFacing(mark.Transform.Forward, cam.Transform.Forward);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_sound_picker_keeps_exactly_one_sound_and_all_get_their_turn(int count)
    {
        var sounds = Enumerable.Range(0, count).Select(i => _f.Create("Sound" + i)).ToList();
        var picker = _f.Create("Sounds");
        picker.SetActive(false);
        picker.AddComponent<soundsControl>(s => s._sounds.AddRange(sounds));
        var seen = new HashSet<int>();
        // With three sounds and an even draw, the chance that 40 rounds miss one of them is below
        // one in a million. With one sound the same index must come up throughout.
        for (var i = 0; i < 40; i++)
        {
            picker.SetActive(true);
            // The sounds all start active, so the picker has to silence the others as well as
            // choose one.
            Assert.Single(sounds, s => s.ActiveSelf);
            seen.Add(sounds.FindIndex(s => s.ActiveSelf));
            picker.SetActive(false);
        }
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void A_character_wears_either_look_about_half_the_time()
    {
        Material a = new() { Name = "a" }, b = new() { Name = "b" };
        var girl = _f.Create("Girl");
        girl.SetActive(false);
        var renderer = girl.AddComponent<MeshRenderer>();
        girl.AddComponent<changematerial>(c => (c._mat1, c._mat2) = (a, b));
        var firsts = 0;
        for (var i = 0; i < 200; i++)
        {
            girl.SetActive(true);
            Assert.True(renderer.Material == a || renderer.Material == b);
            if (renderer.Material == a) firsts++;
            girl.SetActive(false);
        }
        // An even draw gives 100 of 200 with a standard deviation of about 7, so these limits lie
        // more than four deviations out and chance failures are rare.
        Assert.InRange(firsts, 70, 130);
    }

    [Fact]
    public void A_spectator_picks_each_of_its_five_animations()
    {
        var girl = _f.Create("Girl");
        girl.SetActive(false);
        var animator = girl.AddComponent<Animator>();
        girl.AddComponent<girlController1>();
        var seen = new HashSet<int>();
        // A hundred even draws leave out one of five values about once in a billion runs.
        for (var i = 0; i < 100; i++)
        {
            girl.SetActive(true);
            seen.Add(animator.GetInteger(girlController1.AnimParameter));
            girl.SetActive(false);
        }
        // The set is sorted before comparing because its own order is not defined. Equality also
        // rules out any value outside 0 to 4.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.Order());
    }

    [Fact]
    public void A_spectators_animation_end_switches_its_whole_figure_off()
    {
        var root = _f.Create("GirlRoot");
        var body = _f.Create("Body", parent: root);
        // The callback is invoked directly, without a step or an animator, and switches off the
        // object held in _root.
        body.AddComponent<girlController>(g => g._root = root)._disableParrent();
        Assert.False(root.ActiveSelf);
    }

    [Theory]
    [InlineData(null, 0)]   // nothing stored: the first car
    [InlineData(2, 2)]
    [InlineData(5, -1)]     // past the list: none, and it says so
    public void The_cutscene_shows_the_stored_reward_car(int? stored, int shown)
    {
        // Writes the key only when the row has a value, so the null row exercises the default for
        // a missing entry. It must happen before the step in which the cutscene chooses its car.
        if (stored is { } s) W.Store.Set(StoredKeys.RewardCarIs, s);
        var cars = Enumerable.Range(0, 3).Select(i =>
        {
            var c = _f.Create("RewardCar" + i);
            c.SetActive(false);
            return c;
        }).ToList();
        _f.Create("Cutscene").AddComponent<vehicle_on_cutscene>(v => v.cars.AddRange(cars));
        _f.Step();
        // FindIndex returns -1 when no car is active, which is how the out-of-range row expresses
        // that none is shown.
        Assert.Equal(shown, cars.FindIndex(c => c.ActiveSelf));
        // Index 5 can be fixed in the text because only that row expects the message. The other
        // rows check that it is absent.
        Assert.Equal(shown < 0, W.Log.Contains("No cutscene car at index 5"));
    }

    [Fact]
    public void A_walker_goes_to_its_target_and_stops_there()
    {
        var target = _f.Create("Target");
        target.Transform.Position = new Vector3(6, 0, 8);
        var walker = _f.Create("Walker");
        // The very high turning speed makes the walker face its target almost at once, so the
        // distance check is not blurred by a slow turn.
        var agent = walker.AddComponent<NavAgent>(a => (a.Speed, a.AngularSpeed) = (5f, 10000f));
        var character = walker.AddComponent<mycharaceterController>(c => c._target = target.Transform);
        _f.Step();
        Assert.Same(agent, character.agent);

        _f.Run(1f); // 10 m at 5 m/s: about halfway after a second and a frame
        // The earlier step counts too: one second and one frame at 5 m/s is about 5.08 m of the 10
        // m path.
        Assert.InRange(Vector3.Distance(Vector3.Zero, walker.Transform.Position), 5f, 5.1f);
        AssertFacing(new Vector3(6, 0, 8), walker.Transform.Forward);
        _f.Run(1.5f);
        // After 2.5 s the 2 s walk is over. The exact comparison requires the agent to end on the
        // target without overshooting.
        Assert.Equal(new Vector3(6, 0, 8), walker.Transform.Position);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void A_prop_that_leaves_its_parent_keeps_its_place()
    {
        var parent = _f.Create("Truck");
        parent.Transform.SetPositionAndRotation(new Vector3(10, 0, 0), Transform.Euler(0, 90, 0));
        var prop = _f.Create("Crate", parent: parent);
        // With the parent at x = 10 and turned by 90 degrees, this local offset lies at about (12,
        // 1, 0) in the world. Detaching without converting it would move the crate to (0, 1, 2).
        prop.Transform.LocalPosition = new Vector3(0, 1, 2);
        var before = prop.Transform.Position;
        prop.AddComponent<remove_parent>();
        _f.Step();
        Assert.Null(prop.Parent);
        Assert.True(Vector3.Distance(before, prop.Transform.Position) < 1e-4f);
        // Moving the old parent shows that the crate is really detached and no longer follows it.
        parent.Transform.Position = Vector3.Zero;
        Assert.True(Vector3.Distance(before, prop.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void An_icon_asked_for_shows_five_seconds_of_game_time_later()
    {
        var icon = _f.Create("Icon");
        icon.SetActive(false);
        var later = _f.Create("Later").AddComponent<EnablethisAfterSometime>(e => e.enableIcon = icon);
        _f.Step();
        later.Icon();
        W.Time.TimeScale = 0f;
        // Ten seconds of frames pass with the clock stopped, and none of them count. The icon is
        // then still hidden at 4.9 s of game time and visible at 5.05 s.
        _f.Run(10f);
        Assert.False(icon.ActiveSelf);
        W.Time.TimeScale = 1f;
        _f.Run(4.9f);
        Assert.False(icon.ActiveSelf);
        _f.Run(0.15f);
        Assert.True(icon.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Cam Available")]
    [InlineData(false, "Cam not Available")]
    public void The_speed_camera_reports_its_reference(bool set, string line)
    {
        var cam = _f.Create("SpeedCam");
        // A missing camera is an accepted setting: the behaviour reports it in the log.
        _f.Create("Speed").AddComponent<LockAtForSpeed>(l => l.Cam = set ? cam : null);
        _f.Step();
        Assert.True(W.Log.Contains(line));
    }

    [Fact]
    public void Small_first_run_utilities()
    {
        var buttons = new[] { _f.Create("Level1"), _f.Create("Level2") };
        _f.Create("Editor").AddComponent<EditorMode>(e => e.LevelBtns.AddRange(buttons));
        var shooting = _f.Create("Shooting").AddComponent<ShootingController>(s => s.TotalTime = 45f);
        _f.Step();
        // Only the first button is renamed; the second keeps its name.
        Assert.Equal(new[] { "100", "Level2" }, buttons.Select(b => b.Name));
        Assert.Equal(45f, shooting.TimeLeft);
    }
}

/// <summary>The behaviours that read the gameplay controller: the current car and the level number.</summary>
public sealed class SceneryGameplayTests : IDisposable
{
    private readonly GameplayRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void A_face_keeps_turned_towards_the_moving_car()
    {
        var face = _r.F.Create("Face");
        // Level with the rig's car and to its left along X, so the expected direction is exactly
        // the X axis.
        face.Transform.Position = new Vector3(480, 500, 500);
        face.AddComponent<LookAtCamScript>();
        _r.F.Step();
        Assert.True(Vector3.Dot(Vector3.UnitX, face.Transform.Forward) > 0.9999f);

        // Stops the car so that it does not drift from the new position while the frame runs.
        _r.Body.Velocity = Vector3.Zero;
        _r.Car.Transform.Position = new Vector3(480, 500, 530);
        _r.F.Step();
        Assert.True(Vector3.Dot(Vector3.UnitZ, face.Transform.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(4, true)]
    [InlineData(7, false)]
    public void Special_effects_show_on_even_level_indices_only(int levelNo, bool shown)
    {
        // Set before the step, because the effect reads the level number when it starts and then
        // keeps or switches off its object.
        _r.Gm.levelNo = levelNo;
        var fx = _r.F.Create("Fireworks");
        fx.AddComponent<SpecialEffects_Script>();
        _r.F.Step();
        Assert.Equal(shown, fx.ActiveSelf);
    }
}
