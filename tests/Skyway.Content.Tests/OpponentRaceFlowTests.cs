/*
 * Plays the opponent race from the main menu in two ways. Some tests run the whole launcher with a
 * UI script and then read the store and the log left in the run's folder; the others drive the
 * scenes in a fixture and can look at the store between clicks. Fee, difficulty, drawn names and
 * number of rivals pass from the menus to the race through the store, so most checks are made
 * there.
 */
using Skyway.Content.Data;
using Skyway.Content.Gameplay;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The opponent race's menus in the real scenes, clicked as a player clicks them.</summary>
[Collection(ProcessConsole.Name)]
public sealed class OpponentRaceFlowTests : LauncherRun
{
    /// <summary>
    /// Read once for the whole class; without the names file this initialiser fails and takes every
    /// test here with it.
    /// </summary>
    private static readonly List<string> Names = RacerNames.Lines(RacerNamesFile.Read()!);

    [Fact]
    public void The_shipped_names_are_enough_for_the_expert_draw_and_pass_the_content_check()
    {
        Assert.True(Names.Count >= 40);
        // Duplicates would also upset the range check below, because IndexOf gives the first place
        // a name stands at.
        Assert.Equal(Names.Count, Names.Distinct().Count());
        var problems = new List<Skyway.Content.Levels.LevelProblem>();
        RacerNamesFile.Check(GameDataFiles.FindFolder()!, problems);
        Assert.Empty(problems);
    }

