namespace Skyway.Game;

/// <summary>
/// The gameplay scene's boost: while asked for (the boost button held, the boost key, or an
/// automatic boost stretch) the car's top speed is 300 and the follow camera widens; ending it
/// puts the remembered values back. The button adds the boost sound, wind and motion blur.
/// </summary>
public sealed partial class BoostController : Behaviour
{
    private static readonly MessageTable<BoostController> Answers = new MessageTable<BoostController>()
        .On(nameof(get_val), static b => b.get_val());

    protected override MessageTable Messages => Answers;

    public const float BoostMaxSpeed = 300f;
    public const float BoostMaxFov = 95f;
    public const float BoostMinFov = 80f;
    /// <summary>Used when restoring a remembered field of view that was never really taken (below 1).</summary>
    public const float FallbackFov = 55f;

    /// <summary>The scene-wide instance of the world being run.</summary>
    public static BoostController? instance => World.Current?.Services.Find<BoostController>();

    public SceneObject? Wind;
    [Wired] public GameManager? gm;
    public CarController? carCtrl;
    public CarCamera? FOV;
    public AudioSource? NOS_SOund;
    public CarControls? mb;
    public float OriginalMaxSpeed;
    public float OriginalFov;
    public float OriginalMaxFov;

    // Whether OriginalMaxSpeed holds a speed taken from a car, and whether the boost values are on now.
    private bool _speedRemembered;
    private bool _boosted;

    protected override void OnCreated() => Provide(this);


    protected override void OnFirstRun()
    {
        if (NOS_SOund is not null) NOS_SOund.Volume = 0f;
        Wind?.SetActive(false);
        carCtrl = CurrentVehicle;
        if (carCtrl is null) return;
        RememberSpeed(carCtrl);
        RememberFov();
    }

    /// <summary>Remembers the current car's top speed and the camera's field of view (the car controls were just switched on).</summary>
    public void get_val()
    {
        carCtrl = CurrentVehicle;
        if (carCtrl is null) return;
        Log(" Max speed is :" + carCtrl.MaxSpeed.ToString(CultureInfo.InvariantCulture));
        // Taken while boosting, the boost values would become the car's own for good.
        if (_boosted) return;
        RememberSpeed(carCtrl);
        RememberFov();
    }

    /// <summary>Boost values on: throttle held, wide field of view, top speed 300.</summary>
    public void DoubleSpecs()
    {
        HoldThrottle(true);
        SetFov(BoostMinFov, BoostMaxFov);
        SetTopSpeed(BoostMaxSpeed, boosted: true);
    }

    /// <summary>Boost values off: the remembered field of view (55 where none was taken) and top speed.</summary>
    public void OriginalSpecs()
    {
        if (OriginalMaxFov < 1f) OriginalMaxFov = FallbackFov;
        if (OriginalFov < 1f) OriginalFov = FallbackFov;
        SetFov(OriginalFov, OriginalMaxFov);
        SetTopSpeed(OriginalMaxSpeed, boosted: false);
    }

    /// <summary>Puts <paramref name="maxSpeed"/> on the car; with no car yet, looks for it instead.</summary>
    private void SetTopSpeed(float maxSpeed, bool boosted)
    {
        if (carCtrl is not null)
        {
            carCtrl.MaxSpeed = maxSpeed;
            _boosted = boosted;
        }
        else FillCar();
    }

    /// <summary>The boost button went down.</summary>
    public void PointerDown()
    {
        DoubleSpecs();
        if (carCtrl is null) FillCar();
        AttachSoundToCar();
        HoldThrottle(true);
        if (NOS_SOund is not null)
        {
            // Held on the keyboard this runs every frame; restarting the sound each time would stutter.
            var silent = !NOS_SOund.IsPlaying || NOS_SOund.Volume <= 0f;
            NOS_SOund.Volume = 1f;
            if (silent) NOS_SOund.Play();
        }
        SetMotionBlur(true);
        Wind?.SetActive(true);
    }

    /// <summary>The boost button came up.</summary>
    public void PointerUp()
    {
        OriginalSpecs();
        if (carCtrl is null) FillCar();
        HoldThrottle(false);
        // The sound runs on silently, so the next press only has to raise it.
        if (NOS_SOund is not null) NOS_SOund.Volume = 0f;
        Wind?.SetActive(false);
        SetMotionBlur(false);
    }

    /// <summary>Kept for a scene control that is bound to it; it changes nothing.</summary>
    public void ChangeNOSValue() { }

    protected override void OnFrame()
    {
        if (!KeyboardDrives) return;
        if (Settings.Bindings.IsDown(World.Input, DriveAction.Boost) || World.Input.PadBoost) PointerDown();
        else PointerUp();
    }

    /// <summary>The boost controller the gameplay controller points at (the registered one when there is none).</summary>
    public static BoostController? Of() =>
        GameManager.instance?.boostController?.GetComponent<BoostController>() ?? instance;

    /// <summary>What a stop volume does: boost values off and the on-screen boost button released.</summary>
    internal static void StopAutomatic()
    {
        Of()?.OriginalSpecs();
        SetBoostButton(false);
    }

    private CarController? CurrentVehicle => gm?.currentVehicle;

    /// <summary>Picks up the current car; its top speed is remembered unless one was already taken.</summary>
    private void FillCar()
    {
        carCtrl = CurrentVehicle;
        // Without this, a boost pressed before the car was known would restore a top speed of 0.
        if (carCtrl is not null && !_speedRemembered) RememberSpeed(carCtrl);
    }

    private void RememberSpeed(CarController car)
    {
        OriginalMaxSpeed = car.MaxSpeed;
        _speedRemembered = true;
    }

    private void AttachSoundToCar()
    {
        if (NOS_SOund is null) return;
        var car = GameManager.PlayerCarObject(World) ?? carCtrl?.Object;
        if (car is null || NOS_SOund.Object.Parent == car) return;
        NOS_SOund.Transform.SetParent(car.Transform, keepWorldPose: false);
        NOS_SOund.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private void SetMotionBlur(bool on)
    {
        var camera = FOV?.Object.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is not null) camera.MotionBlur.Enabled = on;
    }
}
