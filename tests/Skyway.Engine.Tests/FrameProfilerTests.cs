/*
 * Tests FrameProfiler, which keeps per-phase times for a sliding window of frames. Times go in
 * through Add, or through Start and End, and EndFrame closes the frame so that Mean, Max and
 * MeanTotal can take it in. The last test checks that World.Step feeds its own profiler.
 */
using Skyway.Engine;

namespace Skyway.Engine.Tests;

public sealed class FrameProfilerTests
{
    [Fact]
    public void Keeps_the_last_window_of_frames_per_phase()
    {
        var p = new FrameProfiler();
        // An old stretch of slow frames that falls out of the window...
        for (var i = 0; i < FrameProfiler.Window; i++)
        {
            p.Add(FramePhase.Draw3D, 50);
            p.EndFrame();
        }
        // ...then a window of frames alternating 1 and 3 ms of physics, input twice per frame.
        for (var i = 0; i < FrameProfiler.Window; i++)
        {
            p.Add(FramePhase.Physics, i % 2 == 0 ? 1 : 3);
            p.Add(FramePhase.Input, 0.25);
            p.Add(FramePhase.Input, 0.25);
            p.EndFrame();
        }

        Assert.Equal(FrameProfiler.Window, p.Frames);
        // Half the frames take 1 ms and half 3 ms, so the mean is 2; this needs an even Window.
        // Input adds up within a frame to 0.5, giving a total of 2.5.
        Assert.Equal(2.0, p.Mean(FramePhase.Physics), 6);
        Assert.Equal(3.0, p.Max(FramePhase.Physics), 6);
        Assert.Equal(0.5, p.Mean(FramePhase.Input), 6);
        Assert.Equal(0.0, p.Mean(FramePhase.Draw3D));
        Assert.Equal(2.5, p.MeanTotal(), 6);
        // Current reads the frame still open, and nothing was added since the last EndFrame.
        Assert.Equal(0.0, p.Current(FramePhase.Physics));
    }

    [Fact]
    public void Timing_frames_allocates_nothing()
    {
        var p = new FrameProfiler();
        p.End(FramePhase.Sky, FrameProfiler.Start()); // first calls JIT their code
        p.EndFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            var t = FrameProfiler.Start();
            // End returns the time stamp at which the next phase starts, so one chain of calls
            // covers the phases without gaps.
            for (var phase = 0; phase < FrameProfiler.PhaseCount; phase++) t = p.End((FramePhase)phase, t);
            p.EndFrame();
            _ = p.Mean(FramePhase.Sky) + p.Max(FramePhase.UI) + p.MeanTotal();
        }
        // The counter is per thread, so tests running in parallel do not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(p.Mean(FramePhase.Present) >= 0);
    }

    [Fact]
    public void A_world_step_times_its_behaviours_and_physics()
    {
        using var world = new World();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(1, world.Profiler.Frames); // the second step closed the first frame
        Assert.True(world.Profiler.Mean(FramePhase.Behaviours) > 0);
    }
}
