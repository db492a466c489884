/*
 * Runs the main menu scene of MenuRig through its starts, its exit dialog, the way from Play to
 * the mode selection, and its outside addresses. Each test presets the stored "firstTime" value
 * before the scene loads, because that value decides whether the menu or the daily reward with the
 * profile comes up. The tests then call the button handlers directly and read which panels show,
 * what the store holds, and what was logged or recorded.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void Every_start_resets_the_mode_and_the_time_scale_and_records_the_menu_events()
    {
        // "firstTime" at 2 means the first-visit screens are done, so the menu itself opens; mode
        // 4 is a leftover that the start must set back to 0.
        using var rig = new MenuRig(s => { s.Set(StoredKeys.Mode, 4); s.Set(StoredKeys.FirstTime, 2); });
        rig.World.Time.TimeScale = 0f; // a paused level was left
        rig.Start();
        Assert.Equal(0, rig.Store.Get(StoredKeys.Mode));
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.Contains("Main Menu", rig.Texts);
        Assert.Contains("Level Selection", rig.Texts);
        Assert.True(rig.Shows(MenuPanelId.Main) && rig.TopBar.ActiveSelf);
        Assert.False(rig.Shows(MenuPanelId.Garage) || rig.Shows(MenuPanelId.ModeSelection));
    }

    [Fact]
    public void The_first_visit_shows_the_daily_reward_then_the_profile_and_two_closes_lead_to_the_menu()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 1));
        // Loads by hand with a single frame, because the profile must still be hidden then and
        // Start runs two frames.
        rig.Script.Load(MenuRig.Scene).Frames(1);
        Assert.False(rig.Shows(MenuPanelId.Main));
        Assert.False(rig.TopBar.ActiveSelf);
        Assert.True(rig.Shows(MenuPanelId.DailyReward));
        Assert.False(rig.Shows(MenuPanelId.Profile));
        // The profile follows the daily reward after a short delay, which is over within these 0.2
        // seconds.
        rig.Script.Advance(0.2);
        Assert.True(rig.Shows(MenuPanelId.Profile));

        // A second start before any close shows the same screens.
        rig.Script.Restart().Load(MenuRig.Scene).Advance(0.25);
        // "firstTime" is still 1 since nothing was closed, so both panels come up once more.
        Assert.True(rig.Shows(MenuPanelId.DailyReward) && rig.Shows(MenuPanelId.Profile));

        rig.Hub.Back(); // closing the profile is the first close: "firstTime" moves to 2, nothing else
        Assert.Equal(2, rig.Store.Get(StoredKeys.FirstTime));
        Assert.True(rig.Shows(MenuPanelId.DailyReward));
        Assert.False(rig.Shows(MenuPanelId.Main));
        // The second close finds "firstTime" at 2 and therefore goes on to the menu.
        rig.Bridge.close_btn_main_menu();
        Assert.True(rig.Shows(MenuPanelId.Main) && rig.TopBar.ActiveSelf);
        Assert.False(rig.Shows(MenuPanelId.DailyReward));

        // Half a second is longer than the profile took to appear above, so a late one would be
        // caught.
        rig.Script.Restart().Load(MenuRig.Scene).Advance(0.5);
        Assert.True(rig.Shows(MenuPanelId.Main));
        Assert.False(rig.Shows(MenuPanelId.DailyReward) || rig.Shows(MenuPanelId.Profile));
    }

    [Fact]
    public void Exit_then_no_hides_the_dialog_after_one_point_two_seconds_and_yes_in_between_still_quits()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Menu.ExitButtonPressed();
        Assert.True(rig.Shows(MenuPanelId.Exit));
        rig.Menu.Exit_NOButtonPressed();
        // 1.1 seconds stays just short of the 1.2-second delay, and the next 0.15 bring the total
        // to 1.25, just past it.
        rig.Script.Advance(1.1);
        Assert.True(rig.Shows(MenuPanelId.Exit));
        rig.Script.Advance(0.15);
        Assert.False(rig.Shows(MenuPanelId.Exit));
        Assert.False(rig.World.QuitRequested);

        rig.Menu.ExitButtonPressed();
        rig.Menu.Exit_NOButtonPressed();
        // At 0.5 seconds the dialog is still up after No, so Yes must still count.
        rig.Script.Advance(0.5);
        rig.Menu.Exit_YesButtonPressed();
        Assert.True(rig.World.QuitRequested);
        Assert.Equal(0, rig.World.ExitCode);
    }

    [Fact]
    public void Play_marks_the_play_and_opens_the_garage_whose_start_leads_to_the_modes()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Menu.PlayButton();
        Assert.Equal(1, rig.Store.Get(StoredKeys.FromPlay));
        Assert.True(rig.Shows(MenuPanelId.Garage) && rig.Menu.VehicleSelection!.ActiveInHierarchy);
        Assert.False(rig.Shows(MenuPanelId.Main));
        // The handler behind the garage's start; the garage gives way to the modes, and going back
        // shows it again.
        rig.Menu.Open_Mod_Selection();
        Assert.True(rig.Shows(MenuPanelId.ModeSelection));
        Assert.False(rig.Shows(MenuPanelId.Garage));
        rig.Menu.Back_from_Mod_Selection();
        Assert.True(rig.Shows(MenuPanelId.Garage));
        rig.Menu.BackToMainMenu();
        Assert.True(rig.Shows(MenuPanelId.Main));
    }

    [Fact]
    public void More_games_and_rate_us_open_their_configured_addresses()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Menu.MoreGamesButton();
        rig.Menu.RateUsButton();
        // The addresses are the ones MenuRig sets on the menu, and the log line is the evidence
        // that they were asked for.
        Assert.True(rig.World.Log.Contains("Open URL https://example.org/more"));
        Assert.True(rig.World.Log.Contains("Open URL https://example.org/rate"));
    }
}
