/*
 * Plays the real gameplay scene from the start line to a win, a loss or a pause, and checks the
 * panels, the stored progress and the analytics. GamePlayFixture takes the choice of mode, level
 * and car as a preset of the settings store, and Start then builds the level from it. The tests
 * move time on with Advance or AdvanceUntil, and the car is driven by the autopilot, driven off
 * the edge on purpose, or left alone. Stored values must be set before Start, as the scene reads
 * them while loading.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>Whole levels in the real gameplay scene, driven by the autopilot or the test driver.</summary>
public class GamePlaySceneTests
{
    [Theory]
    [InlineData(0, 2, "Level 3")]
    [InlineData(3, 0, "Free Mode")] // the endless road has no level number to show
    public void The_pause_panel_names_the_level_or_free_mode(int mode, int level, string caption)
    {
        using var game = new GamePlayFixture(preset: s => { s.Set(StoredKeys.Mode, mode); s.Set(StoredKeys.CurrentLevel, level); }).Start();
        game.Ui.PauseByPlayer();
        game.Script.Advance(0.5);
        Assert.True(game.Gm.LevelText!.Object.ActiveInHierarchy);
        // Stored levels count from 0 and captions from 1, so level 2 reads "Level 3".
        Assert.Equal(caption, game.Gm.LevelText.Text);
    }

    [Theory]
    [InlineData(null, "Esc resumes")]
    [InlineData("P,None", "P resumes")] // Esc taken off the pause key in the settings
    public void The_pause_panel_names_the_pause_key_as_bound(string? stored, string hint)
    {
        // Start is held back here so that the key bindings are in place before the scene is built.
        // The lambda gives a stored text for the pause action only and null for the others, and a
        // null result from TryLoadAll means that nothing was refused.
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0));
        // As the start of the game loads the stored keys.
        Assert.Null(Skyway.Vehicle.VehicleSettings.Of(game.World).Bindings.TryLoadAll(a => a == Skyway.Vehicle.DriveAction.Pause ? stored : null));
        game.Start();
        var text = game.Gm.LevelText!.Object.Parent!.FindChild("Hint")!.GetComponent<UiText>()!;
        Assert.Equal(hint, text.Text);
    }

    [Fact]
    public void The_autopilot_wins_challenge_level_1_and_the_win_pays_unlocks_and_reports()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => { s.Set(StoredKeys.Mode, 0); s.Set(StoredKeys.CurrentLevel, 0); }).Start();
        var level = game.Gm.activeLevel!;
        // Inactive coins are included because a taken coin is switched off but stays in the level;
        // the same search after the win must still find it.
        var coinsAtStart = level.GetComponentsInChildren<CoinMagnetEffect>(includeInactive: true).Count;
        Assert.True(coinsAtStart > 10, $"the level has its coins ({coinsAtStart})");

        // The limit is in seconds of game time and leaves room for the intro and a slow drive.
        game.Script.AdvanceUntil(() => game.Ui.WinDialouge!.ActiveSelf, 150);
        // The level-complete panel pays when it first runs, the frame after it shows.
        game.Script.Frames(2);

        // A coin taken is switched off and marked (kept, so free-mode road used again has its coins back).
        var taken = level.GetComponentsInChildren<CoinMagnetEffect>(includeInactive: true).Where(c => c.Collected).ToList();
        Assert.All(taken, c => Assert.False(c.Object.ActiveInHierarchy));
        var collected = taken.Count;
        var touched = game.Gm.LevelCoins - 1; // the panel counts one more
        // Taken coins the panel did not count came in by the magnet, and they pay double. With
        // LevelCoins at 21 and 30 coins taken, 20 were touched and 10 pulled in, which pays 1000 +
        // 5 × 20 + 10 × 10 = 1200.
        var pulledIn = collected - touched;
        Assert.True(collected > 0, "some coins were collected");
        Assert.True(pulledIn > 0, "the magnet pulled some coins into the car's bubble");
        Assert.Equal(1000 + 5 * touched + 10 * pulledIn, game.Store.Get(StoredKeys.TotalCoins));
        // The stored value is the index of the highest open level, so 1 means that Level 2 is
        // open.
        Assert.Equal(1, game.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.Equal(0, game.Revive.revive_counter);

        var texts = game.AnalyticsTexts();
        Assert.Contains("Level 1 Start", texts);
        Assert.Contains("Level 1 Won", texts);
        Assert.DoesNotContain("Level 1 lost", texts);
        Assert.True(game.Ui.Next!.ActiveSelf, "the next level can be played");
    }

    /// <summary>Each car of the line-up, each in another mode: the cars differ, and every one can win.</summary>
    [Theory]
    [InlineData(1, 1, "Level 1 Won")]
    [InlineData(2, 2, "Level 1 Won")]
    // Free mode never ends (its road grows for ever): the third car wins a challenge level instead.
    [InlineData(0, 3, "Level 1 Won")]
    [InlineData(4, 4, "Level 1 Won")]
    public void The_autopilot_wins_the_first_level_of_every_mode_with_every_car(int mode, int car, string won)
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => { s.Set(StoredKeys.Mode, mode); s.Set(StoredKeys.SelectedVehicle, car); }).Start();
        // The stored car number is an index into the line-up. Comparing names proves that the
        // chosen car was spawned and not a default one.
        Assert.Equal(Gameplay.CarLineup.Cars[car].Name, game.Gm.currentVehicle!.Object.Name);
        game.Script.AdvanceUntil(() => game.Ui.WinDialouge!.ActiveSelf, 150);
        Assert.Contains(won, game.AnalyticsTexts());
        Assert.Equal(0, game.Revive.revive_counter);
        // Best times are kept per level index, so the first level's time is under 0. Only the
        // time-trial row is checked for one.
        if (mode == 4) Assert.True(game.Store.Get(StoredKeys.BestTime(0)) > 0f, "the time-trial best time is stored");
    }

    [Fact]
    public void Driving_off_the_edge_three_times_reaches_the_revive_panel_and_running_it_out_loses()
    {
        using var game = new GamePlayFixture(driveOffEdge: true, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var panel = game.Revive.RevivePanel!;
        var panelEarly = false;
        // The condition also acts as a recorder: the wait ends as soon as the panel shows, and the
        // flag tells whether that was before the third crash.
        game.Script.AdvanceUntil(() =>
        {
            if (panel.ActiveSelf && game.Revive.revive_counter < 3) panelEarly = true;
            return panel.ActiveSelf;
        }, 120);

        Assert.False(panelEarly, "the first two crashes revive without asking");
        Assert.Equal(3, game.Revive.revive_counter);
        // The log text is written once per crash, so its count must agree with the revive counter.
        // A crash handled twice would show up here.
        Assert.Equal(3, game.World.Log.Count("$$$$$$$$$$$$$$$$"));
        Assert.True(game.Gm.currentVehicle!.Body!.IsKinematic, "the car waits, frozen, while the panel asks");
        Assert.True(game.Revive.startTimer);

        // Nobody watches the video: the countdown runs out and the level is lost.
        game.Script.AdvanceUntil(() => game.Ui.LoseDialouge!.ActiveSelf, GameplayConstants.ReviveSeconds + 3);
        Assert.False(game.Ui.WinDialouge!.ActiveSelf);
        Assert.Contains("Level 1 lost", game.AnalyticsTexts());
        Assert.Equal(0, game.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
    }

    [Fact]
    public void No_thanks_on_the_revive_panel_loses_at_once_without_waiting_out_the_countdown()
    {
        using var game = new GamePlayFixture(driveOffEdge: true, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var panel = game.Revive.RevivePanel!;
        // Both conditions are needed: the panel has to be showing and its countdown running, or
        // the click would not prove that a running countdown can be cut short.
        game.Script.AdvanceUntil(() => panel.ActiveSelf && game.Revive.startTimer, 120);
        game.Script.Advance(0.5);
        var pause = game.Ui.PauseDialouge!;
        panel.FindChild("Card/NoThanks")!.GetComponent<UiButton>()!.Click();
        var at = game.World.Time.RealTime;
        game.Script.AdvanceUntil(() => game.Ui.LoseDialouge!.ActiveSelf, 3);
        // The loss has to come more than a second sooner than the full countdown. Without this
        // check a button that did nothing could pass for one that works whenever the countdown is
        // short.
        Assert.True(game.World.Time.RealTime - at < GameplayConstants.ReviveSeconds - 1, "lost before the countdown would have ended");
        Assert.False(pause.ActiveSelf);
        Assert.Contains("Level 1 lost", game.AnalyticsTexts());
        Assert.False(game.Ui.WinDialouge!.ActiveSelf);
    }

    [Fact]
    public void Next_on_the_win_panel_plays_the_next_level_of_the_series()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, 1)).Start();
        game.Script.AdvanceUntil(() => game.Ui.WinDialouge!.ActiveSelf, 150);
        // The manager of the won level is kept so that the wait below can tell it from its
        // successor.
        var won = game.Gm;
        game.Script.Find("LevelComplete").FindChild("Card/Next")!.GetComponent<UiButton>()!.Click();
        // Next shows an interstitial first, and the level waits behind it until the autopilot's hands close it.
        game.Script.AdvanceUntil(() => game.World.Services.Find<AdScreen>()?.IsShowing != true, 10);
        // Loading the next level replaces the manager. Without the comparison with the old one the
        // wait would end at once on the level just won, and activeLevel shows that the new road
        // has been built.
        game.Script.AdvanceUntil(() => GameManager.instance is { } gm && gm != won && gm.activeLevel is not null, 3);

        Assert.Equal(1, game.Store.Get(StoredKeys.CurrentLevel));
        // The same level in two countings: index 1 in the store, number 2 on the screen.
        Assert.Equal(2, game.Gm.levelnumberVal);
        Assert.Equal(1, game.Store.Get(StoredKeys.UnlockedLevelsMegaRampMode));
        Assert.Contains("Level 2 Start", game.AnalyticsTexts());
        Assert.False(game.Ui.WinDialouge!.ActiveSelf, "the new level starts clean");
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_level()
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        // Two seconds in, the car is still held at the line, so this also shows that the game can
        // be paused during the intro.
        game.Script.Advance(2);
        game.Script.Press(Key.Escape);
        Assert.True(game.Ui.PauseDialouge!.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.True(game.Ui.NativeUI_Canvas!.ActiveSelf, "the pause panel comes with its advertisement");

        // The second press arrives with the time scale at 0, so the key has to be handled even
        // while game time stands still.
        game.Script.Press(Key.Escape);
        Assert.False(game.Ui.PauseDialouge!.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(game.Ui.NativeUI_Canvas!.ActiveSelf);
    }

    [Fact]
    public void The_car_is_held_at_the_start_line_until_go()
    {
        using var game = new GamePlayFixture(autoplay: true, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var car = game.Gm.currentVehicle!;
        // Half a second before the intro ends the car must still stand, although the autopilot is
        // on and would drive if it could.
        game.Script.Advance(IntroSeconds - 0.5);
        Assert.False(car.Controllable);
        Assert.True(car.CurrentSpeed < 2f, $"still at the line ({car.CurrentSpeed:0.0} km/h)");
        // This lands two seconds after the intro's end, time enough for the car to pass 5 km/h.
        game.Script.Advance(2.5);
        Assert.True(car.Controllable);
        Assert.True(car.CurrentSpeed > 5f, $"off it goes ({car.CurrentSpeed:0.0} km/h)");
    }

    /// <summary>
    /// Seconds from the start of the level until the car is released. It is written out here and
    /// not read from the scene, so a longer or shorter intro needs a change here as well.
    /// </summary>
    private const double IntroSeconds = 7.8;
}

internal static class GameplayConstants
{
    /// <summary>
    /// Taken from the scene, so the waits of the revive tests follow when the countdown's length
    /// changes.
    /// </summary>
    public const double ReviveSeconds = Gameplay.GamePlayScene.ReviveSeconds;
}
