using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game;

/// <summary>Where the boost meets the car package: camera bounds, on-screen buttons, global settings.</summary>
public sealed partial class BoostController
{
    private void RememberFov()
    {
        if (FOV is null) return;
        OriginalFov = FOV.MinFieldOfView;
        OriginalMaxFov = FOV.MaxFieldOfView;
    }

    private void SetFov(float min, float max)
    {
        if (FOV is null) return;
        FOV.MaxFieldOfView = max;
        FOV.MinFieldOfView = min;
    }

    private void HoldThrottle(bool held)
    {
        if (mb?.Throttle is not null) mb.Throttle.Pressed = held;
    }

    /// <summary>Holds or releases the on-screen boost button on <see cref="GameManager.NosBtn"/>.</summary>
    internal static void SetBoostButton(bool pressed)
    {
        var button = GameManager.instance?.NosBtn?.GetComponent<OnScreenButton>();
        if (button is not null) button.Pressed = pressed;
    }

    private static bool KeyboardDrives => VehicleSettings.Controller == ControllerType.Keyboard;
    private static Key BoostKey => VehicleSettings.BoostKey;
}
