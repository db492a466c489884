/*
 * Works the settings, profile and pause panels with a simulated pointer, typed text, keys and pad,
 * then checks the screen, the live settings and the store. MenuPanelsTests loads a scene made for
 * these panels, MenuHubPanelsTests loads the whole menu, where MenuHub has to agree about what is
 * open, and GameplayDialogKeysTests starts a level. Click in the first two classes presses and
 * releases the pointer at the laid-out centre of an object. Time is advanced after a panel opens
 * or closes, before its state is checked.
 */
using System.Numerics;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The settings and profile screens in their scene, driven by the pointer and keys as a player would.</summary>
public sealed class MenuPanelsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own script and world,
    /// and Dispose ends them after it.
    /// </summary>
    private readonly GameScript _s = new((w, dir) => GameContent.Register(w, new ContentOptions { DataFolder = dir }));

    public MenuPanelsTests() => _s.Load(MenuPanelsScene.Name).Frames(2);

    public void Dispose() => _s.Dispose();

    private void Click(string name)
    {
        var target = _s.Find(name);
        // The centre is worked out for a window of 1280 by 720. If the UI were laid out at another
        // size, the pointer would land beside the target.
        var centre = UiLayout.BoxOf(target, new Vector2(1280, 720))!.Value.Center;
        _s.Input.SetPointer(centre, true);
        // Press and release each get a frame of their own; without one in between, the UI would
        // find the pointer up again and see no press.
        _s.Frames(1);
        _s.Input.SetPointer(centre, false);
        _s.Frames(1);
    }

    private string Text(string path) => _s.Find(path).GetComponent<UiText>()!.Text;

    [Fact]
    public void Settings_open_from_the_menu_and_a_key_is_rebound_by_clicking_its_slot_and_pressing_the_key()
    {
        Click("Settings");
        _s.Advance(0.5);
        Assert.True(_s.IsActive(SettingsPanelBuilder.ScreenName));
        Click("TabKeys");
        _s.Advance(0.3);
        Click("KeyBoost0");
        Assert.Equal(DesktopSettingsController.PressAKey, _s.Find("KeyBoost0").FindChild("Label")!.GetComponent<UiText>()!.Text);
        // Space is refused because it would leave the handbrake without a key. The slot is then
        // clicked again before B is tried.
        _s.Press(Key.Space);
        Assert.Equal("Space is the only key for Handbrake; give Handbrake another key first.", Text("KeyMessage"));
        Click("KeyBoost0");
        _s.Press(Key.B);
        Assert.Equal("B", _s.Find("KeyBoost0").FindChild("Label")!.GetComponent<UiText>()!.Text);
        Click("Save");
        _s.Advance(0.5);
        Assert.False(_s.IsActive(SettingsPanelBuilder.ScreenName));
        Assert.Equal(Key.B, VehicleSettings.Of(_s.World).BoostKey);
        // Only the first slot changed: B is stored there and RightShift stays as the second key,
        // in one comma-separated value.
        Assert.Equal("B,RightShift", _s.Store.Get(StoredKeys.KeyBinding(DriveAction.Boost)));
    }

    [Fact]
    public void Esc_closes_the_open_screen_without_saving_but_not_while_a_key_is_being_picked()
    {
        Click("Settings");
        _s.Advance(0.5);
        Click("TabKeys");
        Click("KeyThrottle1");
        _s.Press(Key.Escape); // ends the pick only
        Assert.True(_s.IsActive(SettingsPanelBuilder.ScreenName));
        Assert.Equal("W", _s.Find("KeyThrottle1").FindChild("Label")!.GetComponent<UiText>()!.Text);
        _s.Press(Key.Escape);
        _s.Advance(0.5);
        Assert.False(_s.IsActive(SettingsPanelBuilder.ScreenName));
    }

    [Fact]
    public void The_profile_keeps_a_typed_name_and_a_saved_avatar_and_the_top_bar_shows_them()
    {
        Assert.Equal("Player123", Text("PlayerName"));
        Click("AvatarButton");
        _s.Advance(0.5);
        Click("NameField");
        // Nine backspaces clear the nine characters of Player123 before the new name is typed.
        foreach (var c in "\b\b\b\b\b\b\b\b\bAce") _s.Input.AddTyped(c);
        _s.Frames(1);
        _s.Press(Key.Enter);
        // Enter alone stores the name, before Save is clicked. The avatar works differently: a
        // click changes the preview and Save stores it.
        Assert.Equal("Ace", _s.Store.Get(StoredKeys.UserName));
        Click("Avatar5");
        Assert.Equal(Avatars.SpriteName(5), _s.Find("Preview").GetComponent<UiImage>()!.Sprite);
        Click("Save");
        Assert.Equal(5, _s.Store.Get(StoredKeys.SelectedAvatar));
        Assert.Equal("Ace", Text("PlayerName"));
        Assert.Equal(Avatars.SpriteName(5), _s.Find("Avatar").GetComponent<UiImage>()!.Sprite);
    }

    [Fact]
    public void Every_avatar_is_drawn_and_differs_from_the_others()
    {
        var images = Enumerable.Range(0, Avatars.Names.Count).Select(Avatars.Paint).ToList();
        Assert.True(images.Count >= 6);
        foreach (var img in images)
        {
            Assert.True(UiSprites.Exists(img.Name));
            var opaque = 0;
            // Pixels take four bytes with alpha as the last, so the loop starts at 3 and steps by
            // 4.
            for (var i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] > 200) opaque++;
            // A circle fills about 0.785 of the square around it, so the range accepts a badge
            // that nearly touches the edges and rejects a full square or a small spot.
            Assert.InRange(opaque / (float)(img.Width * img.Height), 0.7f, 0.8f); // a round badge
        }
        for (var a = 0; a < images.Count; a++)
            for (var b = a + 1; b < images.Count; b++)
                Assert.False(images[a].Rgba.AsSpan().SequenceEqual(images[b].Rgba), $"avatars {a} and {b} are the same picture");
    }
}

