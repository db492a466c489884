namespace Skyway.Game;

/// <summary>
/// The scene side of a helicopter drop: the player car, once spawned, hangs from the hook (its
/// controller off, no gravity, held at the hook every physics step) until the drop's
/// <c>_startCar</c> turns gravity on; the flight starts when the level intro is over. The
/// release itself is the gameplay controller's <c>_activeCar</c>, called by the helicopter.
/// </summary>
public sealed class HelicopterCarHold : Behaviour
{
    /// <summary>Metres between the hook and the hanging car's origin (its wheels' bottom): the car's height.</summary>
    public const float HangDepth = 1.55f;

    public Animator? Flight;
    public Transform? Hook;
    public SceneObject[] Shots = [];
    public SceneObject? Helicopter;

    private CarController? _car;

    /// <summary>The flight has begun.</summary>
    public bool Started { get; private set; }
    /// <summary>The car hangs from the hook.</summary>
    public bool Hanging { get; private set; }
    public CarController? Car => _car;

    protected override void OnFrame()
    {
        var gm = World.Services.Find<GameManager>();
        if (_car is null && !Started && (gm?.currentVehicle ?? VehicleManager.Of(World).PlayerCar) is { } car) Grab(car);
        if (Started || _car is null || !IntroOver(gm)) return;
        Started = true;
        if (Flight is not null) Flight.Enabled = true;
    }

    protected override void OnPhysicsStep()
    {
        if (Hanging) Hang();
    }

    private static bool IntroOver(GameManager? gm) => gm?.introCamera_Manager is not { } intro || !intro.Object.ActiveSelf;

    private void Grab(CarController car)
    {
        _car = car;
        car.Enabled = false;
        if (car.Body is { } body) body.UseGravity = false;
        if (Hook is not null) car.Transform.SetParent(Hook, keepWorldPose: true);
        Hanging = true;
        Hang();
    }

    private void Hang()
    {
        var car = _car;
        var body = car?.Body;
        if (car is null || body is null || car.Object.IsDestroyed || Hook is null)
        {
            Hanging = false;
            return;
        }
        // Gravity back on is the drop: from here the car falls by itself.
        if (body.UseGravity)
        {
            Hanging = false;
            return;
        }
        body.Teleport(Hook.Position - Vector3.UnitY * HangDepth, Transform.Rotation);
        body.Stop();
    }
}
