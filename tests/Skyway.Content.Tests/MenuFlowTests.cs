/*
 * Plays the way from the menu into a level and back in a running game. Most tests preset the
 * store, load the menu scene and hand PlayScript a list of clicks, keys and expected texts. They
 * then wait for the scene to change and read the choices back from the store. The last test goes
 * the other way: it starts in a level, leaves through the pause panel and checks where the menu
 * opens.
 */
using Skyway.Content.Gameplay;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The way from the hub into a level and back, played through the UI as a player clicks it.</summary>
public class MenuFlowTests
{
    /// <summary>Plays <paramref name="steps"/> in the running world and fails the test where the script fails.</summary>
    internal static void PlayScript(GamePlayFixture game, string steps, double maxSeconds = 60)
    {
        var runner = UiScriptRunner.Start(game.World, UiScript.Parse(steps, "test script"));
        // The script moves on only while the world is stepped, so the game is advanced until the
        // runner has finished; what went wrong on the way is then read from Failure.
        game.Script.AdvanceUntil(() => runner.IsFinished, maxSeconds);
        Assert.Null(runner.Failure);
    }

    [Theory]
    [InlineData("Challenge", 0, "Day", 0)]
    [InlineData("Mega Ramp", 1, "Night", 1)]
    [InlineData("Impossible", 2, "Jungle", 2)]
    [InlineData("Time Trial", 4, "Ocean", 3)]
    public void Play_garage_mode_level_and_scenery_store_the_choice_and_start_that_level(string modeCard, int mode, string scenery, int map)
    {
        // The second car is owned, so the garage offers to start with it.
        using var game = new GamePlayFixture(preset: s =>
        {
            // The preset 7 differs from the expected 0, so the check at the end passes only if the
            // click on LEVEL 1 was stored. Levels are counted from 0 in the store.
            s.Set(StoredKeys.CurrentLevel, 7);
            s.Set(StoredKeys.FirstTime, 2);
            s.Set(StoredKeys.CarOwned(CarLineup.Cars[1].Name, CarLineup.Cars[1].Id), 1);
        });
        game.Script.Load(MainMenuScene.Name).Frames(1);
        PlayScript(game, $"""
            click PLAY
            click NextCar
            click Start
            click {modeCard}
            click Next
            expect Choose a level
            click LEVEL 1
            click {scenery}
            click Play
            """);
        // The scene does not change within the click itself, so the test waits for it, then gives
        // the new scene two frames before reading its objects.
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == GamePlayScene.Name, 5);
        game.Script.Frames(2);

        Assert.Equal(mode, game.Store.Get(StoredKeys.Mode));
        Assert.Equal(0, game.Store.Get(StoredKeys.CurrentLevel));
        Assert.Equal(1, game.Store.Get(StoredKeys.SelectedVehicle));
        Assert.Equal(map, game.Store.Get(StoredKeys.MapIs));
        Assert.NotNull(game.Gm.activeLevel);
        Assert.Equal(CarLineup.Cars[1].Name, game.Gm.currentVehicle!.Object.Name);
    }

    [Fact]
    public void Enter_alone_goes_from_the_hub_through_the_garage_and_modes_to_the_level_grid()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.FirstTime, 2));
        game.Script.Load(MainMenuScene.Name).Frames(1);
        // A text is expected after each Enter, so a key that is swallowed or leads elsewhere fails
        // at that screen and not at the end.
        PlayScript(game, """
            wait 0.6
            key Enter
            wait 0.6
            expect Garage
            key Enter
            wait 0.6
            expect Choose a mode
            key Enter
            wait 0.6
            expect Choose a level
            """);
        Assert.Equal(GameModes.Challenge, game.Store.Get(StoredKeys.Mode));
    }

    [Fact]
    public void Free_mode_goes_from_its_card_straight_to_the_road()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.FirstTime, 2));
        game.Script.Load(MainMenuScene.Name).Frames(1);
        PlayScript(game, """
            click PLAY
            click Start
            click Free Mode
            click Next
            """);
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == GamePlayScene.Name, 5);
        Assert.Equal(GameModes.Free, game.Store.Get(StoredKeys.Mode));
    }

    [Theory]
    [InlineData(0, MenuPanelId.LevelsChallenge)]
    [InlineData(2, MenuPanelId.LevelsImpossible)]
    [InlineData(4, MenuPanelId.LevelsTimeTrial)]
    [InlineData(3, MenuPanelId.ModeSelection)]
    public void The_pause_panels_menu_button_comes_back_to_the_grid_of_the_mode_played(int mode, MenuPanelId panel)
    {
        using var game = new GamePlayFixture(preset: s => { s.Set(StoredKeys.Mode, mode); s.Set(StoredKeys.FirstTime, 2); }).Start();
        game.Ui.Pause();
        // The button is clicked through its component, so this test does not depend on where the
        // panel is laid out.
        game.Script.Find("PausePanel").FindChild("Card/Menu")!.GetComponent<UiButton>()!.Click();
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == MainMenuScene.Name, 3);
        game.Script.Frames(3);

        // Pausing changes the time scale; if leaving did not set it back to 1, the menu would run
        // on the paused clock.
        Assert.Equal(1f, game.World.Time.TimeScale);
        var hub = game.Script.Get<MenuHub>();
        Assert.Equal(panel, hub.CurrentScreen?.Id);
        Assert.Equal(mode, game.Store.Get(StoredKeys.Mode));
        Assert.False(game.Script.IsActive("MainMenuScreen"));
    }
}
