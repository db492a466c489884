using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game;

/// <summary>Where the boost meets the car package: camera bounds, on-screen buttons, global settings.</summary>
public sealed partial class BoostController
{
    private void RememberFov()
    {
        if (FOV is null) return;
        OriginalFov = FOV.ThirdPersonMinFov;
        OriginalMaxFov = FOV.ThirdPersonMaxFov;
    }

    private void SetFov(float min, float max)
    {
        if (FOV is null) return;
        FOV.ThirdPersonMaxFov = max;
        FOV.ThirdPersonMinFov = min;
    }

    private void HoldThrottle(bool held)
    {
        if (held) mb?.ThrottleButton?.Press();
        else mb?.ThrottleButton?.Release(false);
    }

    /// <summary>Holds or releases the on-screen boost button on <see cref="GameManager.NosBtn"/>.</summary>
    internal static void SetBoostButton(bool pressed)
    {
        var button = GameManager.instance?.NosBtn?.GetComponent<UiButton>();
        if (pressed) button?.Press();
        else button?.Release(false);
    }

    private bool KeyboardDrives => VehicleSettings.Of(World).ControllerType == ControllerType.Keyboard;
    private Key BoostKey => VehicleSettings.Of(World).BoostKey;
}
