/*
 * Checks the parts StuntSceneParts adds to levels, cars and cameras. The level tests attach
 * behaviours to track elements, once while the template is made and once on a level already built,
 * and compare them with the file's values. The tests on boost, flips and slow motion share the
 * nested Scene, which wires a car, camera, controls and game manager into one world. Steps are a
 * 60th of a second, and components are read only after at least one step has let them start.
 */
using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Content.Track;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The builders for stunts, slow motion and boost: level elements, the boost controller, the cars, the slow-motion camera.</summary>
public sealed class StuntScenePartsTests
{
    /// <summary>
    /// The elements stand in the order the tests expect them back: the asserts on flips and tags
    /// compare sequences, so moving a line here changes their result.
    /// </summary>
    private const string Level = """
        {
          "name": "Stunts",
          "series": "challenge",
          "order": 1,
          "introCamera": { "points": [ { "at": 0, "up": 5, "lookAt": 20 }, { "at": 40, "side": 10, "up": 8, "lookAt": 60 } ] },
          "track": [
            { "type": "straight", "id": "a", "length": 80 },
            { "type": "straight", "id": "home", "length": 60 }
          ],
          "elements": [
            { "type": "stunt", "at": 10, "flip": "vertical" },
            { "type": "stunt", "at": 14, "flip": "horizontal" },
            { "type": "stunt", "at": 18, "flip": "360" },
            { "type": "stuntSound", "at": 22, "sounds": ["woohoo", "yeah", "whoa"] },
            { "type": "slowMotion", "at": 26 },
            { "type": "slowMotion", "at": 30, "ignoresCar": true },
            { "type": "boostStart", "at": 34 },
            { "type": "boostStop", "at": 50 },
            { "type": "airStreak", "at": 60, "speed": 0.08 },
            { "type": "finish", "piece": "home", "at": -45 }
          ]
        }
        """;

    /// <summary>
    /// Inactive objects are included, so a behaviour on a switched-off part is still counted.
    /// </summary>
    private static T[] All<T>(SceneObject root) where T : class => root.GetComponentsInChildren<T>(includeInactive: true).ToArray();

    [Fact]
    public void Every_stunt_slow_motion_boost_and_air_element_gets_its_behaviour_with_the_level_files_values()
    {
        using var world = LevelFixture.NewWorld();
        var carCam = world.CreateObject("CarCamera");
        var sloMo = StuntSceneParts.BuildSlowMotionCamera(world);
        // The camera objects go in while the template is made, so both must exist before it; the
        // asserts below check that the level's copy still points at these same two.
        var template = StuntSceneParts.CreateLevelTemplate(world, LevelLoader.Parse("stunts.json", Level), carCam, sloMo);
        var level = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.Step(1f / 60f);

        Assert.Equal(
            new[] { Stunts_Script.Flip.VerticalFlip, Stunts_Script.Flip.HorizontalFlip, Stunts_Script.Flip.Flip360 },
            All<Stunts_Script>(level).Select(s => s.FlipType));

        var sound = Assert.Single(All<STUNTS_SOUND_FX_sCRIPT>(level));
        Assert.Equal(3, sound.Sounds_.Distinct().Count());
        Assert.Same(sound.GetComponent<AudioSource>(), sound.audioSource);

        var sloMos = All<SloMoCameraChangeScript>(level);
        Assert.Equal(2, sloMos.Length);
        Assert.All(sloMos, s =>
        {
            Assert.Same(carCam, s.CarCam);
            Assert.Same(sloMo, s.SloMoCam);
            Assert.Equal(DashboardButtonType.SlowMotion, s.DIS!.Type);
        });
        // The file's order shows which is which: the element at 26 has no flag and stays Untagged,
        // the one at 30 has ignoresCar and gets the tag slomo.
        Assert.Equal(new[] { "Untagged", "slomo" }, sloMos.Select(s => s.Tag));

        Assert.True(Assert.Single(All<AutoNos_Script>(level)).Enter);
        Assert.Single(All<AutoNos_Stop_Script>(level));

        var air = Assert.Single(All<AirEffectScript>(level));
        Assert.Equal(0.08f, air.speed);
        Assert.Equal(StuntAssets.AirStreakTexture, air.Rmaterial!.Material!.Texture);
        // The streak must not be marked static, as the element has a speed.
        Assert.False(air.Rmaterial.IsStatic);
    }

