/*
 * Loads the real menu scene and checks the layout of its panels and the wiring behind them. The
 * layout test runs once for each pair of panel and window size: it opens the panel through
 * MenuHub, lets time pass, collects the UI nodes for that size and compares the boxes of the
 * visible buttons. The other test asks the hub for every panel id and looks up the sprites in use.
 */
using System.Numerics;
using Skyway.Content.Menus;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The real menu scene: every panel registered, and every panel's buttons inside the window and clear of each other.</summary>
public class MainMenuSceneTests
{
    public static TheoryData<MenuPanelId, int, int> PanelsAndSizes()
    {
        var data = new TheoryData<MenuPanelId, int, int>();
        MenuPanelId[] ids =
        [
            MenuPanelId.Main, MenuPanelId.Garage, MenuPanelId.ModeSelection, MenuPanelId.LevelsChallenge, MenuPanelId.LevelsTimeTrial,
            MenuPanelId.Scenery, MenuPanelId.Shop, MenuPanelId.DailyReward, MenuPanelId.OpponentRace, MenuPanelId.Settings,
            MenuPanelId.Profile, MenuPanelId.Exit,
        ];
        foreach (var id in ids)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600) })
                data.Add(id, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelsAndSizes))]
    public void Every_panels_buttons_lie_inside_the_window_without_overlapping(MenuPanelId id, int width, int height)
    {
        // FirstTime is stored as 2, the value left once the first visit has ended, so the
        // first-visit panels do not open over the one being tested.
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.FirstTime, 2));
        game.Script.Load(MainMenuScene.Name).Frames(2);
        var hub = game.Script.Get<MenuHub>();
        // Scenery is opened on top of a level grid, and its first map is picked only after it is
        // open.
        if (id == MenuPanelId.Scenery) hub.Open(MenuPanelId.LevelsChallenge);
        hub.Open(id);
        if (id == MenuPanelId.Scenery) game.Script.Get<sky_box_selection>().map_selection(0);
        if (id == MenuPanelId.Exit) game.Script.Get<MainMenuAnimations>().m_Dialog!.PlayIn();
        game.Script.Advance(1.5);

        var screen = new Vector2(width, height);
        var nodes = new List<UiNode>();
        // The size is passed to the layout alone, so one scene can be measured at any window size
        // without a real window.
        UiSystem.For(game.World).Collect(nodes, screen, visual: false);
        var panel = hub.Panel(id)!;
        // An overlay dims the top bar under it; only a screen shares the window with the bar.
        var bar = hub.Get(id)!.Layer == MenuLayer.Screen ? hub.TopBar! : panel;
        // Buttons at half opacity or less are left out, so those faded away cannot count as cut or
        // overlapping.
        var buttons = nodes.Where(n => n.Alpha > 0.5f && n.Object.GetComponent<UiButton>() is not null && IsUnder(n.Object, panel, bar))
            .Select(n => (n.Object.Name, Box: n.Box.Bounds)).ToList();
        Assert.NotEmpty(buttons);
        foreach (var (name, box) in buttons)
            Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= width + 0.5f && box.Bottom <= height + 0.5f, $"{name} {box} is cut at {width}×{height}");
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var overlap = buttons[i].Box.Intersect(buttons[j].Box);
                // An overlap counts only when it is at least 1 in both directions: 40 by 0.5
                // passes as neighbours that touch, 40 by 3 fails.
                Assert.True(overlap.Width < 1f || overlap.Height < 1f, $"{buttons[i].Name} and {buttons[j].Name} overlap at {width}×{height}");
            }
    }

    private static bool IsUnder(SceneObject o, SceneObject panel, SceneObject topBar)
    {
        for (var t = o; t is not null; t = t.Parent)
            if (t == panel || t == topBar) return true;
        return false;
    }

    [Fact]
    public void Every_panel_has_its_id_and_every_sprite_it_uses_exists()
    {
        using var game = new GamePlayFixture();
        game.Script.Load(MainMenuScene.Name).Frames(1);
        var hub = game.Script.GetAny<MenuHub>();
        Assert.All(Enum.GetValues<MenuPanelId>(), id => Assert.NotNull(hub.Get(id)));
        // Inactive objects are included because closed panels use sprites too; OfType drops the
        // images that have none.
        foreach (var sprite in game.World.FindObjectsOfType<UiImage>(includeInactive: true).Select(i => i.Sprite).OfType<string>())
            Assert.True(UiSprites.Exists(sprite), $"unknown sprite {sprite}");
    }
}
