namespace Skyway.Game;

/// <summary>
/// The pause key (Esc unless rebound) or the pad's start button pauses a running level and
/// resumes a paused one, like the on-screen pause and resume buttons; the game going to the
/// background (window minimised or, when the setting is on, losing the focus) pauses it too.
/// While an advert break, a crash or the revive offer is up it does nothing.
/// </summary>
public sealed class PauseKey : Behaviour
{
    [Wired] public UIManager? ui;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (!VehicleSettings.Of(World).Bindings.WentDown(input, DriveAction.Pause) && !input.WentDown(PadButton.Start)) return;
        // A full-screen ad has the game suspended; it hands the clock back itself.
        if (World.Services.Find<AdScreen>()?.IsShowing == true) return;
        var manager = ui;
        if (manager?.PauseDialouge is not { } panel) return;
        if (panel.ActiveSelf) manager.Resume();
        else TryPause(manager);
    }

    protected override void OnAppPaused(bool paused)
    {
        if (!paused || !DesktopSettings.PausesWhenAway(Store)) return;
        if (ui is { PauseDialouge.ActiveSelf: false } manager) TryPause(manager);
    }

    // Not over an ended level, not while something else holds the clock (the free-mode mission
    // box) and not while an overlay holds the input (PauseByPlayer).
    private void TryPause(UIManager manager)
    {
        if (Time.TimeScale > 0f) manager.PauseByPlayer();
    }
}
