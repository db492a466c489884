/*
 * Checks how MenuHub moves between panels: a screen replaces the one before it, an overlay opens
 * above it, and Back or Esc undoes one step. Each test starts a MenuRig past its first visit, so
 * the main screen is current, then opens panels through the hub or the menu's handlers. Which
 * panel is a screen or an overlay, whether it has the top bar, and what Back does on it are all
 * set where MenuRig registers it.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Menus;

/// <summary>The hub shows one screen with its overlays, remembers the way, and goes back one panel at a time.</summary>
public class MenuHubTests
{
    [Fact]
    public void Screens_replace_each_other_overlays_open_over_them_and_back_retraces_the_way()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        var hub = rig.Hub;
        Assert.Equal(MenuPanelId.Main, hub.Current?.Id);

        hub.Open(MenuPanelId.Garage);
        hub.Open(MenuPanelId.ModeSelection);
        // The rig registers Settings as an overlay, so ModeSelection stays visible under it, while
        // Garage was replaced when ModeSelection opened.
        hub.Open(MenuPanelId.Settings);
        Assert.True(rig.Shows(MenuPanelId.ModeSelection) && rig.Shows(MenuPanelId.Settings));
        Assert.False(rig.Shows(MenuPanelId.Garage) || rig.Shows(MenuPanelId.Main));

        hub.Back(); // the overlay closes, the screen under it stays
        Assert.Equal(MenuPanelId.ModeSelection, hub.Current?.Id);
        Assert.False(rig.Shows(MenuPanelId.Settings));
        hub.Back();
        Assert.Equal(MenuPanelId.Garage, hub.Current?.Id);
        hub.Back();
        Assert.Equal(MenuPanelId.Main, hub.Current?.Id);
        Assert.True(rig.Shows(MenuPanelId.Main));
        // Counts over all panels of the rig, so one left switched on along the way fails here.
        Assert.Single(rig.Panels.Values, p => p.ActiveSelf);
    }

    [Fact]
    public void A_screen_opened_from_under_an_overlay_closes_it_and_the_top_bar_follows_the_screen()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Hub.Open(MenuPanelId.Settings);
        // The daily reward is registered as a screen, so it closes the overlay, and without the
        // top bar, so the bar goes too.
        rig.Hub.Open(MenuPanelId.DailyReward);
        Assert.False(rig.Shows(MenuPanelId.Settings));
        Assert.False(rig.TopBar.ActiveSelf, "the daily reward shows without the top bar");
        rig.Hub.ReturnTo(MenuPanelId.Main);
        Assert.True(rig.TopBar.ActiveSelf);
        Assert.Equal(MenuPanelId.Main, rig.Hub.Current?.Id);
    }

    [Fact]
    public void Esc_goes_back_one_panel_but_not_while_typing_or_while_the_scene_is_being_left()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        rig.Menu.PlayButton();
        rig.Menu.Open_Mod_Selection();
        rig.Script.Press(Key.Escape);
        Assert.Equal(MenuPanelId.Garage, rig.Hub.Current?.Id);

        // The field is placed in the garage, the current screen, and its focus is set directly to
        // stand for typing.
        var field = rig.Panels[MenuPanelId.Garage].InputField("Name", UiPlace.Center(200, 40));
        field.IsFocused = true;
        rig.Script.Press(Key.Escape);
        Assert.Equal(MenuPanelId.Garage, rig.Hub.Current?.Id);
        field.IsFocused = false;

        // With no field focused now, only the lock can hold Esc back; once it is lifted the same
        // key works again.
        rig.Hub.Locked = true;
        rig.Script.Press(Key.Escape);
        Assert.Equal(MenuPanelId.Garage, rig.Hub.Current?.Id);
        rig.Hub.Locked = false;
        rig.Script.Press(Key.Escape);
        Assert.Equal(MenuPanelId.Main, rig.Hub.Current?.Id);

        rig.Script.Press(Key.Escape); // at the main screen Esc asks whether to quit
        Assert.True(rig.Shows(MenuPanelId.Exit));
    }

    [Fact]
    public void A_panel_registered_again_under_its_id_takes_the_placeholders_place()
    {
        using var rig = new MenuRig(s => s.Set(StoredKeys.FirstTime, 2)).Start();
        var real = rig.World.CreateObject("RealShop");
        rig.Hub.Register(MenuPanelId.Shop, real);
        // Menu.ShopScreen still refers to the object the rig made, so this request comes with the
        // old object although the hub now holds another for that id.
        rig.Menu.PlusButtonPressed(); // the top bar's plus still asks for the placeholder object

        rig.Hub.Open(MenuPanelId.Shop);
        Assert.True(real.ActiveSelf);
        Assert.Equal(real, rig.Hub.Panel(MenuPanelId.Shop));
    }
}
