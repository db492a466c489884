namespace Skyway.Vehicle;

/// <summary>
/// The car package's scene manager, one per running game: the current player car and the
/// on-screen controls, dashboard and camera that serve it.
/// </summary>
public sealed class VehicleManager
{
    private CarController? _playerCar;
    private CarControls? _controls;
    private Dashboard? _dashboard;
    private CarCamera? _camera;

    public static VehicleManager Of(World world) => world.Services.GetOrAdd(static _ => new VehicleManager());

    /// <summary>The car the player drives: the last player car that came to life, unless set.</summary>
    public CarController? PlayerCar
    {
        get => Alive(_playerCar);
        set
        {
            if (_playerCar == value) return;
            _playerCar = value;
            PlayerCarChanged?.Invoke(value);
        }
    }

    public event Action<CarController?>? PlayerCarChanged;

    /// <summary>The on-screen driving controls in the scene, if any.</summary>
    public CarControls? Controls
    {
        get => Alive(_controls);
        internal set => _controls = value;
    }

    /// <summary>The player's dashboard (speed label, slow-motion button), if any.</summary>
    public Dashboard? Dashboard
    {
        get => Alive(_dashboard);
        internal set => _dashboard = value;
    }

    public CarCamera? Camera
    {
        get => Alive(_camera);
        internal set => _camera = value;
    }

    /// <summary>The level's road (driving direction, safe points to reset to), if the scene has one.</summary>
    public ITrackGuide? Guide { get; set; }

    /// <summary>Puts the player car back on its wheels on the road behind where it is, at rest.</summary>
    public void ResetCar() => PlayerCar?.ResetOnTrack();

    private static T? Alive<T>(T? c) where T : Component =>
        c is not null && c.IsAttached && !c.Object.IsDestroyed ? c : null;

    internal void Forget(Component c)
    {
        if (ReferenceEquals(_playerCar, c)) PlayerCar = null;
        if (ReferenceEquals(_controls, c)) _controls = null;
        if (ReferenceEquals(_dashboard, c)) _dashboard = null;
        if (ReferenceEquals(_camera, c)) _camera = null;
    }
}
