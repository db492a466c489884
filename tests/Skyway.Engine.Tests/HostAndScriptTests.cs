/*
 * Tests the two ways to run a game without a window: HeadlessHost, which runs frames until a time
 * limit or a quit, and GameScript, which drives a world step by step for tests. Both advance in
 * frames of 1/60 s, so frame counts can be worked out exactly. QuitAfter and Lamp are small
 * behaviours that give the runs something to react to.
 */
using Skyway.Engine.Testing;

namespace Skyway.Engine.Tests;

public class HostAndScriptTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void HeadlessSecondsCountUnscaledTime(float timeScale)
    {
        using var world = new World();
        world.Time.TimeScale = timeScale;
        var frames = new HeadlessHost(world).Run(maxRealSeconds: 2.0);
        // 2 s at 60 frames a second is 120 frames, even at time scale 0, so a paused game still
        // reaches the limit.
        Assert.Equal(120, frames);
        Assert.Equal(2.0, world.Time.RealTime, 3);
        Assert.Equal(2.0 * timeScale, world.Time.Time, 3);
    }

    [Fact]
    public void HeadlessRunStopsWhenTheGameQuits()
    {
        using var world = new World();
        world.CreateObject("Q").AddComponent<QuitAfter>(q => q.Frames = 5);
        Assert.Equal(5, new HeadlessHost(world).Run());
        Assert.Equal(3, world.ExitCode);
    }

    public sealed class QuitAfter : Behaviour
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counts down before comparing, so a value of 5 quits in the fifth frame, and that
            // frame is included in the host's count. Below zero it does not quit again.
            if (--Frames == 0) World.Quit(3);
        }
    }

    public sealed class Lamp : Behaviour
    {
        public bool On;
        public int Presses;
        protected override void OnFrame()
        {
            if (World.Input.WentDown(Key.Space)) Presses++;
            if (World.Time.Time >= 1.5) On = true;
        }
    }

    [Fact]
    public void AScriptAdvancesInFixedFramesAndWaitsForConditions()
    {
        using var script = new GameScript((w, _) => w.Scenes.Register("Room", (ww, _) => ww.CreateObject("Lamp").AddComponent<Lamp>()));
        script.Load("Room");
        var lamp = script.Get<Lamp>();

        script.Advance(1.0);
        Assert.Equal(60, script.World.Time.FrameCount);
        Assert.False(lamp.On);
        script.AdvanceUntil(() => lamp.On, maxSeconds: 1.0);
        // The condition is met at about frame 90; the upper bound leaves room for one more frame
        // of 0.0167 s.
        Assert.InRange(script.World.Time.Time, 1.5, 1.52);

        script.Press(Key.Space).Press(Key.Space);
        // Two presses in a row count as two, so Press must let the key come up again before it
        // returns.
        Assert.Equal(2, lamp.Presses);
        Assert.Same(lamp.Object, script.Find("Lamp"));
        Assert.True(script.World.RethrowErrors);
    }

    [Fact]
    public void ATimeoutSaysWhatWasAwaited()
    {
        using var script = new GameScript();
        script.World.Log.Line("last thing that happened");
        var never = false;
        var e = Assert.Throws<GameScriptTimeoutException>(() => script.AdvanceUntil(() => never, maxSeconds: 0.5));
        Assert.Contains("() => never", e.Message);
        Assert.Contains("0.5 s", e.Message);
        Assert.Contains("last thing that happened", e.Message);
        // The wait gives up after 0.5 × 60 = 30 frames.
        Assert.Equal(30, script.World.Time.FrameCount);
    }

    [Fact]
    public void EachScriptHasItsOwnStoreThatSurvivesARestart()
    {
        // Declared outside the using block, so the test can check that disposing the script
        // deleted the folder.
        string folder;
        using (var a = new GameScript())
        using (var b = new GameScript())
        {
            folder = a.DataFolder;
            Assert.NotEqual(a.DataFolder, b.DataFolder);
            a.Store.SetInt("TotalCoins", 50);
            Assert.False(b.Store.HasKey("TotalCoins"));
            // Restart keeps the stored data but sets the world's clock back to the default start.
            a.Restart();
            Assert.Equal(50, a.Store.GetInt("TotalCoins"));
            Assert.Equal(GameScript.DefaultStart, a.World.Clock.Now);
        }
        Assert.False(Directory.Exists(folder));
    }
}
