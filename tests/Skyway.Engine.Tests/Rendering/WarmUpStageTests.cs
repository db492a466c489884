/*
 * Checks the life of a warm-up stage: it waits until it is ready, copies the templates it is
 * given, draws one way of rendering per frame, then removes itself and gives the earlier sky back.
 * The tests step a world without a window and read which camera the renderer would pick, since a
 * picked camera means that the stage is up. WaysAt lists the expected frames for a quality. The
 * last test covers textures made ahead with Prepare and collected with Take.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

/// <summary>The warm-up stage the splash draws behind its picture, and the textures drawn ahead for it.</summary>
public sealed class WarmUpStageTests : IDisposable
{
    /// <summary>
    /// Errors are set to be rethrown, so that a failure inside a component reaches the test. xunit
    /// makes a new instance of the class for each test, so no world is shared.
    /// </summary>
    private readonly World _world = new(new WorldOptions { RethrowErrors = true });

    public void Dispose() => _world.Dispose();

    /// <summary>A template 400 m long: a textured static road and a car-sized box on a child, with a particle effect.</summary>
    private SceneObject Look()
    {
        var look = _world.CreateTemplate("Level");
        var road = _world.CreateObject("Road", look);
        road.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Box(new Vector3(0, 0, 200), new Vector3(10, 1, 400)).Build("road");
            r.Material = new Material { Texture = "checker" };
            r.IsStatic = true;
        });
        var car = _world.CreateObject("Car", road);
        // The car hangs under the road, two levels below the template, so a copy that took only
        // direct children would miss it.
        car.Transform.LocalPosition = new Vector3(0, 1, 20);
        car.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 1, 4)).Build("car"); r.Material = new Material(); });
        car.AddComponent<ParticleSystem>(p => { p.Texture = "smoke"; p.Additive = true; });
        return look;
    }

    [Fact]
    public void It_waits_until_ready_then_shows_the_looks_shrunk_draws_each_way_and_takes_itself_down()
    {
        var ready = false;
        var look = Look();
        var levelSky = new Skybox { Name = "level" };
        var menuSky = new Skybox { Name = "menu" };
        _world.Render.Skybox = menuSky;
        var stage = _world.CreateObject("Holder").AddComponent<WarmUpStage>(s =>
        {
            s.Ready = () => ready;
            s.Looks = () => [look];
            s.Sky = levelSky;
        });
        // Five steps while not ready: no camera is up and the template is untouched.
        for (var i = 0; i < 5; i++) _world.Step(1f / 60f);
        Assert.Null(Renderer3DPick());
        Assert.False(look.IsDestroyed);

        ready = true;
        var ways = new List<(bool Msaa, int Effect)>();
        // Read before the stage runs, at the same quality, as the order in which the frames must
        // come.
        var expected = WarmUpStage.WaysAt(_world.Render.Quality);
        for (var i = 0; i < expected.Length; i++)
        {
            _world.Step(1f / 60f);
            var cam = Renderer3DPick()!;
            // The position in this array is the effect's number in WaysAt; FindIndex gives -1 when
            // none is on, which there means a frame without effects.
            ImageEffect[] effects = [cam.Bloom, cam.MotionBlur, cam.Blur, cam.Grayscale];
            Assert.True(effects.Count(e => e.Enabled) <= 1);
            ways.Add((cam.AllowMsaa, Array.FindIndex(effects, e => e.Enabled)));
            Assert.Same(levelSky, _world.Render.Skybox);
            if (i == 0)
            {
                // The template is used up by the first frame shown, so a caller cannot instantiate
                // it afterwards.
                Assert.True(look.IsDestroyed);
                Assert.Equal(2, stage.Copied);
                // Each look fits the stage: the 400 m road is a few metres long now.
                var road = _world.Objects.Single(o => o.Name == "Road" && !o.IsTemplate).GetComponent<MeshRenderer>()!;
                Assert.True(road.IsStatic);
                Assert.Equal("checker", road.Material!.Texture);
                // The mesh keeps its 400 m, so the shrinking has to be in the matrix: both ends
                // are transformed and their distance is compared with LookSize, give or take a
                // tenth.
                var length = Vector3.Transform(new Vector3(0, 0, 400), road.Transform.WorldMatrix) - Vector3.Transform(Vector3.Zero, road.Transform.WorldMatrix);
                Assert.InRange(length.Length(), WarmUpStage.LookSize * 0.9f, WarmUpStage.LookSize * 1.1f);
                // The look's particle texture is drawn by a probe of the stage.
                var particles = Enumerable.Range(0, _world.Registry.Particles.Count).Select(k => _world.Registry.Particles[k]);
                Assert.Contains(particles, p => p.Texture == "smoke" && p.Additive);
                Assert.True(_world.Registry.Shadows.Count > 0);
            }
        }
        Assert.Equal(expected, ways);
        // Every effect is drawn once, with and without edge smoothing both met.
        Assert.Equal([-1, 0, 1, 2, 3], ways.Select(w => w.Effect).Distinct().Order());
        Assert.Equal([false, true], ways.Select(w => w.Msaa).Distinct().Order());

        // After the last way the stage gets two more steps to take itself down. Its holder object
        // goes too, so Done is read from a component whose object has left the world.
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        Assert.True(stage.Done);
        Assert.Null(Renderer3DPick());
        Assert.Same(menuSky, _world.Render.Skybox);
        Assert.DoesNotContain(_world.Objects, o => o.Name is "WarmUpStage" or "Holder" or "Road");
    }

    /// <summary>
    /// The four effects and a plain frame without smoothing are there at each quality tested. At 0
    /// and 1 effects are drawn without smoothing as well, which fits the longer list of 7; from 2
    /// on, where smoothing is in use, an unsmoothed effect would be a wasted frame.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 7)]
    [InlineData(2, 6)]
    [InlineData(4, 6)]
    public void Every_effect_is_drawn_at_every_quality_and_effects_without_edge_smoothing_only_where_it_is_off(int quality, int frames)
    {
        var ways = WarmUpStage.WaysAt(quality);
        Assert.Equal(frames, ways.Length);
        Assert.Equal([0, 1, 2, 3], ways.Where(w => w.Effect >= 0).Select(w => w.Effect).Distinct().Order());
        Assert.Contains((false, -1), ways);
        Assert.Equal(!RenderSettings.UsesMsaa(quality), ways.Any(w => !w.Msaa && w.Effect >= 0));
    }

    [Fact]
    public void A_stage_taken_down_early_gives_the_sky_back()
    {
        var menuSky = new Skybox { Name = "menu" };
        _world.Render.Skybox = menuSky;
        // Ready is not set here, and the stage goes up in the first step.
        var stage = _world.CreateObject("Holder").AddComponent<WarmUpStage>(s => { s.Looks = () => [Look()]; s.Sky = new Skybox(); });
        _world.Step(1f / 60f);
        Assert.NotNull(Renderer3DPick());
        // Disabling is followed by one step before the result is read.
        stage.Enabled = false;
        _world.Step(1f / 60f);
        Assert.True(stage.Done);
        Assert.Null(Renderer3DPick());
        Assert.Same(menuSky, _world.Render.Skybox);
    }

    [Fact]
    public void A_prepared_texture_is_handed_over_once_and_then_drawn_anew()
    {
        const string name = "warm-up-test-texture";
        var draws = 0;
        ProceduralTextures.Register(name, () =>
        {
            draws++;
            return new TextureImage(name, 4, 4);
        });
        // The unknown name is passed over, and preparing the same name again does not draw it
        // again.
        ProceduralTextures.Prepare([name, "no-such-texture"]);
        ProceduralTextures.Prepare([name]);
        Assert.Equal(1, draws);
        // The first Take hands over the prepared picture, so the count stays at 1. It is not kept,
        // so the second Take has to draw a new one.
        var first = ProceduralTextures.Take(name);
        Assert.Equal(1, draws);
        var second = ProceduralTextures.Take(name);
        Assert.Equal(2, draws);
        Assert.NotSame(first, second);
        Assert.Null(ProceduralTextures.Take("no-such-texture"));
    }

    /// <summary>
    /// Null means that no camera would draw, which the tests read as the stage being down.
    /// </summary>
    private Camera? Renderer3DPick() => Renderer3D.PickCamera(_world.Registry);
}
