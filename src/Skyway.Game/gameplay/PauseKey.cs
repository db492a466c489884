using Skyway.Engine;

namespace Skyway.Game;

/// <summary>
/// Escape pauses a running level and resumes a paused one, like the on-screen pause and resume
/// buttons; while an advert break, a crash or the revive offer is up it does nothing.
/// </summary>
public sealed class PauseKey : Behaviour
{
    [Wired] public UIManager? ui;

    protected override void OnFrame()
    {
        if (!World.Input.WentDown(Key.Escape)) return;
        var manager = ui;
        if (manager?.PauseDialouge is not { } panel) return;
        if (panel.ActiveSelf) manager.Resume();
        // Not while something else holds the clock (the free-mode mission box) or the input.
        else if (Time.TimeScale > 0f) manager.PauseByPlayer();
    }
}
