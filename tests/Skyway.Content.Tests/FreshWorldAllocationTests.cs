using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// A window's world is fresh: its first gate, pickup, crate or segment comes while driving, not in
/// a long warm-up. Whatever those first times need (room in the physics and solver lists, the
/// lent lists, a held store write, an animation event) is made with the level.
/// </summary>
public sealed class FreshWorldAllocationTests
{
    // As the frame benchmark: driving frames after the first second of driving count.
    private const int WarmFrames = 60;

    [Theory]
    [InlineData(GameModes.Challenge, 0, 18.0)]
    public void Driving_a_fresh_world_allocates_nothing_after_its_first_second(int mode, int level, double seconds)
    {
        using var run = new GameplayRun(mode, level);
        var sites = new AllocationSites { Counting = false };
        run.World.AllocationSites = sites;
        var driving = 0;
        long bytes = 0;
        var measured = 0;
        var last = GC.GetAllocatedBytesForCurrentThread();
        run.Run(seconds * 3, () => measured >= seconds * 60 || run.Crashes > 0, () =>
        {
            // Called before each frame: the bytes since the last call are the last frame's.
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (sites.Counting) bytes += now - last;
            var drivingNow = run.World.Time.TimeScale > 0f && GameManager.instance is { LevelFinished: false, currentVehicle: { Controllable: true, IsActiveAndEnabled: true } };
            driving = drivingNow ? driving + 1 : 0;
            sites.Counting = driving > WarmFrames;
            if (sites.Counting) measured++;
            last = GC.GetAllocatedBytesForCurrentThread();
        });
        Assert.Equal(0, run.Crashes);
        Assert.True(measured >= seconds * 60, $"only {measured} driving frames");
        Assert.True(bytes == 0, $"{bytes} B in {measured} driving frames: "
            + string.Join("; ", sites.Sites.Where(s => s.Bytes > 0).Select(s => $"{s} {s.Bytes} B from frame {s.FirstFrame}")));
    }
}
