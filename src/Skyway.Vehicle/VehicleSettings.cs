namespace Skyway.Vehicle;

/// <summary>How the player drives: keyboard on the desktop, on-screen controls for touch, or the game's own.</summary>
public enum ControllerType
{
    Keyboard = 0,
    Mobile = 1,
    Custom = 2,
}

/// <summary>Which on-screen control the mobile controller type shows.</summary>
public enum OnScreenControlType
{
    /// <summary>Left, right, throttle and brake arrow buttons.</summary>
    Arrows = 0,
    SteeringWheel = 1,
}

/// <summary>
/// The car package's global settings, one set per running game (so tests side by side do not
/// share them). The keyboard always drives; the controller type tells the game which input
/// path it should drive the boost from.
/// </summary>
public sealed class VehicleSettings
{
    public static VehicleSettings Of(World world) => world.Services.GetOrAdd(static _ => new VehicleSettings());

    public ControllerType ControllerType { get; set; } = ControllerType.Keyboard;

    private OnScreenControlType _onScreen = OnScreenControlType.Arrows;

    /// <summary>Arrow buttons or steering wheel; the on-screen controls follow a change at once.</summary>
    public OnScreenControlType OnScreenControls { get => _onScreen; set { if (Change.Set(ref _onScreen, value)) Changed?.Invoke(); } }

    /// <summary>The keyboard keys of every driving action, as the player bound them.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The first key that boosts with the keyboard controller type (the autopilot presses it).</summary>
    public Key BoostKey
    {
        get => Bindings.Primary(DriveAction.Boost);
        set => Bindings.TryBind(DriveAction.Boost, 0, value);
    }

    /// <summary>Boosting raises the car's speed limit to this, km/h.</summary>
    public float BoostSpeedKmh { get; set; } = 300f;

    public event Action? Changed;
}
