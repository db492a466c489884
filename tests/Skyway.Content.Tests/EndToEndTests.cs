/*
 * Plays scripted sessions through the launcher's command line and then checks what they left in
 * the data folder: saved settings, analytics events or a screenshot. Play starts a headless game
 * with a script from tests/e2e and returns its exit code and error output; the windowed test
 * writes its own script and calls the launcher directly. Settings are opened after the game has
 * ended. They persist between launches in the same folder, which the daily reward test relies on.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>Runs only where a window can open (xvfb-run on CI); skipped otherwise.</summary>
public sealed class NeedsWindowFactAttribute : FactAttribute
{
    public NeedsWindowFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped, with this
        // reason, instead of running it.
        if (!DesktopHost.DisplayAvailable) Skip = "needs a display (DISPLAY is not set)";
    }
}

/// <summary>The scripts in tests/e2e played through the real game, headless, from its first scene.</summary>
[Collection(ProcessConsole.Name)]
public sealed class EndToEndTests : LauncherRun
{
    private static string Script(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Skyway.slnx"))) dir = dir.Parent;
        // Running out of parent folders leaves dir null, which throws here instead of producing a
        // path that does not exist.
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no checkout"), "tests", "e2e", name);
    }

    private (int Code, string Errors) Play(string script, params string[] options)
    {
        // The caller's options come after the common ones and before the script. The 400 seconds
        // bound a script that never gets to its end.
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(
            ["--headless", "--data-dir", Folder, "--seconds", "400", .. options, "--ui-script", Script(script)]));
        return (code, errors);
    }

    /// <summary>
    /// Each line of the log is a JSON object of its own, and its text field is the event's name.
    /// File order is kept, so a test can compare the whole sequence.
    /// </summary>
    private List<string> Analytics() =>
        File.ReadAllLines(Path.Combine(Folder, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("text").GetString() ?? "").ToList();

    [Fact]
    public void A_fresh_start_goes_from_the_consent_through_the_splash_to_the_hub()
    {
        var (code, errors) = Play("fresh-start.txt");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        using var store = SettingsStore.Open(Folder);
        Assert.Equal(1, store.Get(StoredKeys.IsFirstTime));
        Assert.Equal(2, store.Get(StoredKeys.FirstTime));
        Assert.Equal(["Splash", "Main Menu", "Level Selection"], Analytics());
    }

    [Fact]
    public void A_player_with_level_3_open_wins_it_and_comes_back_to_the_grid_with_level_4_open()
    {
        // The stored number counts from 0, so 2 means level 3 is the highest one open. Winning it
        // raises the number to 3, which opens level 4.
        var (code, errors) = Play("win-level-3.txt", "--autoplay", "--set", "IsFirstTime=1", "--set", "firstTime=2",
            "--set", StoredKeys.UnlockedLevelsCareerMode.Name + "=2");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        using var store = SettingsStore.Open(Folder);
        Assert.Equal(3, store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.Equal(3, store.Get(StoredKeys.CurrentLevel)); // the last press: level 4
        var events = Analytics();
        Assert.Contains("Level 3 Start", events);
        Assert.Contains("Level 3 Won", events);
        // The menu is logged once on the way in and once more after the win, which shows that the
        // player came back.
        Assert.Equal(2, events.Count(e => e == "Main Menu"));
    }

    [NeedsWindowFact]
    public void A_windowed_script_plays_the_real_window_and_saves_its_shots_at_the_windows_size()
    {
        var shot = Path.Combine(Folder, "shots", "consent.png");
        var script = Path.Combine(Folder, "window.txt");
        File.WriteAllText(script, $"expect Your privacy\nshot {shot}\nclick Accept\nexpect Daily Reward\n");
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(["--size", "800x600", "--data-dir", Folder, "--ui-script", script]));
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        var png = File.ReadAllBytes(shot);
        // The PNG header's width and height, big-endian after "IHDR".
        Assert.Equal((800, 600), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [Fact]
    public void A_first_visit_claims_day_1_once_and_the_same_day_again_gives_nothing_more()
    {
        var (code, errors) = Play("daily-reward.txt", "--scene", "MainMenu", "--set", "IsFirstTime=1", "--set", "firstTime=1",
            "--set", StoredKeys.TotalCoins.Name + "=100");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        // The block closes the store before the second game opens the same folder. The 100 coins
        // set at the start have become 600, so day 1 paid 500.
        using (var store = SettingsStore.Open(Folder))
        {
            Assert.Equal(600, store.Get(StoredKeys.TotalCoins));
            Assert.Equal(1, store.Get(StoredKeys.DailyRewardsLastDay));
        }

        (code, errors) = Play("daily-reward-again.txt", "--scene", "MainMenu");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        // The second run sets nothing and starts from what the first one saved, so unchanged coins
        // and day show that the claim was remembered.
        using var again = SettingsStore.Open(Folder);
        Assert.Equal(600, again.Get(StoredKeys.TotalCoins));
        Assert.Equal(1, again.Get(StoredKeys.DailyRewardsLastDay));
    }

    [Fact]
    public void A_reminder_due_while_the_game_was_closed_shows_in_the_game_at_the_next_start_once()
    {
        const string due = """[{"Title":"The sky misses you","Text":"Come back and fly!","Fire":1,"Repeat":0,"Icon":"icon_0","Channel":"72"}]""";
        var (code, errors) = Play("reminder-at-start.txt", "--scene", "MainMenu", "--set", "IsFirstTime=1", "--set", "firstTime=2",
            "--set", StoredKeys.ScheduledReminders.Name + "=" + due);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        using var store = SettingsStore.Open(Folder);
        Assert.Equal("", store.Get(StoredKeys.ScheduledReminders));
    }
}
