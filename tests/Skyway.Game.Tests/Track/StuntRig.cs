using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

/// <summary>
/// A small gameplay scene for the stunt and boost volumes: the gameplay controller (its start
/// sequence held back) with a package car whose body carries the flip states, the follow
/// camera, the on-screen controls with their throttle and boost buttons, and the boost
/// controller with its sound and wind.
/// </summary>
public sealed class StuntRig : IDisposable
{
    public const float CarTopSpeed = 180f;
    public const float CameraMinFov = 60f;
    public const float CameraMaxFov = 75f;

    public readonly Fixture F = new();
    public readonly GameManager Gm;
    public readonly SceneObject Car;
    public readonly CarController Controller;
    public readonly SceneObject Body;
    public readonly Animator CarAnimator;
    public readonly CarCamera FollowCamera;
    public readonly Camera View;
    public readonly CarControls Buttons;
    public readonly UiButton Throttle;
    public readonly UiButton NosButton;
    public readonly BoostController Boost;
    public readonly AudioSource NosSound;
    public readonly SceneObject Wind;

    public static readonly AudioClip NosClip = new("nos", new float[441]);

    /// <param name="carKnown">Whether the gameplay controller has its car when the boost controller first runs.</param>
    /// <param name="controller">The car package's controller type (keyboard polls the boost key).</param>
    /// <param name="early">Builds objects that come before the boost controller in the scene (and run before it each frame).</param>
    public StuntRig(bool carKnown = true, ControllerType controller = ControllerType.Mobile, Action<Fixture>? early = null)
    {
        var w = F.World;
        Settings.ControllerType = controller;
        early?.Invoke(F);

        Car = CarFactory.Build(w, CarTuning.Default with { TopSpeedKmh = CarTopSpeed }, "Car", asTemplate: false);
        Car.GetComponent<RigidBody>()!.UseGravity = false; // no track under it
        Controller = Car.GetComponent<CarController>()!;
        Body = Car.FindChild("Body")!;
        Body.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        CarAnimator = CarFlipClips.AddTo(Car.AddComponent<Animator>(), "Body", CarFactory.WheelNames);

        var cameraObject = F.Create("CarCamera");
        FollowCamera = cameraObject.AddComponent<CarCamera>(c =>
        {
            c.ThirdPersonMinFov = CameraMinFov;
            c.ThirdPersonMaxFov = CameraMaxFov;
        });
        View = FollowCamera.Camera!;

        Buttons = CarControls.Build(w, F.Create("Canvas"));
        Throttle = Buttons.ThrottleButton!;
        NosButton = Buttons.BoostButton!;

        var boostObject = F.Create("BoostController");
        Wind = F.Create("Wind", parent: cameraObject);
        var sound = F.Create("NosSound");
        NosSound = sound.AddComponent<AudioSource>();
        NosSound.Clip = NosClip;
        NosSound.Loop = true;

        var gmObject = F.Create("GameManager");
        gmObject.AddComponent<AudioSource>();
        Gm = gmObject.AddComponent<GameManager>(g =>
        {
            g.Enabled = false;
            g.currentVehicle = carKnown ? Controller : null;
            g.carCamera = FollowCamera;
            g.boostController = boostObject;
            g.NosBtn = NosButton.Object;
        });
        Boost = boostObject.AddComponent<BoostController>(b =>
        {
            b.gm = Gm;
            b.Wind = Wind;
            b.FOV = FollowCamera;
            b.NOS_SOund = NosSound;
            b.mb = Buttons;
        });
        F.Step();
    }

    /// <summary>
    /// A trigger volume well away from the car, so only the test's own entries reach it (the
    /// physics world delivers real overlaps as well).
    /// </summary>
    public SceneObject Volume(string name, string tag = "Untagged")
    {
        var volume = F.Volume(name, tag);
        volume.Transform.Position = new Vector3(0f, -500f, 0f);
        return volume;
    }

    public VehicleSettings Settings => VehicleSettings.Of(F.World);
    public float MaxSpeed => Controller.MaxSpeed;
    public (float Min, float Max) Fov => (FollowCamera.ThirdPersonMinFov, FollowCamera.ThirdPersonMaxFov);
    public bool BlurOn => View.MotionBlur.Enabled;

    public void Dispose() => F.Dispose();
}