/// <summary>The settings and profile screens inside the menu hub: opened from the top bar, closed by Esc or their buttons through the hub.</summary>
public sealed class MenuHubPanelsTests : IDisposable
{
    private readonly GameScript _s = new((w, dir) => GameContent.Register(w, new ContentOptions { DataFolder = dir }));

    public void Dispose() => _s.Dispose();

    private MenuHub Hub => _s.Get<MenuHub>();

    private void Click(string path)
    {
        // The last part of the path is the object's name and the part before it, if given, its
        // direct parent. Earlier parts are not checked: AvatarScreen/Body/Close finds an active
        // Close under some Body. First throws when nothing matches.
        var target = _s.World.Objects.First(o => o.ActiveInHierarchy && o.Name == path.Split('/')[^1]
            && (path.Split('/').Length == 1 || o.Parent?.Name == path.Split('/')[^2]));
        var centre = UiLayout.BoxOf(target, new Vector2(1280, 720))!.Value.Center;
        _s.Input.SetPointer(centre, true);
        _s.Frames(1);
        _s.Input.SetPointer(centre, false);
        _s.Frames(1);
    }

    [Fact]
    public void The_gear_opens_settings_over_the_menu_and_esc_closes_them_through_the_hub()
    {
        _s.Store.Set(StoredKeys.FirstTime, 2);
        _s.Load(MainMenuScene.Name).Advance(1);
        Click("TopBar/Settings");
        _s.Advance(0.5);
        Assert.True(Hub.IsOpen(MenuPanelId.Settings));
        Assert.True(_s.IsActive(SettingsPanelBuilder.ScreenName));
        // Moving the slider changes the music volume at once, before anything is saved, so closing
        // with Esc has to put the old value back.
        _s.Find("MusicSlider").GetComponent<UiSlider>()!.Value = 0.3f;
        Assert.Equal(0.3f, _s.World.GetSystem<AudioSystem>()!.BusVolume(AudioBus.Music));

        _s.Press(Key.Escape);
        _s.Advance(0.5);
        Assert.False(Hub.IsOpen(MenuPanelId.Settings));
        Assert.False(_s.IsActive(SettingsPanelBuilder.ScreenName));
        Assert.Equal(MenuPanelId.Main, Hub.Current?.Id);
        Assert.Equal(1f, _s.World.GetSystem<AudioSystem>()!.BusVolume(AudioBus.Music)); // not saved
    }

    [Fact]
    public void On_the_first_visit_the_profile_follows_the_daily_reward_and_closing_it_ends_the_first_visit()
    {
        // A stored 1 makes this a first visit; closing the profile is expected to raise it to 2.
        _s.Store.Set(StoredKeys.FirstTime, 1);
        _s.Load(MainMenuScene.Name).Advance(1);
        Assert.True(_s.IsActive(ProfilePanelBuilder.ScreenName));
        Click("Avatar3");
        Click("Save");
        Assert.Equal(Avatars.SpriteName(3), TopBarPanel.AvatarPicture(_s.FindAny("TopBar")).Sprite);
        // The profile is still open after Save, unlike the settings screen, so it takes Close to
        // end the visit.
        Click("AvatarScreen/Body/Close");
        _s.Advance(0.5);
        Assert.False(_s.IsActive(ProfilePanelBuilder.ScreenName));
        Assert.False(Hub.IsOpen(MenuPanelId.Profile));
        Assert.Equal(2, _s.Store.Get(StoredKeys.FirstTime));
    }
}

/// <summary>The level's pause panel with the keyboard alone, and the pad's back button while driving.</summary>
public sealed class GameplayDialogKeysTests
{
    [Fact]
    public void Esc_pauses_and_the_arrows_and_enter_press_resume_while_the_pads_b_alone_never_pauses()
    {
        using var game = new GamePlayFixture().Start();
        game.Script.Advance(9); // past the intro
        game.World.Input.SetPadButton(PadButton.East, true); // the handbrake
        // The button is held for two frames and then released, so a pause set off by either the
        // press or the release would be caught.
        game.Script.Frames(2);
        game.World.Input.SetPadButton(PadButton.East, false);
        game.Script.Frames(1);
        Assert.False(game.Ui.PauseDialouge!.ActiveSelf);

        game.Script.Press(Key.Escape);
        Assert.True(game.Ui.PauseDialouge.ActiveSelf);
        game.Script.Press(Key.Down); // picks the first button: Resume
        Assert.Equal("Resume", game.World.GetSystem<UiSystem>()!.Selected?.Object.Name);
        game.Script.Press(Key.Enter);
        Assert.False(game.Ui.PauseDialouge.ActiveSelf);
        // Resuming has to bring the clock back as well as hide the panel, or the level would stay
        // frozen behind it.
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Esc_on_the_lost_levels_panel_goes_to_the_menu_and_opens_no_pause_over_it()
    {
        using var game = new GamePlayFixture().Start();
        game.Script.Advance(9);
        game.Revive.LevelFail();
        // The lost panel does not have to appear at once, so the test waits for it; Esc pressed
        // earlier would meet a level still in play.
        game.Script.AdvanceUntil(() => game.Ui.LoseDialouge!.ActiveSelf, 3);
        // The pause panel is fetched before Esc is pressed, because that key starts the way out of
        // the level.
        var pause = game.Ui.PauseDialouge!;
        game.Script.Press(Key.Escape);
        Assert.False(pause.ActiveSelf);
        game.Script.AdvanceUntil(() => game.World.Objects.Any(o => o.Name == "MainMenu"), 10);
    }
}
