using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Engine;

namespace Skyway.Content.Tests;

/// <summary>The autopilot beats every level, takes off fast enough, and steers towards the line.</summary>
public class AutopilotTests
{
    public static TheoryData<string> Levels => new(LevelFixture.RealFiles);

    /// <summary>Game seconds any sample level may take; they take 20–40.</summary>
    private const float Bound = 90f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_reaches_the_finish_without_a_crash(string file)
    {
        var lipSpeeds = new List<(float Needed, float Actual)>();
        float[]? lips = null;
        var next = 0;
        var (world, session) = LevelFixture.Drive(file, Bound, (w, s) =>
        {
            var pilot = s.GetComponent<Autopilot>()!;
            var line = pilot.Track!;
            lips ??= line.Stations.Where(x => x.JumpSpeed > 0f).Select(x => x.Distance).ToArray();
            if (next < lips.Length && pilot.Progress >= lips[next])
            {
                var st = line.Stations.First(x => x.Distance == lips[next]);
                var body = s.GetComponent<RigidBody>()!;
                lipSpeeds.Add((st.JumpSpeed / TrackBuilder.JumpMargin, body.Velocity.Length()));
                next++;
            }
        });
        Assert.True(session.Finished, $"{file}: not finished after {session.Elapsed:0.0} s; " + string.Join(" | ", world.Log.Recent.TakeLast(5)));
        Assert.Equal(0, session.Crashes);
        Assert.InRange(session.FinishTime, 5f, Bound);
        // Every jump was taken at least as fast as it needs.
        Assert.Equal(lips!.Length, lipSpeeds.Count);
        Assert.All(lipSpeeds, j => Assert.True(j.Actual >= j.Needed, $"take-off at {j.Actual * 3.6f:0} km/h, needs {j.Needed * 3.6f:0}"));
    }

    [Fact]
    public void The_same_run_twice_gives_the_same_time()
    {
        var file = LevelFixture.RealFiles[0];
        var (_, a) = LevelFixture.Drive(file, Bound);
        var (_, b) = LevelFixture.Drive(file, Bound);
        Assert.True(a.Finished);
        Assert.Equal(a.FinishTime, b.FinishTime);
    }

    [Theory]
    [InlineData(-2f, 0f, 1)]   // left of the line, heading along it: steer right
    [InlineData(2f, 0f, -1)]   // right of the line: steer left
    [InlineData(0f, 25f, -1)]  // on the line but turned right: steer back left
    [InlineData(0f, -25f, 1)]
    [InlineData(0f, 0f, 0)]
    public void Steering_turns_towards_the_centre_line(float side, float yawDeg, int sign)
    {
        var world = LevelFixture.NewWorld();
        var level = world.Instantiate(LevelLoader.CreateTemplate(world, LevelLoader.Parse("tiny.json", LevelFixture.Minimal)));
        var line = level.GetComponent<TrackLine>()!;
        var car = world.CreateObject("Car");
        var st = line.At(10f);
        car.Transform.SetPositionAndRotation(st.Position + st.Axes.Right * side + Vector3.UnitY,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * TrackMath.Deg));
        var pilot = car.AddComponent<Autopilot>(a => a.Track = line);
        var input = pilot.Read(world);
        if (sign == 0) Assert.InRange(input.Steer, -0.01f, 0.01f);
        else Assert.Equal(sign, MathF.Sign(input.Steer));
        Assert.InRange(pilot.Progress, 9f, 11f);
    }

    [Fact]
    public void It_coasts_in_the_air_and_stops_after_the_finish()
    {
        var world = LevelFixture.NewWorld();
        var level = world.Instantiate(LevelLoader.CreateTemplate(world, LevelLoader.Parse("tiny.json", LevelFixture.Minimal)));
        var line = level.GetComponent<TrackLine>()!;
        var car = world.CreateObject("Car");
        var pilot = car.AddComponent<Autopilot>(a => { a.Track = line; a.SpeedKmh = () => 60f; });

        car.Transform.SetPositionAndRotation(line.At(66f).Position + Vector3.UnitY * 2f, Quaternion.Identity); // over the gap
        var air = pilot.Read(world);
        Assert.Equal(0f, air.Throttle);
        Assert.Equal(0f, air.Steer);

        pilot.ResetProgress();
        car.Transform.SetPositionAndRotation(line.At(line.FinishDistance + 10f).Position + Vector3.UnitY, Quaternion.Identity);
        var after = pilot.Read(world);
        Assert.Equal(0f, after.Throttle);
        Assert.True(after.Brake > 0.5f);
    }
}
