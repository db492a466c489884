/*
 * Builds the render test scene headless and checks its renderers, camera and sky. One test goes
 * through GameContent.Register and runs 120 frames; the other registers the scene itself to choose
 * the starting scenery.
 */
using Skyway.Content;
using Skyway.Engine;

namespace Skyway.Content.Tests;

public class RenderTestSceneTests
{
    [Fact]
    public void BuildsAndRunsHeadlessWithKnownTexturesOnly()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        GameContent.Register(world, new ContentOptions());
        world.Scenes.LoadNow(RenderTestScene.Name);
        new HeadlessHost(world).Run(maxFrames: 120);

        var renderers = world.FindObjectsOfType<MeshRenderer>();
        Assert.True(renderers.Count > 10);
        Assert.Contains(renderers, r => r.IsStatic);
        // A null texture passes as plain colour; a name ProceduralTextures doesn't know fails with
        // the renderer named.
        foreach (var r in renderers)
            foreach (var m in r.Materials)
                Assert.True(m.Texture is null || ProceduralTextures.Exists(m.Texture), $"'{r.Name}' uses unknown texture '{m.Texture}'");
        Assert.NotNull(world.FindObjectOfType<Camera>());
        Assert.Equal("Day", world.Render.Skybox?.Name);
    }

    [Fact]
    public void SceneryKeyCyclesTheSky()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        world.Scenes.Register(RenderTestScene.Name, (w, _) => RenderTestScene.Build(w, new RenderTestOptions { Scenery = 3 }));
        world.Scenes.LoadNow(RenderTestScene.Name);
        world.Step(0.016f);
        Assert.Equal("Ocean", world.Render.Skybox?.Name);
        // The tap comes before the step that reads it, so the sky changes from Ocean to Day within
        // that one step.
        world.Input.Tap(Key.C);
        world.Step(0.016f);
        Assert.Equal("Day", world.Render.Skybox?.Name);
    }
}
