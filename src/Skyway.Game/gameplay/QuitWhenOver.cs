namespace Skyway.Game;

/// <summary>
/// Ends the run once the level's outcome shows: exit code 0 for the win panel, 1 for the lose
/// panel, with a line on stdout giving the level clock when the race ended (for scripts and tests).
/// </summary>
public sealed class QuitWhenOver : Behaviour
{
    private float? _clock;

    protected override void OnFrame()
    {
        var ui = UIManager.instance;
        if (ui is null) return;
        if (ui.is_race_end && _clock is null) _clock = LevelClock(Store.Get(StoredKeys.Mode));
        var won = ui.WinDialouge is { ActiveSelf: true };
        var lost = ui.LoseDialouge is { ActiveSelf: true };
        if (!won && !lost) return;
        // A race ends once every rival is home or out, so the finishing order is in the log.
        if (OpponentRace.instance is { Over: false }) return;
        var crashes = PlayerReviveController.instance?.revive_counter ?? 0;
        var line = FormattableString.Invariant($"Level over: {(won ? "won" : "lost")}, clock {_clock ?? 0f:0.00} s, {crashes} crash(es).");
        Log(line);
        Console.WriteLine(line);
        World.Quit(won ? 0 : 1);
    }

    /// <summary>Seconds on the level clock: counted up in a race, down from the limit in time trial.</summary>
    public static float LevelClock(int mode)
    {
        var gm = GameManager.instance;
        if (mode == GameModes.TimeTrial && gm?.time_manager?.GetComponent<time_calculate>() is { } countdown && gm.levelStats is { } stats)
            return stats.time_of_level - countdown.lapTimeCounter;
        return gm?.GetComponent<Timer>()?.TimeNow ?? 0f;
    }
}
