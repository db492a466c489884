namespace Skyway.Vehicle;

/// <summary>
/// Third-person follow camera. It sits behind and above the target car, looking down at
/// <see cref="PitchAngle"/>, swings round after the car smoothly, widens its field of view with
/// speed between <see cref="ThirdPersonMinFov"/> and <see cref="ThirdPersonMaxFov"/>, and pulls
/// in when track geometry is between it and the car, so it never ends up below the track. With
/// <see cref="AutoViewChange"/> it cycles through a few showcase views on its own.
/// </summary>
public sealed class CarCamera : Behaviour
{
    private float _yaw = float.NaN;
    private float _height;
    private float _fov = float.NaN;
    private double _viewTimer;
    private int _view;
    private float _orbit;
    private Vector3 _lastCarPos = new(float.NaN);
    private CarController? _lastCar;

    /// <summary>A car that moved this much (metres) farther in one frame than its speed takes it was put somewhere: the camera snaps behind it.</summary>
    public const float SnapDistance = 10f;

    /// <summary>The car followed; the package's player car when null.</summary>
    public CarController? Target { get; set; }

    /// <summary>Degrees the camera looks down at the car.</summary>
    public float PitchAngle { get; set; } = 10f;
    public float Distance { get; set; } = 6.5f;
    /// <summary>Height above the car's origin of the point the camera looks at.</summary>
    public float TargetHeight { get; set; } = 1.3f;
    public float ThirdPersonMinFov { get; set; } = 55f;
    public float ThirdPersonMaxFov { get; set; } = 72f;
    /// <summary>Speed (km/h) at which the field of view reaches its maximum.</summary>
    public float FullFovSpeed { get; set; } = 220f;
    /// <summary>How quickly the camera swings round behind the car (1/s).</summary>
    public float Follow { get; set; } = 5f;
    /// <summary>Cycle through showcase views instead of chasing (the finish turns this on).</summary>
    public bool AutoViewChange { get; set; }
    /// <summary>Seconds per view when <see cref="AutoViewChange"/> is on.</summary>
    public float ViewSeconds { get; set; } = 3.5f;

    /// <summary>The camera component driven (on this object; made when missing).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Follows <paramref name="car"/>, snapping behind it at once.</summary>
    public void SetTarget(CarController? car)
    {
        Target = car;
        _yaw = float.NaN;
    }

    public void SetTarget(SceneObject? car) => SetTarget(car?.GetComponent<CarController>());

    protected override void OnCreated()
    {
        Camera = Object.GetComponent<Camera>() ?? Object.AddComponent<Camera>();
        VehicleManager.Of(World).Camera = this;
    }

    protected override void OnDestroyed() => VehicleManager.Of(World).Forget(this);

    protected override void OnLateFrame() => UpdateView(Time.UnscaledDeltaTime);

    /// <summary>Moves the camera for a frame of <paramref name="dt"/> real seconds.</summary>
    public void UpdateView(float dt)
    {
        var car = Target ?? VehicleManager.Of(World).PlayerCar;
        if (car is null || !car.IsAttached || car.Object.IsDestroyed) return;
        // Follow the car where it is drawn, so camera and car glide together.
        var carPos = car.VisualPosition;
        var carRot = car.VisualRotation;
        var body = car.Body;
        var v = body?.Velocity ?? Vector3.Zero;
        var speedKmh = v.Length() * 3.6f;

        // Heading to sit behind: the nose, or the direction of travel when going fast forwards.
        var nose = Vector3.Transform(Vector3.UnitZ, carRot);
        var heading = new Vector3(nose.X, 0f, nose.Z);
        var flatV = new Vector3(v.X, 0f, v.Z);
        if (flatV.Length() > 8f && Vector3.Dot(flatV, heading) > 0f) heading = Vector3.Lerp(heading, Vector3.Normalize(flatV), 0.5f);
        var targetYaw = heading.LengthSquared() > 1e-6f ? MathF.Atan2(heading.X, heading.Z) : _yaw;
        if (float.IsNaN(targetYaw)) targetYaw = 0f;
        // A respawn or reset moves the car at once; gliding after it from where it fell would
        // drag the camera through the road and into the car.
        // (However long the frame: a fast car in a slow frame also moves far.)
        if (car != _lastCar || !(Vector3.Distance(carPos, _lastCarPos) <= SnapDistance + 2f * speedKmh / 3.6f * dt)) _yaw = float.NaN;
        _lastCar = car;
        _lastCarPos = carPos;
        var snap = float.IsNaN(_yaw);
        if (snap) { _yaw = targetYaw; _height = carPos.Y; }
        var k = 1f - MathF.Exp(-Follow * dt);
        _yaw += WrapAngle(targetYaw - _yaw) * k;
        _height += (carPos.Y - _height) * (1f - MathF.Exp(-8f * dt));

        var lookAt = new Vector3(carPos.X, _height, carPos.Z) + Vector3.UnitY * TargetHeight;
        var yaw = _yaw;
        var pitch = PitchAngle;
        var distance = Distance;
        if (AutoViewChange)
        {
            _viewTimer += dt;
            if (_viewTimer >= ViewSeconds) { _viewTimer = 0; _view = (_view + 1) % 3; }
            _orbit += dt * 0.6f;
            switch (_view)
            {
                case 1: yaw += _orbit; pitch = 18f; distance *= 1.3f; break;    // slow orbit
                case 2: yaw += MathF.PI * 0.5f; pitch = 4f; distance *= 0.9f; break; // low side view
            }
        }

        var pr = pitch * (MathF.PI / 180f);
        var back = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pr), MathF.Sin(pr), -MathF.Cos(yaw) * MathF.Cos(pr));
        var desired = lookAt + back * distance;

        // Keep clear of the track: pull in if something is between the car and the camera,
        // and stay above whatever surface lies under the camera.
        // The ray starts at the car itself: the smoothed look-at height lags behind a fast climb
        // and sinks into the road at a ramp's lip, which would pull the camera into the car.
        var physics = World.Physics;
        var from = carPos + Vector3.UnitY * TargetHeight;
        var toCamera = desired - from;
        var reach = toCamera.Length();
        if (reach > 1e-3f && physics.Raycast(from, toCamera / reach, reach + 0.3f, out var hit, body))
            desired = from + toCamera / reach * MathF.Max(0.5f, hit.Distance - 0.3f);
        if (physics.Raycast(desired + Vector3.UnitY * 2f, -Vector3.UnitY, 2.5f, out var below, body) && below.Point.Y > desired.Y - 0.4f)
            desired.Y = below.Point.Y + 0.4f;

        Transform.Position = desired;
        Transform.Rotation = TransformExtensions.LookRotation(lookAt - desired, Vector3.UnitY);

        var t = Math.Clamp(speedKmh / MathF.Max(FullFovSpeed, 1f), 0f, 1f);
        var fovTarget = ThirdPersonMinFov + (ThirdPersonMaxFov - ThirdPersonMinFov) * t;
        _fov = float.IsNaN(_fov) || snap ? fovTarget : _fov + (fovTarget - _fov) * (1f - MathF.Exp(-4f * dt));
        if (Camera is not null) Camera.FieldOfView = _fov;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
