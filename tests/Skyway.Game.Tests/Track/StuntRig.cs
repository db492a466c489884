using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

/// <summary>
/// A small gameplay scene for the stunt and boost volumes: the gameplay controller (its start
/// sequence held back) with a player car that has a body with the flip states, the follow
/// camera with its view, the on-screen throttle and boost buttons and the boost controller.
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
    public readonly OnScreenControls Buttons;
    public readonly OnScreenButton Throttle;
    public readonly OnScreenButton NosButton;
    public readonly BoostController Boost;
    public readonly AudioSource NosSound;
    public readonly SceneObject Wind;

    public static readonly AudioClip NosClip = new("nos", new float[441]);

    /// <param name="carKnown">Whether the gameplay controller has its car when the boost controller first runs.</param>
    /// <param name="early">Builds objects that come before the boost controller in the scene (and run before it each frame).</param>
    public StuntRig(bool carKnown = true, Action<Fixture>? early = null)
    {
        var w = F.World;
        early?.Invoke(F);
        w.Systems.Add(new AnimatorSystem());

        Car = F.Create("Car", "Player");
        Car.AddComponent<BoxCollider>();
        Car.AddComponent<RigidBody>().UseGravity = false;
        Controller = Car.AddComponent<CarController>();
        Controller.MaxSpeed = CarTopSpeed;
        Body = F.Create("Body", parent: Car);
        Body.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        CarAnimator = CarFlipClips.AddTo(Car.AddComponent<Animator>(), "Body");

        var cameraObject = F.Create("CarCamera");
        FollowCamera = cameraObject.AddComponent<CarCamera>();
        FollowCamera.MinFieldOfView = CameraMinFov;
        FollowCamera.MaxFieldOfView = CameraMaxFov;
        View = F.Create("View", parent: cameraObject).AddComponent<Camera>();

        var ui = F.Create("Controls");
        Buttons = ui.AddComponent<OnScreenControls>();
        Throttle = F.Create("Throttle", parent: ui).AddComponent<OnScreenButton>();
        var nos = F.Create("NosBtn", parent: ui);
        NosButton = nos.AddComponent<OnScreenButton>();
        Buttons.Throttle = Throttle;
        Buttons.Boost = NosButton;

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
            g.NosBtn = nos;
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

    public float MaxSpeed => Controller.MaxSpeed;
    public (float Min, float Max) Fov => (FollowCamera.MinFieldOfView, FollowCamera.MaxFieldOfView);
    public bool BlurOn => View.MotionBlur.Enabled;

    public void Dispose() => F.Dispose();
}
