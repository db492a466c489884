namespace Skyway.Game;

/// <summary>Where the boost meets the car package: camera bounds, on-screen buttons, global settings.</summary>
public sealed partial class BoostController
{
    private VehicleSettings? _settings;

    /// <summary>The car package's global settings, fetched once.</summary>
    private VehicleSettings Settings => _settings ??= VehicleSettings.Of(World);

    private bool KeyboardDrives => Settings.ControllerType == ControllerType.Keyboard;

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

    // Pressed states are written, not pressed: the buttons' own press and release events
    // belong to the player's touches (the boost button's press is what calls PointerDown).
    private void HoldThrottle(bool held) => mb?.ThrottleButton?.Hold(held);

    /// <summary>Holds or releases the on-screen boost button on <see cref="GameManager.NosBtn"/>.</summary>
    internal static void SetBoostButton(bool pressed) =>
        GameManager.instance?.NosBtn?.GetComponent<UiButton>()?.Hold(pressed);
}
