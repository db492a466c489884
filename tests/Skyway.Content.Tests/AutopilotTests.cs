/*
 * Tests the autopilot at two levels. The whole-level tests let LevelFixture.Drive run a level file
 * to its end and look at the finished session: crashes, time, and where each jump came down. The
 * others build the small Minimal level, put a plain object on its track line at a chosen spot and
 * call the pilot's Read once, so steering, boost, throttle and brake can be checked without
 * driving.
 */
using Skyway.Game;
using System.Numerics;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The autopilot beats every level, takes off fast enough, and steers towards the line.</summary>
public class AutopilotTests
{
    public static TheoryData<string> Levels => new(LevelFixture.RaceFiles);

    /// <summary>Game seconds any sample level may take; they take 20–40.</summary>
    private const float Bound = 90f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_reaches_the_finish_without_a_crash_landing_every_jump_on_its_landing(string file)
    {
        // Filled by the callback below, which compares each step with the one before: a landing is
        // noted when the car was flying last time and is grounded now. Only air time above 0.4 s
        // counts as flying, which keeps small hops out of the list.
        var landings = new List<float>();
        var wasFlying = false;
        var (world, session) = LevelFixture.Drive(file, Bound, (w, s) =>
        {
            var car = s.GetComponent<CarController>()!;
            var flying = car.AirTime > 0.4f;
            if (wasFlying && car.IsGrounded) landings.Add(s.GetComponent<Autopilot>()!.Progress);
            wasFlying = flying;
        });
        Assert.True(session.Finished, $"{file}: not finished after {session.Elapsed:0.0} s; " + string.Join(" | ", world.Log.Recent.TakeLast(5)));
        Assert.Equal(0, session.Crashes);
        Assert.InRange(session.FinishTime, 5f, Bound);
        // Each jump ends well on the landing: past the far edge of its gap, not on the edge itself.
        var line = session.GetComponent<Autopilot>()!.Track!;
        var data = LevelLoader.Read(Path.Combine(LevelFixture.Folder, file));
        // A gap ends where the next piece starts, so the gap at index 2 has its end at
        // PieceStarts[3].
        var gapEnds = data.Track.Select((p, i) => (p, i)).Where(x => x.p.Type == PieceType.Gap).Select(x => line.PieceStarts[x.i + 1]).ToList();
        // The counts must agree before the lists are paired by index; a long flight anywhere but
        // over a gap would shift the pairs and is caught here.
        Assert.Equal(gapEnds.Count, landings.Count);
        // With a gap ending at 70.0 m, the car has to come down beyond 71.5 m.
        for (var i = 0; i < gapEnds.Count; i++)
            Assert.True(landings[i] > gapEnds[i] + 1.5f, $"{file}: jump {i + 1} came down at {landings[i]:0.0} m, its landing starts at {gapEnds[i]:0.0} m");
    }

    [Fact]
    public void Long_jumps_ask_for_more_speed_when_the_car_has_air_drag()
    {
        var level = LevelLoader.Parse("tiny.json", LevelFixture.Minimal);
        // Single also demands that the Minimal level has exactly one lip, so adding a second jump
        // to it breaks this test.
        var lip = TrackBuilder.Build(level).Stations.Single(s => s.IsLip);
        var bare = TrackBuilder.TakeOffSpeed(lip, 0f);
        // With no drag the stored jump speed must come back unchanged, which is why the comparison
        // is exact.
        Assert.Equal(lip.JumpSpeed, bare);
        Assert.True(lip.JumpSpeed > lip.JumpMinSpeed, "aims past the lip of the landing");
        Assert.True(TrackBuilder.TakeOffSpeed(lip, 0.05f) > bare);
        Assert.True(TrackBuilder.TakeOffSpeed(lip, 0.2f) > TrackBuilder.TakeOffSpeed(lip, 0.05f));
    }

    [Fact]
    public void The_same_run_twice_gives_the_same_time()
    {
        var file = LevelFixture.RealFiles[0];
        var (_, a) = LevelFixture.Drive(file, Bound);
        var (_, b) = LevelFixture.Drive(file, Bound);
        Assert.True(a.Finished);
        // Exact equality is intended: a run must be repeatable to the last bit, so anything random
        // or tied to the real clock in the simulation would show here.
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
        // The offset runs along the track's own right-hand axis, so a positive side is right of
        // the line whichever way the track heads.
        car.Transform.SetPositionAndRotation(st.Position + st.Axes.Right * side + Vector3.UnitY,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * TrackMath.Deg));
        var pilot = car.AddComponent<Autopilot>(a => a.Track = line);
        var input = pilot.Read(world);
        // MathF.Sign would turn even a tiny rounding error into 1 or -1, so the straight-ahead
        // case gets a tolerance instead.
        if (sign == 0) Assert.InRange(input.Steer, -0.01f, 0.01f);
        else Assert.Equal(sign, MathF.Sign(input.Steer));
        Assert.InRange(pilot.Progress, 9f, 11f);
    }

    [Theory]
    [InlineData(true, 20f, true)]    // a boost piece, short of speed: boost
    [InlineData(true, 200f, false)]  // a boost piece, already fast enough
    [InlineData(false, 20f, false)]  // no boost asked for here
    public void It_boosts_where_the_track_says_and_only_when_short_of_speed(bool boostPiece, float kmh, bool boosts)
    {
        // Adds a boost setting to piece "a" by editing the JSON text; the searched words must
        // match Minimal exactly, or the level stays as it was and the first case fails.
        var text = LevelFixture.Minimal.Replace("\"id\": \"a\", \"length\": 40", $"\"id\": \"a\", \"length\": 40, \"boost\": {(boostPiece ? "true" : "false")}");
        var world = LevelFixture.NewWorld();
        var level = world.Instantiate(LevelLoader.CreateTemplate(world, LevelLoader.Parse("tiny.json", text)));
        var line = level.GetComponent<TrackLine>()!;
        var car = world.CreateObject("Car");
        car.Transform.SetPositionAndRotation(line.At(10f).Position + Vector3.UnitY * 0.5f, Quaternion.Identity);
        // Speed comes from a delegate, so the test can claim any speed for an object that has no
        // physics and does not move.
        var pilot = car.AddComponent<Autopilot>(a => { a.Track = line; a.SpeedKmh = () => kmh; });
        Assert.Equal(boosts, pilot.Read(world).Boost);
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

        // The same pilot is used for both placements, so its progress is cleared before the car
        // jumps from the gap to 10 m past the finish.
        pilot.ResetProgress();
        car.Transform.SetPositionAndRotation(line.At(line.FinishDistance + 10f).Position + Vector3.UnitY, Quaternion.Identity);
        var after = pilot.Read(world);
        Assert.Equal(0f, after.Throttle);
        Assert.True(after.Brake > 0.5f);
    }
}
