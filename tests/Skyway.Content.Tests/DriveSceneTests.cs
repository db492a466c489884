/*
 * Runs the Drive scene through the launcher and checks its exit codes: 0 for a finish, 1 when time
 * runs out and 2 for a level file that does not exist. Run gives each launch the test's own data
 * folder, and Log then reads what the launch wrote there, so Log must come after Run. A separate
 * test builds the car directly and checks its visible parts.
 */
namespace Skyway.Content.Tests;

/// <summary>The Drive scene from the command line: exit codes and the printed time.</summary>
[Collection(ProcessConsole.Name)]
public class DriveSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-drive-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts the headless Drive options first, so a test names just what differs.
    /// </summary>
    private int Run(params string[] args) =>
        Launcher.Run(Options.Parse(new[] { "--headless", "--data-dir", _dir, "--scene", "Drive" }.Concat(args).ToArray()));

    private string Log => File.ReadAllText(Path.Combine(_dir, "skyway.log"));

    [Fact]
    public void An_autoplay_run_that_reaches_the_finish_exits_0_and_prints_the_time()
    {
        Assert.Equal(0, Run("--level", "challenge_01_sky_hop.json", "--autoplay", "--seconds", "120"));
        Assert.Matches(@"Drive: finished 'Sky Hop' in \d+\.\d\d s", Log);
    }

    [Fact]
    public void An_autoplay_run_that_runs_out_of_time_exits_1_and_prints_the_time()
    {
        // The same level and driver as the winning run, but 4 seconds are too few to reach the
        // finish.
        Assert.Equal(1, Run("--level", "challenge_01_sky_hop.json", "--autoplay", "--seconds", "4"));
        Assert.Matches(@"Drive: time ran out after \d+\.\d\d s on 'Sky Hop'", Log);
    }

    [Fact]
    public void The_drive_car_is_dressed_body_wheels_and_lamps()
    {
        var world = LevelFixture.NewWorld();
        var car = DriveCar.Build(world, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var controller = car.GetComponent<Skyway.Vehicle.CarController>()!;
        Assert.NotNull(controller.BodyModel!.GetComponent<Skyway.Engine.MeshRenderer>());
        Assert.All(controller.Wheels, w => Assert.NotNull(w.Object.GetComponent<Skyway.Engine.MeshRenderer>()));
        Assert.All(controller.BrakeLamps, l => Assert.NotNull(l.GetComponent<Skyway.Engine.MeshRenderer>()));
        Assert.Equal("Player", car.Tag);
    }

    [Fact]
    public void A_level_file_that_does_not_exist_is_a_command_line_error()
    {
        Assert.Equal(2, Run("--level", "no_such_level.json", "--autoplay", "--seconds", "4"));
    }
}
