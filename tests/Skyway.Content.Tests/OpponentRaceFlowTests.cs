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
    private static readonly List<string> Names = RacerNames.Lines(RacerNamesFile.Read()!);

    [Fact]
    public void The_shipped_names_are_enough_for_the_expert_draw_and_pass_the_content_check()
    {
        Assert.True(Names.Count >= 40);
        Assert.Equal(Names.Count, Names.Distinct().Count());
        var problems = new List<Skyway.Content.Levels.LevelProblem>();
        RacerNamesFile.Check(GameDataFiles.FindFolder()!, problems);
        Assert.Empty(problems);
    }

    [Fact]
    public void From_the_command_line_exactly_the_expert_fee_pays_for_three_rivals_from_their_ranges()
    {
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
        var ranges = RacerNames.SlotRanges(2, Names.Count);
        for (var s = 0; s < 3; s++)
        {
            var index = Names.IndexOf(store.Get(StoredKeys.OpponentSlot(s)));
            Assert.InRange(index, ranges[s].Low, ranges[s].High - 1);
        }
    }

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
        Assert.Equal(500, game.Store.Get(StoredKeys.TotalCoins));
        MenuFlowTests.PlayScript(game, string.Join("\n", names.Select(n => "expect " + n)) + "\nclick Race\n");
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == GamePlayScene.Name, 10);
        Assert.Equal(GamePlayScene.Name, game.World.Scenes.Active?.Name);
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
        Assert.Equal(OpponentRacePanel.Fees[1] - 1, game.Store.Get(StoredKeys.TotalCoins));
        Assert.False(game.Store.Has(StoredKeys.MmMode));
    }

    private static string EndToEnd(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Skyway.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "e2e", name);
    }
}
