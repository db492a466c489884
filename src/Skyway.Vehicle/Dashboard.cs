using System.Globalization;

namespace Skyway.Vehicle;

/// <summary>
/// The player's dashboard: writes the car's speed (whole km/h) into <see cref="SpeedText"/>
/// every frame and toggles slow motion from <see cref="SlowMotionButton"/>.
/// </summary>
public sealed class Dashboard : Behaviour
{
    public const float SlowMotionScale = 0.2f;
    private UiButton? _wired;

    /// <summary>The speed label; the game may point it at another text (the car's own readout).</summary>
    public UiText? SpeedText { get; set; }
    public UiButton? SlowMotionButton { get; set; }
    /// <summary>The car shown; the package's player car when null.</summary>
    public CarController? Car { get; set; }

    protected override void OnCreated()
    {
        VehicleManager.Of(World).Dashboard = this;
        _wired = null; // a copy starts unsubscribed
        Wire();
    }

    protected override void OnDestroyed()
    {
        if (_wired is not null) _wired.Clicked -= ToggleSlowMotion;
        VehicleManager.Of(World).Forget(this);
    }

    private void Wire()
    {
        if (_wired == SlowMotionButton) return;
        if (_wired is not null) _wired.Clicked -= ToggleSlowMotion;
        _wired = SlowMotionButton;
        if (_wired is not null) _wired.Clicked += ToggleSlowMotion;
    }

    protected override void OnFrame()
    {
        Wire();
        var car = Car ?? VehicleManager.Of(World).PlayerCar;
        if (SpeedText is not null && car is not null) SpeedText.Text = SpeedTextOf((int)MathF.Round(car.CurrentSpeed));
    }

    // The readout's texts, made once: a boosting car goes past the few numbers .NET keeps made.
    private static readonly string[] SpeedTexts = Enumerable.Range(0, 600).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string SpeedTextOf(int kmh) =>
        kmh >= 0 && kmh < SpeedTexts.Length ? SpeedTexts[kmh] : kmh.ToString(CultureInfo.InvariantCulture);

    /// <summary>The slow-motion click: a time scale of exactly 0.2 becomes 1, any other becomes 0.2.</summary>
    public void ToggleSlowMotion() => ToggleSlowMotion(World);

    public static void ToggleSlowMotion(World world) =>
        world.Time.TimeScale = world.Time.TimeScale == SlowMotionScale ? 1f : SlowMotionScale;
}

public enum DashboardButtonType
{
    SlowMotion,
    ResetCar,
    /// <summary>Switches the follow camera's automatic views on or off.</summary>
    ChangeView,
}

/// <summary>
/// A dashboard button of the car package. Its <see cref="Click"/> does the button's job; a
/// <see cref="UiButton"/> on the same object clicks it. It also works on an object with no UI
/// (a slow-motion volume clicks it from code).
/// </summary>
public sealed class DashboardButton : Behaviour
{
    private UiButton? _ui;

    public DashboardButtonType Type { get; set; } = DashboardButtonType.SlowMotion;

    protected override void OnCreated()
    {
        _ui = Object.GetComponent<UiButton>();
        if (_ui is not null) _ui.Clicked += Click;
    }

    protected override void OnDestroyed()
    {
        if (_ui is not null) _ui.Clicked -= Click;
    }

    public void Click()
    {
        var manager = VehicleManager.Of(World);
        switch (Type)
        {
            case DashboardButtonType.SlowMotion:
                Dashboard.ToggleSlowMotion(World);
                break;
            case DashboardButtonType.ResetCar:
                manager.ResetCar();
                break;
            case DashboardButtonType.ChangeView:
                if (manager.Camera is { } cam) cam.AutoViewChange = !cam.AutoViewChange;
                break;
        }
    }
}
