namespace Skyway.Vehicle;

/// <summary>
/// Puts a stuck car back on the road: one that has not moved for <see cref="StuckSeconds"/> with
/// the gas held (wedged against something), or that has lain on its side or roof that long. It
/// uses the car's reset, so with a track guide the car comes back at the nearest safe point
/// behind it, facing the driving direction. A car whose controls are off (a scripted flip, the
/// intro, a crash sequence) is never touched.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    public const float StuckSeconds = 2f;
    /// <summary>Below this speed (m/s) the car counts as not moving.</summary>
    public const float StillSpeed = 0.8f;

    private float _stuck;
    private float _upsideDown;

    public CarController? Controller { get; set; }

    /// <summary>Raised after the car was put back, with why ("stuck" or "upside down").</summary>
    public event Action<string>? Recovered;

    protected override void OnCreated()
    {
        Recovered = null;
        _stuck = _upsideDown = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var car = Controller ??= Object.GetComponent<CarController>();
        var body = car?.Body;
        if (car is null || body is null || body.IsKinematic || !car.IsActiveAndEnabled || !car.Controllable)
        {
            _stuck = _upsideDown = 0f;
            return;
        }
        var dt = Time.DeltaTime;
        var speed = body.Velocity.Length();
        _stuck = car.Throttle > 0f && speed < StillSpeed ? _stuck + dt : 0f;
        var up = Vector3.Dot(Transform.Up, Vector3.UnitY);
        _upsideDown = up < 0.35f && speed < 3f ? _upsideDown + dt : 0f;

        string? why = _stuck >= StuckSeconds ? "stuck" : _upsideDown >= StuckSeconds ? "upside down" : null;
        if (why is null) return;
        _stuck = _upsideDown = 0f;
        car.ResetOnTrack();
        Log($"Car put back on the road ({why}).");
        Recovered?.Invoke(why);
    }
}
