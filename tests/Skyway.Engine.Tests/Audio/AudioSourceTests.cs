/*
 * Tests the playback clock and play state of AudioSource in a world with no audio output. Scene
 * builds a world holding one source with a one-second silent clip, Run advances it in 0.02 s
 * frames, and the tests then read IsPlaying, PlaybackTime and PendingOneShots. Time moves only
 * through World.Step, so a result follows from the number of frames run.
 */
namespace Skyway.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip Clip(float seconds) => new("c", new float[(int)(seconds * 44100)]);

    /// <summary>
    /// The caller's setup runs after the default clip is assigned, so it can replace the clip as
    /// well as set other fields.
    /// </summary>
    private static (World World, AudioSource Source) Scene(Action<AudioSource>? setup = null)
    {
        var world = new World();
        var o = world.CreateObject("speaker");
        var s = o.AddComponent<AudioSource>(a => { a.Clip = Clip(1f); setup?.Invoke(a); });
        return (world, s);
    }

    /// <summary>
    /// Runs whole frames, so it can pass the asked time by up to a frame: 0.45 s takes 23 steps,
    /// 0.46 s. Time limits in the tests need a margin wider than that.
    /// </summary>
    private static void Run(World w, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) w.Step(0.02f);
    }

    [Theory]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(2f, 0.45f, true)]  // double pitch: the clip lasts half as long
    [InlineData(2f, 0.55f, false)]
    public void NonLoopingClipStopsWhenItsTimeRunsOutHeadless(float pitch, float after, bool stillPlaying)
    {
        var (world, s) = Scene(a => a.Pitch = pitch);
        s.Play();
        Run(world, after);
        Assert.Equal(stillPlaying, s.IsPlaying);
    }

    [Fact]
    public void ClipTimeIsRealTimeSoPauseByTimeScaleDoesNotFreezeIt()
    {
        var (world, s) = Scene();
        world.Time.TimeScale = 0f;
        s.Play();
        Run(world, 1.2f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void LoopingClipWrapsAndKeepsPlaying()
    {
        var (world, s) = Scene(a => a.Loop = true);
        s.Play();
        Run(world, 2.5f);
        Assert.True(s.IsPlaying);
        // 2.5 s over a one-second clip wraps twice and leaves about 0.5 s; the range leaves room
        // for Run's overshoot.
        Assert.InRange(s.PlaybackTime, 0.4f, 0.6f);
    }

    [Fact]
    public void PauseHoldsTheTimeAndUnPauseGoesOn()
    {
        var (world, s) = Scene();
        s.Play();
        Run(world, 0.5f);
        s.Pause();
        var held = s.PlaybackTime;
        // The 2 s pause is longer than the whole clip, so a clock that kept running would show.
        // About 0.5 s is left afterwards, which the final 0.6 s outlasts.
        Run(world, 2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(held, s.PlaybackTime);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Run(world, 0.6f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void InactiveSourcesNeitherPlayNorQueueOneShots()
    {
        var (world, s) = Scene();
        s.Object.SetActive(false);
        s.Play();
        s.PlayOneShot(Clip(0.1f));
        Assert.False(s.IsPlaying);
        Assert.Empty(s.PendingOneShots);
    }

    [Fact]
    public void DeactivatingStopsAndPlayOnStartPlaysOnEachActivation()
    {
        var (world, s) = Scene(a => a.PlayOnStart = true);
        world.Step(0.01f); // filled in by set-up code: starts with the next frame
        Assert.True(s.IsPlaying);
        Run(world, 0.3f);
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Object.SetActive(true);
        Assert.True(s.IsPlaying);
        // A time near zero shows a restart; resuming would give about 0.3 s.
        Assert.True(s.PlaybackTime < 0.05f);
    }

    [Fact]
    public void HeadlessOneShotsAreDoneAtOnce()
    {
        var (world, s) = Scene();
        s.PlayOneShot(Clip(0.5f), 0.5f);
        Assert.Single(s.PendingOneShots);
        world.Step(0.016f);
        Assert.Empty(s.PendingOneShots);
        // Play is not called here, so PlayCount must be exactly 1, from the one-shot alone.
        Assert.Equal(2, s.PlayCount + 1); // one-shots count as plays
    }

    [Fact]
    public void CopiesFromATemplateStartSilent()
    {
        var world = new World();
        var template = world.CreateTemplate("t");
        template.AddComponent<AudioSource>(a => { a.Clip = Clip(1); a.Loop = true; });
        var copy = world.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.True(copy.IsPlaying);
    }
}
