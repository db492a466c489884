/*
 * Checks LevelStats in a bare World, without the full gameplay scene. One test stores a mode, lets
 * the component run for one step and reads the resulting time limit and log; the other reads the
 * camera found through the spawn point's children.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Game.Tests.gameplay;

public class LevelStatsTests
{
    [Theory]
    [InlineData(0, 5000f, true)]   // challenge: no limit worth the name
    [InlineData(3, 5000f, true)]   // free mode
    [InlineData(1, 75f, false)]
    [InlineData(2, 75f, false)]
    [InlineData(4, 75f, false)]    // time trial keeps the level's limit
    public void The_first_run_overrides_the_time_limit_outside_time_trial(int mode, float expected, bool logged)
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        // The mode has to be stored before the first step, because that is when the limit is
        // overridden.
        world.Store.Set(StoredKeys.Mode, mode);
        var level = world.CreateObject("Level");
        var stats = level.AddComponent<LevelStats>(s => s.time_of_level = 75f);
        world.Step(0.02f);
        Assert.Equal(expected, stats.time_of_level);
        Assert.Equal(logged, world.Log.Contains("Changing Time"));
        Assert.Equal(logged, world.Log.Contains("New Time is 5000"));
    }

    [Fact]
    public void The_intro_camera_is_the_first_child_of_the_spawn_point()
    {
        using var world = new World();
        var level = world.CreateObject("Level");
        var spawn = level.CreateChild("SpawnPoint");
        var cam = spawn.CreateChild("IntroCamera");
        // A second child makes the test fail if the camera were taken from the end of the list.
        spawn.CreateChild("Other");
        var stats = level.AddComponent<LevelStats>(s => s._spawnPosition = spawn.Transform);
        Assert.Same(cam, stats.IntroCamera);
        Assert.Equal(120f, new LevelStats().time_of_level);
    }
}