    [Fact]
    public void The_real_levels_take_the_behaviours_too()
    {
        var stunts = 0;
        foreach (var file in LevelFixture.RealFiles)
        {
            using var world = LevelFixture.NewWorld();
            // A level built first and equipped afterwards, as the gameplay controller's copy would be.
            var level = world.Instantiate(LevelLoader.CreateTemplate(world, LevelLoader.Read(Path.Combine(LevelFixture.Folder, file))), Vector3.Zero, Quaternion.Identity);
            // No car or slow-motion camera is passed: the counts below need neither.
            StuntSceneParts.AttachTrackElements(level, null, null);
            world.Step(1f / 60f);
            var elements = All<LevelElement>(level);
            Assert.Equal(elements.Count(e => e.Kind == ElementKind.Stunt), All<Stunts_Script>(level).Length);
            Assert.Equal(elements.Count(e => e.Kind == ElementKind.BoostStart), All<AutoNos_Script>(level).Length);
            stunts += All<Stunts_Script>(level).Length;
        }
        // Without this total the test would also pass on levels with no stunts, where zero equals
        // zero in each file.
        Assert.True(stunts > 0, "the sample levels hold stunt volumes");
    }

    /// <summary>
    /// The smallest world in which boost, flips and cameras work together. BuildBoost takes the
    /// manager, camera and controls, so these are made first, and the closing step lets the
    /// components start before a test touches them. Each test owns its Scene, and disposing it
    /// disposes the world.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly World World = LevelFixture.NewWorld();
        public readonly GameManager Gm;
        public readonly CarController Car;
        public readonly CarCamera Camera;
        public readonly CarControls Controls;
        public readonly BoostParts Boost;

