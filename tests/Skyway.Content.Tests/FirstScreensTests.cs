/*
 * Plays the splash, the consent dialog and the widget gallery without a window and checks what a
 * player would meet there. A test gets its own world from Load, moves time on through HeadlessHost
 * or single steps, and then looks components up by object name with Named. No state is shared
 * between the tests, as each disposes the world it made.
 */
using System.Numerics;
using Skyway.Content;
using Skyway.Engine;

namespace Skyway.Content.Tests;

public class FirstScreensTests
{
    private static World Load(string scene)
    {
        var world = new World(new WorldOptions { RethrowErrors = true });
        GameContent.Register(world, new ContentOptions());
        world.Scenes.LoadNow(scene);
        return world;
    }

    /// <summary>
    /// Single throws when no component of that type has the name, and also when two have it, so a
    /// lookup doubles as a check that the name is unique for the type.
    /// </summary>
    private static T Named<T>(World world, string name) where T : Component =>
        world.FindObjectsOfType<T>().Single(c => c.Object.Name == name);

    [Fact]
    public void TheSplashShowsTheNameThenABarThatFillsAndLeadsToTheMenu()
    {
        using var world = Load(GameContent.FirstScene);
        world.Store.Set(Skyway.Game.StoredKeys.IsFirstTime, 1); // consent given at an earlier start
        // Load has already started this scene with an empty consent flag. It is loaded again so
        // that it starts with the flag set; otherwise the dialog would hold the splash.
        world.Scenes.LoadNow(GameContent.FirstScene);
        var host = new HeadlessHost(world);
        host.Run(maxFrames: 30);
        Assert.Equal("Skyway", Named<UiText>(world, "Title").Text);
        Assert.False(world.Find("FakeLoading") is not null, "the bar waits for the splash animation");

        host.Run(maxFrames: 60 * 3);
        var fill = Named<UiImage>(world, "Fill");
        Assert.Equal(FillMethod.Horizontal, fill.Fill);
        // After 210 frames in all the bar must be part-way: one stuck at empty or filled in one
        // jump fails here.
        Assert.InRange(fill.FillAmount, 0.05f, 0.95f);

        host.Run(maxFrames: 60 * 2);
        Assert.Equal(Menus.MainMenuScene.Name, world.Scenes.Active?.Name);
    }

    [Fact]
    public void AFreshStartWaitsOnTheConsentDialog()
    {
        using var world = Load(GameContent.FirstScene);
        // 480 frames are well beyond the 330 after which the test above is already in the menu, so
        // a splash still active here is held by the dialog and is not just slow.
        new HeadlessHost(world).Run(maxFrames: 60 * 8);
        Assert.Equal(GameContent.FirstScene, world.Scenes.Active?.Name);
        Assert.NotNull(world.Find("ConsentDialog"));
    }

    [Fact]
    public void TheGalleryHasEveryWidgetAndItsButtonsAnswerThePointer()
    {
        using var world = Load(UiGalleryScene.Name);
        Assert.NotEmpty(world.FindObjectsOfType<UiButton>());
        Assert.NotEmpty(world.FindObjectsOfType<UiSlider>());
        Assert.NotEmpty(world.FindObjectsOfType<UiToggle>());
        Assert.NotEmpty(world.FindObjectsOfType<UiToggleGroup>());
        Assert.NotEmpty(world.FindObjectsOfType<UiInputField>());
        Assert.NotEmpty(world.FindObjectsOfType<UiScrollbar>());
        Assert.Contains(world.FindObjectsOfType<UiImage>(), i => i.Fill == FillMethod.Radial360);
        // OfType drops the images whose sprite is null, so only names that are really set are
        // looked up.
        foreach (var sprite in world.FindObjectsOfType<UiImage>().Select(i => i.Sprite).OfType<string>())
            Assert.True(UiSprites.Exists(sprite), $"unknown sprite {sprite}");

        var play = Named<UiButton>(world, "Play");
        var centre = UiLayout.BoxOf(play.Object, new Vector2(1280, 720))!.Value.Center;
        // A click needs the press and the release in separate steps, both on the button. The
        // status text then proves that it was counted once.
        world.Input.SetPointer(centre, true);
        world.Step(1f / 60f);
        world.Input.SetPointer(centre, false);
        world.Step(1f / 60f);
        Assert.Equal("Play clicked 1×", Named<UiText>(world, "Status").Text);
    }
}
