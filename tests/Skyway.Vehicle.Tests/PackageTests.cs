/*
 * Checks the car together with what surrounds it in a world: sounds, pedals, dashboard, wheels,
 * template copies and the follow camera. Most tests build a CarRig, give it a scripted input with
 * Drive, advance it in 60 Hz frames with Run and then read the state. The tests of the on-screen
 * controls need no car, so they step a bare World themselves. Simulated values are mostly compared
 * with ranges, while settings and button effects are compared exactly. Small private behaviours
 * record the calls or poses that the tests could not see from outside.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

public class PackageTests
{
    /// <summary>
    /// Keeps the sound objects it is handed, so the test can look for each source of the second car
    /// among them. It sits on the tagged object before that car is created.
    /// </summary>
    private sealed class AudioRegistry : Behaviour, IVehicleAudioRegistry
    {
        public readonly List<SceneObject> Objects = new();
        public void get_all_audiosources(SceneObject soundObject) => Objects.Add(soundObject);
    }

    /// <summary>
    /// Keeps the arguments in call order, so a press and release must read 1, then 0.
    /// </summary>
    private sealed class LampHook : Behaviour, IBrakeLightHook
    {
        public readonly List<int> Calls = new();
        public void _enablebrakeLight(int pressed) => Calls.Add(pressed);
    }

    [Fact]
    public void EverySoundOfACarIsRegisteredWithTheScenesAudioSwitch()
    {
        using var rig = new CarRig();
        var holder = rig.World.CreateObject("AudioOff");
        holder.Tag = "vehicle_audio_off";
        var registry = holder.AddComponent<AudioRegistry>();
        var template = CarFactory.Build(rig.World, CarTuning.Default, "Second");
        var second = rig.World.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // A few frames let the copy make its sounds and register them before they are counted.
        rig.Run(0.1f);

        var sounds = second.GetComponentsInChildren<AudioSource>();
        Assert.Equal(3, sounds.Count);
        foreach (var s in sounds) Assert.Contains(s.Object, registry.Objects);
        // Inactive objects are searched too, so a source hidden in the template would also fail
        // this.
        Assert.Empty(template.GetComponentsInChildren<AudioSource>(includeInactive: true)); // made per car, not in the template
    }

    [Fact]
    public void EngineSoundRisesWithSpeedAndTheTyresSquealInASlide()
    {
        // The pad reaches 300 m from the start in each direction; on the 20 m wide road the slide
        // could carry the car over the edge.
        using var rig = new CarRig(track: Tracks.Pad);
        var audio = rig.Car.GetComponent<CarAudio>()!;
        // A second at rest gives the idle pitch that the later one is measured against.
        rig.Run(1f);
        var idle = audio.Engine!.Pitch;
        Assert.True(audio.Engine.IsPlaying);
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(6f);
        Assert.True(audio.Engine.Pitch > idle + 0.3f, $"{idle} -> {audio.Engine.Pitch}");
        Assert.Equal(0f, audio.Skid!.Volume);

        rig.Drive(new CarInput { Throttle = 1f, Steer = 1f, Handbrake = true });
        rig.Run(0.8f);
        Assert.True(audio.Skid.Volume > 0.3f);
    }

    [Fact]
    public void LampPedalsCallTheBrakeLightHookOnPressAndRelease()
    {
        using var w = new World(new WorldOptions { RethrowErrors = true });
        var gm = w.CreateObject("GameManager").AddComponent<LampHook>();
        var controls = CarControls.Build(w, w.CreateObject("Canvas"));
        w.Step(0.016f);
        controls.ThrottleButton!.Press();
        controls.ThrottleButton.Release(true);
        // The throttle pedal must leave the lamp alone. Checking before the brake is touched also
        // means that the two calls below come from the brake pedal.
        Assert.Empty(gm.Calls);
        controls.BrakeButton!.Press();
        controls.BrakeButton.Release(true);
        Assert.Equal(new[] { 1, 0 }, gm.Calls);
    }

    [Fact]
    public void OnScreenControlTypeSwitchesBetweenArrowsAndWheel()
    {
        using var w = new World(new WorldOptions { RethrowErrors = true });
        var controls = CarControls.Build(w, w.CreateObject("Canvas"));
        w.Step(0.016f);
        Assert.True(controls.ArrowGroup!.ActiveSelf);
        Assert.False(controls.WheelGroup!.ActiveSelf);

        // The groups switch as soon as the setting is written; no step runs before the checks.
        VehicleSettings.Of(w).OnScreenControls = OnScreenControlType.SteeringWheel;
        Assert.False(controls.ArrowGroup.ActiveSelf);
        Assert.True(controls.WheelGroup.ActiveSelf);

        // Dragging the wheel to the right steers right; letting go centres it.
        var wheel = controls.SteeringWheel!;
        // The pointer is placed and a frame is run before it moves, so the drag is measured from x
        // = 100. Moving to 100 + DragRange is then one whole range, which reads as a steer of 1.
        w.Input.SetPointer(new Vector2(100, 600), true);
        wheel.Button!.Press();
        w.Step(0.016f);
        w.Input.SetPointer(new Vector2(100 + wheel.DragRange, 600), true);
        w.Step(0.016f);
        Assert.Equal(1f, controls.Read().Steer, 3);
        wheel.Button.Release(true);
        // Thirty steps of 0.016 s give the wheel 0.48 s to return, after which the steer must be
        // exactly 0.
        for (var i = 0; i < 30; i++) w.Step(0.016f);
        Assert.Equal(0f, controls.Read().Steer);

        // Choosing arrows through the controls also writes the shared setting, so the two cannot
        // disagree.
        controls.SelectArrows();
        Assert.Equal(OnScreenControlType.Arrows, VehicleSettings.Of(w).OnScreenControls);
        Assert.True(controls.ArrowGroup.ActiveSelf);
    }

    [Fact]
    public void DashboardShowsSpeedAndItsButtonTogglesSlowMotion()
    {
        using var rig = new CarRig();
        var dash = rig.World.CreateObject("Dashboard");
        var label = rig.World.CreateObject("Speed", dash).AddComponent<UiText>();
        var button = rig.World.CreateObject("SloMo", dash).AddComponent<UiButton>();
        var dashboard = dash.AddComponent<Dashboard>(d => { d.SpeedText = label; d.SlowMotionButton = button; });
        // The dashboard is known to the manager as soon as it is added, before any frame has run.
        Assert.Same(dashboard, VehicleManager.Of(rig.World).Dashboard);
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(3f);
        // The speed is rounded, not cut off: 52.6 must show as 53.
        Assert.Equal(((int)MathF.Round(rig.SpeedKmh)).ToString(), label.Text);

        button.Click();
        Assert.Equal(0.2f, rig.World.Time.TimeScale);
        button.Click();
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // A scale of 0.5 does not count as slow motion, so the click goes to 0.2 instead of back
        // to 1.
        rig.World.Time.TimeScale = 0.5f;
        button.Click();
        Assert.Equal(0.2f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void DashboardButtonWithoutUiClicksFromCode()
    {
        using var rig = new CarRig();
        var volume = rig.World.CreateObject("SloMoVolume");
        // There is neither a UiButton nor a Dashboard in this world; the component must change the
        // time scale by itself.
        var b = volume.AddComponent<DashboardButton>(x => x.Type = DashboardButtonType.SlowMotion);
        b.Click();
        Assert.Equal(0.2f, rig.World.Time.TimeScale);
        b.Click();
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void WheelsSpinWithSpeedAndSteerWithTheInput()
    {
        using var rig = new CarRig();
        // The order of the Wheels array matters here: index 0 must be a wheel that steers and
        // index 3 one that does not.
        var fl = rig.Controller.Wheels[0];
        var rr = rig.Controller.Wheels[3];
        rig.Drive(new CarInput { Throttle = 1f, Steer = 1f });
        rig.Run(1f);
        Assert.True(fl.SteerAngle > 10f);
        Assert.Equal(0f, rr.SteerAngle);
        Assert.True(fl.SpinRate > 5f);
        var spin = fl.SpinAngle;
        rig.Run(0.1f);
        Assert.NotEqual(spin, fl.SpinAngle);
        // The wheel object shows it: turned about the car's up axis, sitting at its suspension height.
        var axle = Vector3.Transform(Vector3.UnitX, fl.Transform.LocalRotation);
        Assert.True(axle.Z < -0.15f, "steered right: the axle swings round");
        Assert.InRange(fl.Transform.LocalPosition.Y, fl.Radius - 0.1f, fl.Radius + 0.1f);
        Assert.Equal(4, rig.Controller.Wheels.Length);
        Assert.Equal(2, rig.Controller.BrakeLamps.Length);
        Assert.NotNull(rig.Controller.BodyModel);
    }

    [Fact]
    public void CopiesOfTheTemplateSeeFlagsSetOnItAndDriveOnTheirOwn()
    {
        using var rig = new CarRig();
        var template = CarFactory.Build(rig.World, CarTuning.Default with { TopSpeedKmh = 130f }, "Other");
        // The flag is set before Instantiate, because the test is about the copy starting with
        // what the template holds at that moment.
        template.GetComponent<CarController>()!.Controllable = false;
        var copy = rig.World.Instantiate(template, new Vector3(8, 0, 0), Quaternion.Identity);
        var other = copy.GetComponent<CarController>()!;
        Assert.False(other.Controllable);
        Assert.Equal(130f, other.MaxSpeed);
        Assert.Same(other, VehicleManager.Of(rig.World).PlayerCar); // the newest car is the player's
        // The copy needs wheels of its own, parented to itself; shared ones would make two cars
        // turn the same objects.
        Assert.NotSame(rig.Controller.Wheels[0], other.Wheels[0]);
        Assert.Same(copy, other.Wheels[0].Object.Parent);

        // Drive scripts the rig's car only. The copy stands 8 m to the side, still on the road,
        // and must neither roll nor sink.
        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(3f);
        Assert.True(rig.SpeedKmh > 50f);
        Assert.True(other.CurrentSpeed < 1f);
        Assert.InRange(copy.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void CameraFollowsBehindWidensWithSpeedAndStaysAboveTheTrack()
    {
        using var rig = new CarRig();
        var cam = rig.World.CreateObject("CarCamera").AddComponent<CarCamera>(c => c.SetTarget(rig.Controller));
        rig.Run(0.5f);
        var slowFov = cam.Camera!.FieldOfView;
        Assert.InRange(slowFov, cam.ThirdPersonMinFov, cam.ThirdPersonMinFov + 0.5f);
        // The car faces +Z, so a negative Z offset means the camera is behind it.
        var offset = cam.Transform.Position - rig.Position;
        Assert.True(offset.Z < -4f && offset.Y > 1.5f, $"behind and above: {offset}");

        rig.Drive(new CarInput { Throttle = 1f });
        rig.Run(10f);
        Assert.True(cam.Camera.FieldOfView > slowFov + 10f);
        Assert.True(cam.Camera.FieldOfView <= cam.ThirdPersonMaxFov + 0.01f);
        offset = cam.Transform.Position - rig.Position;
        Assert.True(offset.Z < -3f, "still behind at speed");

        // Boost widens the bounds; the field of view follows.
        cam.ThirdPersonMinFov = 80f;
        cam.ThirdPersonMaxFov = 95f;
        rig.Run(2f);
        // The new bounds are 80 and 95, so passing 85 shows the view moving up within them and not
        // just being lifted to the lower one.
        Assert.True(cam.Camera.FieldOfView > 85f);

        // Looking forward from the camera hits the car, not the ground.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(rig.Position - cam.Transform.Position)) > 0.95f);
    }

    [Fact]
    public void WhereItIsDrawnTheCarAndItsCameraGlideBetweenPhysicsSteps()
    {
        using var rig = new CarRig();
        rig.World.IsHeadless = false; // a window draws this world
        var cam = rig.World.CreateObject("CarCamera").AddComponent<CarCamera>(c => c.SetTarget(rig.Controller));
        rig.Drive(new CarInput { Throttle = 1f });
        // Eight seconds bring the car close to a steady speed; under strong acceleration the
        // distance per frame would grow and widen the spread measured below.
        rig.Run(8f);
        var lastDrawn = rig.Position.Z;
        var lastCam = cam.Transform.Position.Z;
        var drawnSteps = new List<float>();
        var camSteps = new List<float>();
        // The callback runs after each World.Step, so every entry is the distance covered in one
        // frame.
        rig.Run(0.5f, () =>
        {
            drawnSteps.Add(rig.Position.Z - lastDrawn);
            camSteps.Add(cam.Transform.Position.Z - lastCam);
            lastDrawn = rig.Position.Z;
            lastCam = cam.Transform.Position.Z;
        });
        // At ~45 m/s a 60 Hz frame is ~0.75 m; the 100 Hz steps alone would alternate 0.45 and 0.9 m.
        Assert.True(drawnSteps.Max() - drawnSteps.Min() < 0.05f, $"{drawnSteps.Min()}..{drawnSteps.Max()}");
        Assert.True(camSteps.Max() - camSteps.Min() < 0.05f, $"{camSteps.Min()}..{camSteps.Max()}");

        // Game code still sees and moves the simulated car.
        var probe = rig.Car.AddComponent<PoseProbe>();
        rig.Run(0.5f);
        // Without enough checks, zero mismatches would prove nothing.
        Assert.True(probe.Checks > 20);
        Assert.Equal(0, probe.Mismatches);
        // A position written by game code must reach the simulation and not be overwritten by the
        // smoothed pose. One frame at about 45 m/s adds some 0.75 m, hence the range of 100 to
        // 102.
        rig.Car.Transform.Position = new Vector3(0, 0, 100);
        rig.Run(CarRig.FrameSeconds);
        Assert.InRange(rig.Position.Z, 100f, 102f);
    }

    /// <summary>Checks that the pose seen in a frame update is the one the next physics step starts from.</summary>
    private sealed class PoseProbe : Behaviour
    {
        private Vector3 _seen;
        private bool _pending;
        public int Checks;
        public int Mismatches;

        protected override void OnFrame()
        {
            _seen = Transform.Position;
            _pending = true;
        }

        protected override void OnPhysicsStep()
        {
            // With 100 Hz physics and 60 Hz frames, a frame can be followed by more than one step.
            // Only the first is compared, as later ones start from a pose that physics has already
            // moved.
            if (!_pending) return;
            _pending = false;
            Checks++;
            // The comparison is exact: the simulated pose has to be back in place, not merely
            // close.
            if (Transform.Position != _seen) Mismatches++;
        }
    }

    [Fact]
    public void CameraPullsInRatherThanGoingThroughAWall()
    {
        using var rig = new CarRig(track: w =>
        {
            Tracks.Flat(w);
            Tracks.Box(w, "Wall", new Vector3(0, 2, -3.5f), new Vector3(10, 6, 0.5f)); // just behind the car
        });
        var cam = rig.World.CreateObject("CarCamera").AddComponent<CarCamera>(c => c.SetTarget(rig.Controller));
        rig.Run(0.5f);
        // The wall's near face is at -3.5 + 0.25 = -3.25. The camera would otherwise sit more than
        // 4 m back, on the far side of it.
        Assert.True(cam.Transform.Position.Z > -3.25f, $"camera at z = {cam.Transform.Position.Z}");
        Assert.True(cam.Transform.Position.Y > 0.3f);
    }
}
