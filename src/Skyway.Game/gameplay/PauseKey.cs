using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Escape pauses a running level and resumes a paused one, like the on-screen pause and resume buttons.</summary>
public sealed class PauseKey : Behaviour
{
    [Wired] public UIManager? ui;

    protected override void OnFrame()
    {
        if (!World.Input.WentDown(Key.Escape)) return;
        var manager = ui;
        if (manager?.PauseDialouge is not { } panel) return;
        if (panel.ActiveSelf) manager.Resume();
        // Not over an ended level, and not while something else holds the clock (an advert break).
        else if (!manager.is_race_end && Time.TimeScale > 0f) manager.Pause();
    }
}
