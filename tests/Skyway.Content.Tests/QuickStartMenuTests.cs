/*
 * Clicks the quick start menu and pause panel through a GamePlayFixture and checks which values
 * reach the store and which scene becomes active. After a click both tests poll the active scene's
 * name, because the change of scene does not come with the click itself.
 */
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The plain menu starts each mode's first level; the end screens' menu button comes back to it.</summary>
public class QuickStartMenuTests
{
    [Theory]
    [InlineData("PlayChallenge", 0)]
    [InlineData("PlayMegaRamp", 1)]
    [InlineData("PlayImpossible", 2)]
    [InlineData("PlayFreeMode", 3)]
    [InlineData("PlayTimeTrial", 4)]
    public void A_mode_button_stores_the_mode_and_level_and_loads_its_first_level(string button, int mode)
    {
        // Level 7 and mode 9 are none of the expected results, so the asserts on level 0 and modes
        // 0 to 4 pass only when the click overwrites both.
        using var game = new GamePlayFixture(preset: s => { s.Set(StoredKeys.CurrentLevel, 7); s.Set(StoredKeys.Mode, 9); });
        game.Script.Load(QuickStartMenuScene.Name).Frames(1);
        game.Script.Find("Next").GetComponent<UiButton>()!.Click(); // the car chooser's next arrow: the second car
        game.Script.Find(button).GetComponent<UiButton>()!.Click();
        Assert.True(game.Script.IsActive("Loading"), "the loading overlay shows");
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == GamePlayScene.Name, 2);
        game.Script.Frames(2);

        Assert.Equal(mode, game.Store.Get(StoredKeys.Mode));
        Assert.Equal(0, game.Store.Get(StoredKeys.CurrentLevel));
        Assert.Equal(1, game.Store.Get(StoredKeys.SelectedVehicle));
        Assert.NotNull(game.Gm.activeLevel);
        Assert.Equal(CarLineup.Cars[1].Name, game.Gm.currentVehicle!.Object.Name);
    }

    [Fact]
    public void The_pause_panels_menu_button_goes_back_to_the_menu()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        game.Ui.Pause();
        game.Script.Find("PausePanel").FindChild("Card/Menu")!.GetComponent<UiButton>()!.Click();
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == QuickStartMenuScene.Name, 2);
        // Pausing must not leave its time scale behind: a stopped clock carried over would freeze
        // the menu.
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.NotNull(game.World.FindObjectOfType<QuickStartMenu>());
    }
}
