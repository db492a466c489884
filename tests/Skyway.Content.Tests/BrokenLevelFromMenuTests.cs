using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>A level file that breaks between the menu and the level: the menu comes back and says why.</summary>
public sealed class BrokenLevelFromMenuTests : IDisposable
{
    private readonly string _levels = Directory.CreateTempSubdirectory("skyway-broken-").FullName;

    public void Dispose() => Directory.Delete(_levels, recursive: true);

    [Fact]
    public void The_menu_comes_back_with_a_message_panel_and_nothing_escapes()
    {
        foreach (var f in LevelFixture.RealFiles) File.Copy(Path.Combine(LevelFixture.Folder, f), Path.Combine(_levels, f));
        var sky = Path.Combine(_levels, "challenge_01_sky_hop.json");
        File.WriteAllText(sky, File.ReadAllText(sky).Replace("\"timeLimit\": 90,", "\"timeLimit\": 1e308,"));

        using var script = new GameScript((w, folder) => GameContent.Register(w, new ContentOptions { DataFolder = folder, LevelFolder = _levels }));
        script.Load(UIManager.MainMenuScene).Frames(2);
        script.World.Scenes.LoadInBackground(GamePlayScene.Name);
        script.Frames(3);

        Assert.Equal(UIManager.MainMenuScene, script.World.Scenes.Active?.Name);
        Assert.Null(GameManager.instance);
        var panel = Assert.Single(script.World.Objects, o => o.Name == "MessageCanvas");
        Assert.True(panel.ActiveInHierarchy);
        var text = panel.FindChild("Message/Text")!.GetComponent<UiText>()!.Text;
        Assert.StartsWith(GamePlayScene.LevelFailedText, text);
        Assert.Contains("'challenge_01_sky_hop.json', field 'timeLimit'", text);
        Assert.Contains("found 1e+308", text);

        // OK closes it, and the menu plays on.
        panel.FindChild("Message/Ok")!.GetComponent<UiButton>()!.Click();
        script.Frames(2);
        Assert.False(panel.ActiveInHierarchy);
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
        Assert.Contains("expected a number from 1 to 1000, found 1e+11", e.Message);
    }
}
