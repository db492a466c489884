/*
 * Runs the menu through MenuRig, from the mode choice over the level grid and the scenery panel to
 * the start of loading. The callback given to a rig fills the store before Start, so progress is
 * in place when the menu comes up. A test then calls the menu's methods in the order a player
 * would press the buttons, and checks which panels show, how the buttons look and what was stored.
 * Choices pass between the steps through the store: confirm reads the mode from there, and level
 * and scenery are written there as they are picked.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Menus;

/// <summary>Mode confirm routing, the level grids' locks and the scenery choice.</summary>
public class SelectionTests
{
    /// <summary>
    /// Modes 0, 1, 2 and 4 have grids of their own; 7 belongs to no series and falls back to the
    /// challenge grid.
    /// </summary>
    [Theory]
    [InlineData(0, MenuPanelId.LevelsChallenge)]
    [InlineData(1, MenuPanelId.LevelsMegaRamp)]
    [InlineData(2, MenuPanelId.LevelsImpossible)]
    [InlineData(4, MenuPanelId.LevelsTimeTrial)]
    [InlineData(7, MenuPanelId.LevelsChallenge)]
    public void Confirm_reads_the_stored_mode_and_opens_its_grid(int mode, MenuPanelId grid)
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Menu.PlayButton();
        rig.Menu.Open_Mod_Selection();
        rig.Modes.ModeSelectionPressed(mode);
        rig.Bridge.mode_selection_next_button();
        Assert.Equal(grid, rig.Hub.CurrentScreen?.Id);
        // Opening a grid has to close both earlier panels, not just cover them.
        Assert.False(rig.Shows(MenuPanelId.Main) || rig.Shows(MenuPanelId.ModeSelection));
        rig.Modes.BackToModeSelection();
        Assert.True(rig.Shows(MenuPanelId.ModeSelection));
        Assert.False(rig.Shows(grid));
    }

    [Fact]
    public void A_mode_outside_the_series_shows_the_challenge_grid_but_leaves_its_buttons_as_they_were()
    {
        using var rig = new MenuRig(s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.UnlockedLevelsCareerMode, 5); }).Start();
        var first = rig.Grids[GameModes.Challenge][0].GetComponent<UiButton>()!;
        // Serves as a marker: a counter of 5 would open this first button if the grid were
        // refreshed, so finding it still disabled shows that the refresh was skipped.
        first.Interactable = false;
        rig.Modes.ModeSelectionPressed(7);
        rig.Modes.Mode_NextButtonPressed();
        Assert.Equal(MenuPanelId.LevelsChallenge, rig.Hub.CurrentScreen?.Id);
        Assert.False(first.Interactable);
        Assert.Equal(5, rig.Levels.unlocklevels);
    }

    /// <summary>
    /// The number of open levels is the counter plus one, held between 0 and 10: -1 opens none, 3
    /// opens four, and both 10 and 250 stop at ten.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Challenge, -1, 0)]
    [InlineData(GameModes.Challenge, 0, 1)]
    [InlineData(GameModes.MegaRamp, 3, 4)]
    [InlineData(GameModes.Impossible, 10, 10)]
    [InlineData(GameModes.TimeTrial, 250, 10)]
    public void A_counter_opens_that_many_levels_plus_one_and_locks_the_rest(int mode, int counter, int open)
    {
        using var rig = new MenuRig(s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.UnlockCounter(mode)!, counter); }).Start();
        rig.Modes.ModeSelectionPressed(mode);
        rig.Modes.Mode_NextButtonPressed();
        var buttons = rig.Grids[mode];
        for (var k = 0; k < buttons.Count; k++)
        {
            var look = buttons[k].GetComponent<Level_Btn_Script>()!;
            // Button and lock must agree: below the limit a button can be pressed and has no lock,
            // from the limit on it is the reverse. The label counts from 1 while k counts from 0.
            Assert.Equal(k < open, buttons[k].GetComponent<UiButton>()!.Interactable);
            Assert.Equal(k >= open, look.Lock_!.ActiveSelf);
            Assert.Equal("LEVEL " + (k + 1), look.LevelNo_text!.GetComponent<UiText>()!.Text);
        }
    }

    [Fact]
    public void A_locked_level_does_nothing_when_pressed_and_an_open_one_stores_itself_and_asks_for_a_scenery()
    {
        // Counter 4 opens five levels, indexes 0 to 4, so the button at index 6 is locked. The
        // stored level 9 differs from what either press could write, which makes an unwanted write
        // visible.
        using var rig = new MenuRig(s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.UnlockedLevelsCareerMode, 4); s.Set(StoredKeys.CurrentLevel, 9); }).Start();
        rig.Modes.Mode_NextButtonPressed();
        rig.Grids[GameModes.Challenge][6].GetComponent<UiButton>()!.Click();
        Assert.Equal(9, rig.Store.Get(StoredKeys.CurrentLevel));
        Assert.False(rig.Shows(MenuPanelId.Scenery));

        // Takes the level number counted from 1 and stores it counted from 0, so 5 becomes 4. The
        // scenery panel opens on top and the grid stays shown beneath it.
        rig.Levels.SelectLevel(5);
        Assert.Equal(4, rig.Store.Get(StoredKeys.CurrentLevel));
        Assert.True(rig.Shows(MenuPanelId.Scenery) && rig.Shows(MenuPanelId.LevelsChallenge));
    }

    [Fact]
    public void The_time_trial_grid_shows_the_best_time_of_each_cleared_level()
    {
        using var rig = new MenuRig(s =>
        {
            s.Set(StoredKeys.FirstTime, 2);
            // Counter 2 opens three levels but only the first two have a time, so the third is
            // open and must still hide its best-time label.
            s.Set(StoredKeys.UnlockedLevelsTimeTrailMode, 2);
            s.Set(StoredKeys.BestTime(0), 75.9f);
            s.Set(StoredKeys.BestTime(1), 3600f);
        }).Start();
        rig.Modes.ModeSelectionPressed(GameModes.TimeTrial);
        rig.Modes.Mode_NextButtonPressed();
        var best = rig.Grids[GameModes.TimeTrial].Select(b => b.GetComponent<Level_Btn_Script>()!.BestTime_text!).ToList();
        Assert.Equal("01:15", best[0].GetComponent<UiText>()!.Text);
        // Minutes run on past 59 instead of turning into hours: 3600 seconds read as 60:00.
        Assert.Equal("60:00", best[1].GetComponent<UiText>()!.Text);
        Assert.True(best[0].ActiveSelf && best[1].ActiveSelf);
        Assert.All(best.Skip(2), b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void Free_mode_loads_the_road_at_once_and_hides_its_panel_only_after_a_play()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        // Opening the panel straight from the hub bypasses PlayButton, which makes this the case
        // without a play.
        rig.Hub.Open(MenuPanelId.ModeSelection);
        rig.Modes.ModeSelectionPressed(GameModes.Free);
        rig.Modes.Mode_NextButtonPressed();
        Assert.True(rig.Shows(MenuPanelId.ModeSelection), "no play yet: the panel stays while the road loads");
        Assert.True(rig.Loading.ActiveSelf);
        // The road becomes the active scene only once a frame has run after the confirm.
        rig.Script.Frames(1);
        Assert.Equal(UIManager.GamePlayScene, rig.World.Scenes.Active?.Name);

        // The same confirm after PlayButton, in a rig of its own so that nothing carries over from
        // the first; here the panel closes at once.
        using var played = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        played.Menu.PlayButton();
        played.Menu.Open_Mod_Selection();
        played.Modes.ModeSelectionPressed(GameModes.Free);
        played.Modes.Mode_NextButtonPressed();
        Assert.False(played.Shows(MenuPanelId.ModeSelection));
    }

    [Fact]
    public void The_scenery_panel_frames_only_the_last_pick_stores_it_and_starts_clean_each_showing()
    {
        using var rig = new MenuRig(s => { s.Set(StoredKeys.FirstTime, 2); s.Set(StoredKeys.MapIs, 3); }).Start();
        rig.Levels.SelectLevel(1);
        // The stored scenery 3 is not treated as a pick: the panel opens with no frame and no play
        // button until the player chooses.
        Assert.False(rig.Sky.play_btn!.ActiveSelf);
        Assert.All(rig.Highlights, h => Assert.False(h.ActiveSelf));
        rig.Sky.map_selection(0);
        // The second pick must take the frame away from the first, leaving index 2 alone framed.
        rig.Sky.map_selection(2);
        Assert.Equal([false, false, true, false], rig.Highlights.Select(h => h.ActiveSelf));
        Assert.Equal(2, rig.Store.Get(StoredKeys.MapIs));
        Assert.True(rig.Sky.play_btn.ActiveSelf);

        rig.Sky.back_btn();
        Assert.False(rig.Shows(MenuPanelId.Scenery));
        rig.Levels.SelectLevel(1);
        Assert.False(rig.Sky.play_btn.ActiveSelf);
        Assert.All(rig.Highlights, h => Assert.False(h.ActiveSelf));
        // Reopening clears only the look of the panel; the scenery stored by the last pick stays.
        Assert.Equal(2, rig.Store.Get(StoredKeys.MapIs));
    }

    [Fact]
    public void Play_before_any_level_ever_started_says_so_and_loads_the_level_through_the_loading_screen()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Levels.SelectLevel(1);
        rig.Sky.map_selection(1);
        rig.Sky.play();
        Assert.True(rig.Loading.ActiveSelf);
        Assert.True(rig.World.Log.Contains("1st time user"));
        // The hub stays locked from the press of play, while the load is still to come.
        Assert.True(rig.Hub.Locked);
        // The load waits a frame, so the loading screen is drawn once before the level is built.
        Assert.False(rig.World.Scenes.IsLoading);
        rig.Script.AdvanceUntil(() => rig.World.Scenes.Active?.Name == UIManager.GamePlayScene, 1);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 3599.99 stays at 59:59, where rounding would give 60:00.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(0f, "00:00")]
    [InlineData(3599.99f, "59:59")]
    public void Times_read_as_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, LevelSelection.FormatTime(seconds));
}
