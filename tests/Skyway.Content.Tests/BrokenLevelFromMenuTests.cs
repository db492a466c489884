/*
 * Damages a level file in a temporary level folder and checks where the failure ends up. Loading
 * the level from the menu in the background must bring the player back to the menu with a message
 * panel, while loading the scene directly must throw to the caller. Both tests write into _levels
 * and then register the game content with it as LevelFolder, so the real level files stay
 * untouched.
 */
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>A level file that breaks between the menu and the level: the menu comes back and says why.</summary>
public sealed class BrokenLevelFromMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests never share this folder, and Dispose
    /// clears it after each one.
    /// </summary>
    private readonly string _levels = Directory.CreateTempSubdirectory("skyway-broken-").FullName;

    public void Dispose() => Directory.Delete(_levels, recursive: true);

    [Fact]
    public void The_menu_comes_back_with_a_message_panel_and_nothing_escapes()
    {
        foreach (var f in LevelFixture.RealFiles) File.Copy(Path.Combine(LevelFixture.Folder, f), Path.Combine(_levels, f));
        var sky = Path.Combine(_levels, "challenge_01_sky_hop.json");
        var text = File.ReadAllText(sky);
        var at = text.IndexOf("\"timeLimit\":", StringComparison.Ordinal);
        // IndexOf gives -1 when the field is missing, which would make the slices below throw a
        // less helpful error.
        Assert.True(at > 0);
        // The old value stays behind under another key, so the text is still valid JSON:
        // "timeLimit": 90 would become "timeLimit": 1e308, "was": 90.
        File.WriteAllText(sky, text[..at] + "\"timeLimit\": 1e308, \"was\"" + text[(at + "\"timeLimit\"".Length)..]);

        using var script = new GameScript((w, folder) => GameContent.Register(w, new ContentOptions { DataFolder = folder, LevelFolder = _levels }));
        script.Store.Set(StoredKeys.FirstTime, 2);
        script.Load(UIManager.MainMenuScene).Frames(2);
        script.Store.Set(StoredKeys.Mode, GameModes.Challenge);
        // Level indices count from 0, so this picks the damaged challenge_01 file.
        script.Store.Set(StoredKeys.CurrentLevel, 0);
        script.World.Scenes.LoadInBackground(GamePlayScene.Name);
        script.Frames(5);

        // Back in the menu, at the level grid the level was picked from, the message over it.
        Assert.Equal(UIManager.MainMenuScene, script.World.Scenes.Active?.Name);
        Assert.DoesNotContain(script.World.Objects, o => o.GetComponent<GameManager>() is not null);
        var hub = Assert.Single(script.World.Objects, o => o.Name == "MainMenu").GetComponent<MenuHub>()!;
        Assert.Equal(MenuPanelId.LevelsChallenge, hub.CurrentScreen?.Id);
        Assert.Equal(MenuPanelId.Message, hub.Current?.Id);
        var panel = hub.Panel(MenuPanelId.Message)!;
        Assert.True(panel.ActiveInHierarchy);
        var message = panel.FindChild("Body/Text")!.GetComponent<UiText>()!.Text;
        Assert.StartsWith(GamePlayScene.LevelFailedText, message);
        Assert.Contains("'challenge_01_sky_hop.json', field 'timeLimit'", message);
        Assert.Contains("found 1e+308", message);

        // OK closes it, and the grid is there to pick another level.
        panel.FindChild("Body/Ok")!.GetComponent<UiButton>()!.Click();
        script.Frames(2);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(MenuPanelId.LevelsChallenge, hub.Current?.Id);
        // Null here means the notice was used up when the menu showed it, so the next scene cannot
        // show it again.
        Assert.Null(script.World.Notices.TakeForNextScene());
    }

    [Fact]
    public void Started_straight_from_the_command_line_the_broken_level_is_still_the_launchers_to_say()
    {
        var sky = Path.Combine(_levels, "challenge_01_sky_hop.json");
        File.WriteAllText(sky, File.ReadAllText(Path.Combine(LevelFixture.Folder, "challenge_01_sky_hop.json")).Replace("\"order\": 1,", "\"order\": 99999999999,"));
        using var world = new World();
        GameContent.Register(world, new ContentOptions { LevelFolder = _levels });
        var e = Assert.Throws<LevelFormatException>(() => world.Scenes.LoadNow(GamePlayScene.Name));
        // 99999999999 is reported in rounded short form, as 1e+11.
        Assert.Contains("expected a number from 1 to 1000, found 1e+11", e.Message);
    }
}
