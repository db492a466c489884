using System.Runtime.CompilerServices;
using Skyway.Content.Levels;
using Skyway.Content.Track;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// An endless free run must not pile up the road it took away: a segment taken away behind the
/// car is used again for the road ahead (a few copies serve for ever), and one destroyed is
/// reachable by nothing in the world (chain, line, guide, autopilot, physics).
/// </summary>
public sealed class FreeModeLeakTests
{
    private const int RetiredWanted = 8;

    [Fact]
    public void Segments_taken_away_behind_the_car_are_no_longer_reachable()
    {
        using var run = new GameplayRun(GameModes.Free, 0);
        var watched = new Dictionary<string, (WeakReference Object, WeakReference Transform, WeakReference Child)>();
        var stationsAtStart = 0;
        run.Run(1200, () => Retired(run.World) >= RetiredWanted || run.Crashes > 0, () =>
        {
            if (run.World.Time.FrameCount % 30 == 0) Watch(run.World, watched);
            if (stationsAtStart == 0) stationsAtStart = Head(run.World)?.GetComponent<TrackLine>()?.Stations.Length ?? 0;
        });

        Assert.True(Retired(run.World) >= RetiredWanted, $"only {Retired(run.World)} segments taken away in {run.World.Time.Time:0} s");
        Assert.Equal(0, run.Crashes);
        run.World.Step(1f / 60f); // let the destroys of the last frame finish
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Road taken away comes back as road ahead: far fewer copies than segments driven.
        Assert.True(watched.Count <= 6, $"{watched.Count} segment copies made for {Retired(run.World)} taken away");
        var kept = StillInWorld(watched);
        var destroyed = watched.Where(w => !kept.Contains(w.Key)).ToList();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(destroyed, w =>
        {
            Assert.False(w.Value.Object.IsAlive, $"segment '{w.Key}' is still reachable");
            Assert.False(w.Value.Transform.IsAlive, $"the transform of '{w.Key}' is still reachable");
            Assert.False(w.Value.Child.IsAlive, $"a part of '{w.Key}' is still reachable");
        });
        // The head's line keeps only the road around the car, not every station ever joined.
        var line = Head(run.World)!.GetComponent<TrackLine>()!;
        Assert.True(line.Stations.Length < 4 * stationsAtStart + 1000,
            $"the chain's line holds {line.Stations.Length} stations (a segment has about {stationsAtStart})");
    }

    [Fact]
    public void The_road_ahead_is_made_during_the_countdown_and_driving_on_builds_no_segment()
    {
        using var run = new GameplayRun(GameModes.Free, 0);
        var madeAtStart = -1;
        var retiredAtStart = 0;
        run.Run(1200, () => Retired(run.World) >= retiredAtStart + 6 || run.Crashes > 0, () =>
        {
            if (madeAtStart >= 0 || GameManager.instance?.currentVehicle is not { Controllable: true }) return;
            // The drive starts: the copies of every segment on the way are there already.
            madeAtStart = Segments(run.World);
            retiredAtStart = Retired(run.World);
        });
        Assert.Equal(0, run.Crashes);
        Assert.True(madeAtStart >= 3 * next_level_spawner.CopiesAhead, $"{madeAtStart} segment copies made before the drive");
        Assert.True(Retired(run.World) >= retiredAtStart + 6, $"only {Retired(run.World) - retiredAtStart} segments taken away");
        Assert.Equal(madeAtStart, Segments(run.World));
    }

    /// <summary>Segment copies in the world, the head's own not counted: those driven on and those waiting in the pool.</summary>
    private static int Segments(World world) =>
        world.Objects.Count(o => !o.IsDestroyed && o.GetComponent<TrackChain>() is { IsHead: false } && o.Parent is null);

    private static TrackChain? Head(World world) => world.FindObjectsOfType<TrackChain>().FirstOrDefault(c => c.IsHead);

    private static int Retired(World world) => Head(world)?.Retired ?? 0;

    // Not inlined, so no strong reference stays in the caller's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static HashSet<string> StillInWorld(Dictionary<string, (WeakReference Object, WeakReference Transform, WeakReference Child)> watched) =>
        watched.Where(w => w.Value.Object.Target is SceneObject { IsDestroyed: false }).Select(w => w.Key).ToHashSet();

    // Not inlined, so no strong reference stays in the caller's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Watch(World world, Dictionary<string, (WeakReference, WeakReference, WeakReference)> watched)
    {
        foreach (var chain in world.FindObjectsOfType<TrackChain>())
        {
            if (chain.IsHead || chain.Object.IsDestroyed) continue;
            var key = chain.Object.Name + "#" + chain.Object.GetHashCode();
            if (watched.ContainsKey(key)) continue;
            var child = chain.Object.Transform.Children.Count > 0 ? chain.Object.Transform.Children[0].Object : chain.Object;
            watched[key] = (new WeakReference(chain.Object), new WeakReference(chain.Object.Transform), new WeakReference(child));
        }
    }
}