    [Fact]
    public void From_the_command_line_exactly_the_expert_fee_pays_for_three_rivals_from_their_ranges()
    {
        // The purse holds exactly the expert fee, so a balance of 0 afterwards shows that the fee
        // was accepted and taken in full.
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(
        [
            "--headless", "--scene", "MainMenu", "--data-dir", Folder, "--seconds", "60",
            "--set", "firstTime=2", "--set", $"{StoredKeys.TotalCoins.Name}={OpponentRacePanel.Fees[2]}",
            "--ui-script", EndToEnd("opponent-race-expert.txt"),
        ]));
        Assert.True(code == 0, errors);
        using var store = SettingsStore.Open(Folder);
        Assert.Equal(0, store.Get(StoredKeys.TotalCoins));
        Assert.Equal(2, store.Get(StoredKeys.MmMode));
        // Each slot draws from its own stretch of the list. High is exclusive, hence the - 1 in
        // the check. A name missing from the list would have index -1.
        var ranges = RacerNames.SlotRanges(2, Names.Count);
        for (var s = 0; s < 3; s++)
        {
            var index = Names.IndexOf(store.Get(StoredKeys.OpponentSlot(s)));
            Assert.InRange(index, ranges[s].Low, ranges[s].High - 1);
        }
    }

    [Fact]
    public void The_three_revealed_rivals_then_race_the_autopilot_and_the_panel_lists_four_finishers_in_the_order_of_their_times()
    {
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(
        [
            "--headless", "--scene", "MainMenu", "--data-dir", Folder, "--seconds", "300", "--autoplay",
            "--set", "firstTime=2", "--set", $"{StoredKeys.TotalCoins.Name}={OpponentRacePanel.Fees[2]}",
            "--ui-script", EndToEnd("opponent-race-expert-race.txt"),
        ]));
        Assert.True(code == 0, errors);
        using var store = SettingsStore.Open(Folder);
        var drawn = Enumerable.Range(0, 3).Select(s => store.Get(StoredKeys.OpponentSlot(s))).ToList();
        // Four finishers in the order of their times, the three rivals among them; the panel showed "4th".
        var order = FinishLines();
        Assert.Equal(4, order.Count);
        var player = store.Get(StoredKeys.UserName);
        // Both sides are sorted because the draw and the finish need not agree in order; this
        // compares only who took part.
        Assert.Equal(drawn.Order(), order.Where(f => f.Name != player).Select(f => f.Name).Order());
        // Checked before the order, so a rival that did not finish cannot pass as a null time
        // among the sorted ones.
        Assert.All(order, f => Assert.NotNull(f.Time));
        Assert.Equal(order.Select(f => f.Time).Order(), order.Select(f => f.Time));
        // The race is used up once driven: no rivals are left set for the next level.
        Assert.Equal(0, store.Get(StoredKeys.RaceRivals));
    }

    [Fact]
    public void With_an_easy_rival_the_autopilot_wins_and_is_paid_the_fee_back_with_the_prize()
    {
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(
        [
            "--headless", "--scene", "MainMenu", "--data-dir", Folder, "--seconds", "300", "--autoplay",
            "--set", "firstTime=2", "--set", $"{StoredKeys.TotalCoins.Name}={OpponentRacePanel.Fees[0]}",
            "--ui-script", EndToEnd("opponent-race-easy.txt"),
        ]));
        Assert.True(code == 0, errors);
        var order = FinishLines();
        Assert.Equal(2, order.Count);
        using (var store = SettingsStore.Open(Folder)) Assert.Equal(store.Get(StoredKeys.UserName), order[0].Name);
        // The rival may not have finished at all, which leaves its time null; otherwise it has to
        // be slower.
        Assert.True(order[1].Time is null || order[1].Time > order[0].Time);
        // The coins are the easy fee returned plus the easy prize, written as one sum in the log.
        Assert.Contains(FormattableString.Invariant($"home 1st of 2 in {order[0].Time:0.00} s, {OpponentRacePanel.Fees[0] + RacePrize.WinPrize[0]} coins."), File.ReadAllText(Path.Combine(Folder, "skyway.log")));
    }

    /// <summary>
    /// Turns the log's finish lines into names and times, in the order they were written; the place
    /// itself is dropped. The name may contain spaces, as the last word is the time: "Finish 2
    /// Rival Name 31.40" gives ("Rival Name", 31.40), and DNF gives a null time.
    /// </summary>
    private List<(string Name, float? Time)> FinishLines() =>
        File.ReadAllLines(Path.Combine(Folder, "skyway.log"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^Finish (\d) (.+) (\d+\.\d\d|DNF)$"))
            .Where(m => m.Success)
            .Select(m => (m.Groups[2].Value, m.Groups[3].Value == "DNF" ? (float?)null : float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    [Fact]
    public void The_three_names_are_revealed_on_the_matching_screen_and_race_starts_the_level_through_the_loading_screen()
    {
        using var game = new GamePlayFixture(preset: s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.TotalCoins, 1500); });
        game.Script.Load(MainMenuScene.Name).Frames(1);
        MenuFlowTests.PlayScript(game, """
            click Race
            click EnterExpert
            expect Expert race: your rivals
            """);
        var names = Enumerable.Range(0, 3).Select(s => game.Store.Get(StoredKeys.OpponentSlot(s))).ToArray();
        Assert.All(names, n => Assert.Contains(n, Names));
        // 1500 coins less the expert fee of 1000.
        Assert.Equal(500, game.Store.Get(StoredKeys.TotalCoins));
        // The names differ from draw to draw, so this script is put together from the ones just
        // stored.
        MenuFlowTests.PlayScript(game, string.Join("\n", names.Select(n => "expect " + n)) + "\nclick Race\n");
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == GamePlayScene.Name, 10);
        Assert.Equal(GamePlayScene.Name, game.World.Scenes.Active?.Name);
    }

    [Fact]
    public void The_map_choice_keeps_the_race_but_leaving_the_race_screens_makes_the_next_level_an_ordinary_one()
    {
        // 600 coins cover the easy fee, so the race is entered and there is a pending rival to
        // keep or to drop.
        using var game = new GamePlayFixture(preset: s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.TotalCoins, 600); });
        game.Script.Load(MainMenuScene.Name).Frames(1);
        MenuFlowTests.PlayScript(game, """
            click Race
            click EnterEasy
            expect Easy race: your rival
            click Choose map
            expect Pick where the track runs
            """);
        // Choosing a map is still part of the race, so the one rival stays set.
        Assert.Equal(1, game.Store.Get(StoredKeys.RaceRivals));
        // Three steps back lead out of the map choice and the race screens to the home screen,
        // where PLAY starts an ordinary level.
        MenuFlowTests.PlayScript(game, """
            key Escape
            key Escape
            key Escape
            expect PLAY
            click PLAY
            """);
        Assert.Equal(0, game.Store.Get(StoredKeys.RaceRivals));
    }

    [Fact]
    public void One_coin_short_of_the_medium_fee_shows_the_no_coins_dialog_and_back_leads_home()
    {
        using var game = new GamePlayFixture(preset: s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.TotalCoins, OpponentRacePanel.Fees[1] - 1); });
        game.Script.Load(MainMenuScene.Name).Frames(1);
        MenuFlowTests.PlayScript(game, """
            click Race
            click EnterMedium
            expect Not enough coins
            click OK
            expect Opponent Race
            """);
        // A refused entry takes no coins, and the difficulty is not written either.
        Assert.Equal(OpponentRacePanel.Fees[1] - 1, game.Store.Get(StoredKeys.TotalCoins));
        Assert.False(game.Store.Has(StoredKeys.MmMode));
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Skyway.slnx, so the scripts are read
    /// from the source tree wherever the build puts its output. With no such folder above, the last
    /// line throws.
    /// </summary>
    private static string EndToEnd(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Skyway.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "e2e", name);
    }
}
