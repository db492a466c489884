namespace Skyway.Game;

/// <summary>
/// The reset key (R unless rebound) presses the HUD's reset button: the car goes back on the road.
/// Only while that button could be pressed: not paused, not over an advert, crash or revive offer.
/// </summary>
public sealed class ResetKey : Behaviour
{
    [Wired] public UiButton? button;
    [Wired] public GameManager? gm;

    protected override void OnFrame()
    {
        if (!VehicleSettings.Of(World).Bindings.WentDown(World.Input, DriveAction.Reset)) return;
        if (World.GetSystem<UiSystem>() is { WantsKeyboard: true }) return;
        if (button is not { Object.ActiveInHierarchy: true, Interactable: true } || Time.TimeScale <= 0f) return;
        if (gm is null || gm.OverlayHoldsInput) return;
        button.Click();
    }
}
