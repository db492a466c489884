/*
 * Runs the fader and the cameras that clear it through a GameScript world, frame by frame, and
 * compares the image's opacity with a curve worked out here. Fader builds the canvas, the tagged
 * object, its image and the component; Expected repeats the easing in plain arithmetic. A test
 * usually runs one frame before asking for a fade, so the fader's first run is over by then. One
 * test leaves that frame out on purpose, to cover a camera that is already on at load.
 */
using Skyway.Engine;
using Skyway.Engine.Testing;

namespace Skyway.Game.Tests.Track;

/// <summary>A full-screen fader image (scene rate 2 per second) and cameras that clear it when switched on.</summary>
public sealed class FaderTests : IDisposable
{
    private const float Dt = GameScript.FrameSeconds;
    private const float SceneRate = 2f;

    private readonly GameScript _s = new();

    public void Dispose() => _s.Dispose();

    private (my_fade_manger Fader, UiImage Image) Fader(float opacity, bool withImage = true)
    {
        var canvas = Ui.Canvas(_s.World, "FadeCanvas", sortOrder: 100);
        var o = _s.World.CreateObject("ScreenFader", canvas);
        o.Tag = my_fade_manger.FaderTag;
        var image = withImage ? o.AddComponent<UiImage>() : null;
        if (image is not null) image.Opacity = opacity;
        var fader = o.AddComponent<my_fade_manger>(f => f.FadeRate = SceneRate);
        // The image is null when withImage is false, so a caller asking for that must discard it.
        return (fader, image!);
    }

    /// <summary>Opacity after <paramref name="frames"/> frames of easing from <paramref name="from"/> at <paramref name="rate"/>.</summary>
    private static float Expected(float from, float to, float rate, int frames)
    {
        var a = from;
        // Each frame covers the share rate × Dt of the distance still left, so from 1 to 0 the
        // opacity after n frames is (1 − rate × Dt)^n. The cap at 1 makes a very high rate land on
        // the target instead of shooting past it.
        for (var i = 0; i < frames; i++) a += (to - a) * MathF.Min(1f, rate * Dt);
        return a;
    }

    public static TheoryData<string, float, float, float, float> Fades => new()
    {
        // call, speed, starting opacity, target, rate used
        { "out", 3f, 1f, 0f, 3f },
        { "out", 0f, 1f, 0f, SceneRate },   // no positive speed: the rate set with the scene
        { "in", -1f, 0f, 1f, SceneRate },
        { "in", 12f, 0.25f, 1f, 12f },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void The_image_eases_towards_its_target_at_the_given_or_the_scenes_rate(string call, float speed, float from, float to, float rate)
    {
        var (fader, image) = Fader(from);
        _s.Frames(1);
        // The first run must leave the opacity set with the scene as it is.
        Assert.Equal(from, image.Opacity);
        if (call == "out") fader.FadeOut(speed);
        else fader.FadeIn(speed);

        _s.Frames(1);
        Assert.Equal(Expected(from, to, rate, 1), image.Opacity, 5);
        _s.Frames(29);
        Assert.Equal(Expected(from, to, rate, 30), image.Opacity, 4);
        Assert.Equal(to, fader.targetAlpha);
        // FadeRate gives the rate in use: 3 after FadeOut(3), but the scene's 2 after a call with
        // 0 or −1.
        Assert.Equal(rate, fader.FadeRate);
    }

    [Fact]
    public void A_fast_fade_does_not_change_the_rate_a_later_default_fade_uses()
    {
        var (fader, image) = Fader(1f);
        _s.Frames(1);
        fader.FadeOut(30f);
        _s.Frames(60);
        fader.FadeIn(0f);
        // Read from the image rather than taken as 0, because a fade stops within Tolerance of its
        // target and need not reach it.
        var from = image.Opacity;
        _s.Frames(10);
        Assert.Equal(SceneRate, fader.FadeRate);
        Assert.Equal(Expected(from, 1f, SceneRate, 10), image.Opacity, 4);
    }

    [Fact]
    public void Close_to_its_target_the_image_is_left_alone()
    {
        var (fader, image) = Fader(1f);
        _s.Frames(1);
        fader.FadeOut(6f);
        _s.Frames(400);
        var settled = image.Opacity;
        Assert.InRange(settled, 0f, my_fade_manger.Tolerance);
        _s.Frames(5);
        // Compared exactly: even a tiny further easing step would fail here.
        Assert.Equal(settled, image.Opacity);
    }

    [Fact]
    public void Without_an_image_it_logs_the_error_and_fades_nothing()
    {
        var (fader, _) = Fader(1f, withImage: false);
        _s.Frames(1);
        Assert.True(_s.Log.Contains("Error: No image on ScreenFader"));
        fader.FadeOut(3f);
        _s.Frames(5);
        // Still one entry after a fade request and five more frames, so neither repeats the error.
        Assert.Equal(1, _s.Log.Count("Error: No image on ScreenFader"));
    }

    [Fact]
    public void A_camera_switched_on_clears_the_fader_at_its_own_speed()
    {
        var (fader, image) = Fader(1f);
        var shot = _s.World.CreateObject("Shot");
        // Switched off before the component is added, so that the later SetActive(true) is its
        // first switch-on.
        shot.SetActive(false);
        var call = shot.AddComponent<cam_fade_call>();
        _s.Frames(1);
        Assert.Equal(1f, image.Opacity);

        shot.SetActive(true);
        // No frame has run since the switch-on, so the camera must find the fader during that
        // call.
        Assert.Same(fader, call.fade_manager);
        _s.Frames(10);
        Assert.Equal(Expected(1f, 0f, 3f, 10), image.Opacity, 4);

        // Covered again, then the next switch-on clears it again.
        fader.FadeIn(1000f);
        // At rate 1000 the share is capped at 1, so a single frame covers the image fully.
        _s.Frames(1);
        Assert.Equal(1f, image.Opacity);
        shot.SetActive(false);
        shot.SetActive(true);
        _s.Frames(1);
        Assert.Equal(Expected(1f, 0f, 3f, 1), image.Opacity, 5);
    }

    [Fact]
    public void A_camera_on_at_load_is_not_undone_by_the_faders_first_run()
    {
        var (_, image) = Fader(1f);
        _s.World.CreateObject("OpeningShot").AddComponent<cam_fade_call>();
        _s.Frames(10);
        // All ten frames count, so the fade asked for at load must already be easing in the first
        // one.
        Assert.Equal(Expected(1f, 0f, 3f, 10), image.Opacity, 4);
    }

    [Fact]
    public void A_camera_with_no_fader_in_the_scene_does_nothing()
    {
        var call = _s.World.CreateObject("Shot").AddComponent<cam_fade_call>();
        _s.Frames(2);
        Assert.Null(call.fade_manager);
    }
}
