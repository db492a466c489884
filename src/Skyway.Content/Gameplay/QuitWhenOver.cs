using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Gameplay;

/// <summary>
/// Ends the run once the level's outcome shows: exit code 0 for the win panel, 1 for the lose
/// panel, with a line giving the level clock when the race ended (for scripts and tests).
/// </summary>
public sealed class QuitWhenOver : Behaviour
{
    private float? _clock;

    protected override void OnFrame()
    {
        var ui = UIManager.instance;
        if (ui is null) return;
        if (ui.is_race_end && _clock is null) _clock = AutopilotTrial.Clock(World, Store.Get(StoredKeys.Mode));
        var won = ui.WinDialouge is { ActiveSelf: true };
        var lost = ui.LoseDialouge is { ActiveSelf: true };
        if (!won && !lost) return;
        var crashes = PlayerReviveController.instance?.revive_counter ?? 0;
        var line = System.FormattableString.Invariant($"Level over: {(won ? "won" : "lost")}, clock {_clock ?? 0f:0.00} s, {crashes} crash(es).");
        Log(line);
        System.Console.WriteLine(line);
        World.Quit(won ? 0 : 1);
    }
}