        public Scene()
        {
            // Set before the car and the controls are built, so both meet the mobile setting from
            // their first step.
            VehicleSettings.Of(World).ControllerType = ControllerType.Mobile;
            var template = CarFactory.Build(World, CarTuning.Default, "Car");
            StuntSceneParts.EquipCar(template);
            var car = World.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
            // There is no ground in this world; without gravity the car stays near its start
            // height of 5 instead of falling away during the steps.
            car.GetComponent<RigidBody>()!.UseGravity = false;
            Car = car.GetComponent<CarController>()!;
            Camera = World.CreateObject("CarCamera").AddComponent<CarCamera>();
            Controls = CarControls.Build(World, World.CreateObject("Canvas"));
            var gmObject = World.CreateObject("GameManager");
            Gm = gmObject.AddComponent<GameManager>(g =>
            {
                // The manager serves only to hold the references to the car and camera; switched
                // off, it doesn't run the game flow, which would need a whole gameplay scene.
                g.Enabled = false;
                g.currentVehicle = Car;
                g.carCamera = Camera;
            });
            Boost = StuntSceneParts.BuildBoost(World, Gm, Camera, Controls);
            World.Step(1f / 60f);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_boost_button_of_the_on_screen_controls_drives_the_boost_controller()
    {
        using var s = new Scene();
        Assert.Same(s.Boost.Root, s.Gm.boostController);
        Assert.Same(s.Controls.BoostButton!.Object, s.Gm.NosBtn);
        Assert.False(s.Boost.Wind.ActiveSelf);

        s.Controls.BoostButton.Press();
        // Button presses take effect on a step: each assert after a press or release reads the
        // state one frame later.
        s.World.Step(1f / 60f);
        Assert.Equal(300f, s.Car.MaxSpeed);
        Assert.Equal(1f, s.Boost.Sound.Volume);
        Assert.True(s.Boost.Sound.IsPlaying);
        Assert.True(s.Boost.Wind.ActiveSelf);
        Assert.True(s.Camera.Camera!.MotionBlur.Enabled);
        // The player touched only the boost button, so this shows that the boost presses the
        // throttle too; the release below must let it go again.
        Assert.True(s.Controls.ThrottleButton!.IsPressed);

        s.Controls.BoostButton.Release(inside: true);
        s.World.Step(1f / 60f);
        // Compared with the tuning's own figure, so the boost must restore the car's former limit.
        Assert.Equal(CarTuning.Default.TopSpeedKmh, s.Car.MaxSpeed);
        Assert.Equal(0f, s.Boost.Sound.Volume);
        Assert.False(s.Boost.Wind.ActiveSelf);
        Assert.False(s.Camera.Camera!.MotionBlur.Enabled);
        Assert.False(s.Controls.ThrottleButton!.IsPressed);
    }

    [Fact]
    public void An_equipped_car_has_the_three_flips_on_a_switched_off_real_time_animator_and_hides_its_flame()
    {
        using var s = new Scene();
        var animator = s.Car.GetComponent<Animator>()!;
        // Sorted by ordinal value because the order in which the states are added doesn't matter,
        // only that there are these three.
        Assert.Equal(new[] { "Flip360", "Horizontal Flip", "Vertical Flip" }, animator.States.OrderBy(x => x, StringComparer.Ordinal));
        Assert.False(animator.Enabled);
        // Real time keeps a flip at its normal pace when the time scale is lowered.
        Assert.True(animator.UseRealTime);
        Assert.False(s.Car.Object.FindChild("NosFlame")!.ActiveSelf);
    }

    [Fact]
    public void A_stunt_volume_flips_the_equipped_car_body()
    {
        using var s = new Scene();
        var volume = s.World.CreateObject("Stunt");
        // The car floats at height 5, some 300 m above, so the volume can't touch it by itself and
        // the flip starts only from the call below.
        volume.Transform.Position = new Vector3(0, -300, 0);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        var stunt = volume.AddComponent<Stunts_Script>(x => x.FlipType = Stunts_Script.Flip.HorizontalFlip);
        s.World.Step(1f / 60f);

        // The trigger callback isn't public, so it is called by reflection. Its name is a string
        // here: renaming the method breaks this test at run time, not in the build.
        typeof(Behaviour).GetMethod("OnTriggerEntered", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(stunt, [s.Car.GetComponent<Collider>()]);
        // 42 steps are 0.7 s, a moment at which the horizontal flip must have the body on its
        // back.
        for (var i = 0; i < 42; i++) s.World.Step(1f / 60f);

        Assert.False(s.Car.Enabled);
        // Below -0.9 means within about 26 degrees of fully upside down. The body model turns, so
        // it is read and not the car's root.
        Assert.True(s.Car.BodyModel!.Transform.Up.Y < -0.9f);
    }

    [Fact]
    public void The_slow_motion_camera_frames_the_player_car_when_switched_on()
    {
        using var s = new Scene();
        var cam = StuntSceneParts.BuildSlowMotionCamera(s.World);
        s.World.Step(1f / 60f);
        cam.SetActive(true);
        // The camera places itself on a step after being switched on, so its position is read only
        // after this one.
        s.World.Step(1f / 60f);
        var toCar = Vector3.Normalize(s.Car.Transform.Position - cam.Transform.Position);
        // A dot product of 0.98 allows the car to be about 11 degrees off the centre of the view.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.98f);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, s.Car.Transform.Position), 5f, 15f);
    }

    [Fact]
    public void Stunt_sounds_are_the_same_for_a_name_and_differ_between_names()
    {
        var a = StuntAssets.StuntSound("woohoo");
        // The same name must give the same object, so repeated lookups share one clip.
        Assert.Same(a, StuntAssets.StuntSound("woohoo"));
        Assert.NotEqual(a.Samples, StuntAssets.StuntSound("yeah").Samples);
        Assert.InRange(a.Length, 0.2f, 1.5f);
        Assert.True(StuntAssets.BoostLoop().Length > 0.5f);
        // Registered first, since Generate finds the streak by its name.
        StuntAssets.RegisterTextures();
        var streak = ProceduralTextures.Generate(StuntAssets.AirStreakTexture)!;
        // Column 6 needs at least one nearly opaque pixel, while the pixel at 12, 10 must be fully
        // clear: the texture has streaks with see-through space between them.
        Assert.Contains(Enumerable.Range(0, streak.Height), y => streak[6, y].A > 200);
        Assert.Equal(0, streak[12, 10].A);
    }
}
