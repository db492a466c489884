/*
 * Races the first time-trial level with the autopilot and compares the drive with the ghost file
 * it leaves behind. TimeTrial makes the fixture, Race loads the scene and samples car and ghost
 * until the win panel, and ReadGhost decodes the stored run. Races on one fixture share its data
 * folder, so each meets the ghost left by those before it, and the order of the calls matters:
 * keyboard hands give the slower run, free steering the faster one. SplitPlaceTests separately
 * checks that the split time keeps clear of the other HUD elements.
 */
using System.Numerics;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// The time-trial ghost in the real gameplay scene, headless, on the first challenge track: the
/// autopilot's run is recorded, kept, and raced again as the ghost.
/// </summary>
public sealed class GhostRaceTests
{
    /// <summary>One time trial of level 1 in <paramref name="game"/>'s data folder, to the car being put away after the finish.</summary>
    private static (TimeTrialGhost Ghost, List<(float Clock, Vector3 At)> Path, List<(float Clock, Vector3 At)> GhostPath) Race(GamePlayFixture game, bool keyboard)
    {
        game.Script.Load(GamePlayScene.Name);
        // The driver belongs to the scene just loaded, so this has to be set after every load, and
        // the fixture must have been made with autoplay on.
        game.World.FindObjectOfType<AutoplayDriver>()!.Keyboard = keyboard;
        var ghost = game.Script.GetAny<TimeTrialGhost>();
        var path = new List<(float, Vector3)>();
        var ghostPath = new List<(float, Vector3)>();
        game.Script.AdvanceUntil(() =>
        {
            var car = game.Gm.currentVehicle;
            // Samples are taken only while the clock runs and the car is active, so the path stops
            // when the car is put away, although the loop goes on to the win panel. Car and ghost
            // share one clock reading, which lets each ghost position be checked against PoseAt
            // for the same moment.
            if (ghost.Clock is { } clock && car is { Object.ActiveInHierarchy: true })
            {
                path.Add((clock, car.VisualPosition));
                if (ghost.Ghost is { Object.ActiveSelf: true } g) ghostPath.Add((clock, g.Transform.Position));
            }
            return game.Ui.WinDialouge!.ActiveSelf;
        }, 120);
        return (ghost, path, ghostPath);
    }

    private static GamePlayFixture TimeTrial() => new(autoplay: true, preset: s =>
    {
        s.Set(StoredKeys.Mode, GameModes.TimeTrial);
        s.Set(StoredKeys.CurrentLevel, 0);
    });

    private static string GhostPath(GamePlayFixture game) =>
        Path.Combine(game.Script.DataFolder, GhostLibrary.FileName("challenge_01_sky_hop"));

    /// <summary>
    /// The reader is given the level's name and the hash of its current file along with the bytes.
    /// A rejected file comes back as null with a reason, which becomes the exception's message.
    /// </summary>
    private static GhostRun ReadGhost(GamePlayFixture game) =>
        GhostFile.Read(File.ReadAllBytes(GhostPath(game)), "challenge_01_sky_hop", GhostSetup.Identify(GameLevels.All(LevelFixture.Folder)
            .Single(l => Path.GetFileNameWithoutExtension(l.File) == "challenge_01_sky_hop")).Hash, out var problem) ?? throw new InvalidOperationException(problem);

    [Fact]
    public void The_recorded_run_replays_along_the_path_the_car_drove_and_the_ghost_keeps_step_with_the_clock()
    {
        using var game = TimeTrial();
        var (first, path, _) = Race(game, keyboard: false);
        Assert.True(first.Saved, "the first finished run becomes the ghost");
        Assert.Null(first.Ghost);
        var run = ReadGhost(game);
        // The car is still sampled after it crosses the line, so the finish time must lie before
        // the last clock reading.
        Assert.True(run.FinishTime > 10f && run.FinishTime < path[^1].Clock, $"finish at {run.FinishTime} s");
        Assert.All(run.Splits, s => Assert.False(float.IsNaN(s)));

        // Every frame the car was drawn, the replay at that clock lies on the road it drove: within a
        // few centimetres of the path, and at most one physics step's travel along it (headless, the
        // car is drawn at its last step, so its frames move by one step or two).
        var drawn = path.Where(p => p.Clock <= run.Duration).ToList();
        var (off, late) = (0f, 0f);
        for (var k = 1; k + 1 < drawn.Count; k++)
        {
            var at = run.PoseAt(drawn[k].Clock).Position;
            // The nearest of up to eight path segments around this frame measures only sideways
            // error; a replay that is merely early or late along the road still scores near zero
            // here.
            var near = float.MaxValue;
            for (var j = Math.Max(0, k - 4); j < Math.Min(drawn.Count - 1, k + 4); j++) near = MathF.Min(near, ToSegment(at, drawn[j].At, drawn[j + 1].At));
            off = MathF.Max(off, near);
            // Half the distance between the two neighbouring frames is the average travel of one
            // frame. With neighbours 1.2 m apart the allowance is 0.6 m, so a replay 0.5 m from
            // the car gives -0.1 and leaves the maximum at 0.
            var step = Vector3.Distance(drawn[k + 1].At, drawn[k - 1].At) / 2f;
            late = MathF.Max(late, Vector3.Distance(at, drawn[k].At) - step);
        }
        Assert.True(off < 0.05f, $"the replay strays {off:0.000} m from the recorded path");
        Assert.True(late <= 0.01f, $"the replay is {late:0.000} m further from the car than a frame's travel");

        // The next run races it: the ghost is where the stored run was at each moment of the clock.
        var (second, _, ghostPath) = Race(game, keyboard: true);
        Assert.NotNull(second.Ghost);
        // Without this count the check below would pass on an empty list.
        Assert.True(ghostPath.Count > 1000, $"the ghost was shown for {ghostPath.Count} frames");
        Assert.All(ghostPath, g => Assert.True(Vector3.Distance(run.PoseAt(g.Clock).Position, g.At) < 0.001f));
        var model = second.Ghost!.Object;
        // The ghost must not touch, push or be heard, so even switched-off parts of these kinds
        // count as a failure.
        Assert.Empty(model.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(model.GetComponentsInChildren<RigidBody>(includeInactive: true));
        Assert.Empty(model.GetComponentsInChildren<AudioSource>(includeInactive: true));
        Assert.All(model.GetComponentsInChildren<MeshRenderer>(includeInactive: false).SelectMany(r => r.Materials), m => Assert.True(m.Transparent));
    }

    /// <summary>
    /// Distance from a point to a segment: the point is projected on the line and clamped to its
    /// ends. For a = (0,0,0), b = (4,0,0) and p = (7,0,4), t is 1.75, clamped to 1, and the
    /// distance 5. A car standing still gives a segment of no length; t is then 0, which avoids
    /// dividing by zero.
    /// </summary>
    private static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_faster_run_replaces_the_ghost_and_its_splits_and_a_slower_one_does_not()
    {
        using var game = TimeTrial();
        // The slow run goes first: with no ghost stored yet it is saved, and gives the fast one
        // something to beat.
        var (slow, _, _) = Race(game, keyboard: true);
        Assert.True(slow.Saved);
        var slowRun = ReadGhost(game);

        var (fast, _, _) = Race(game, keyboard: false);
        Assert.True(fast.Saved, "a faster run replaces the ghost");
        var fastRun = ReadGhost(game);
        Assert.True(fastRun.FinishTime < slowRun.FinishTime);
        Assert.NotEqual(slowRun.Splits, fastRun.Splits);
        // Ahead of the stored run all the way: green minus signs at the checkpoints and the finish.
        var splits = game.World.Log.Recent.Where(l => l.StartsWith("Split at ", StringComparison.Ordinal)).ToList();
        // One line for each checkpoint split, plus one for the finish.
        Assert.Equal(fastRun.Splits.Length + 1, splits.Count);
        Assert.All(splits, l => Assert.Contains(": -", l));
        var shown = game.Script.GetAny<SplitTimes>();
        Assert.Equal(SplitTimes.Ahead, shown.Text!.Color);

        var bytes = File.ReadAllBytes(GhostPath(game));
        var (again, _, _) = Race(game, keyboard: true);
        Assert.False(again.Saved, "a slower run leaves the ghost");
        Assert.Equal(bytes, File.ReadAllBytes(GhostPath(game)));
        Assert.StartsWith("+", again.Splits!.Shown);
        Assert.Equal(SplitTimes.Behind, again.Splits.Text!.Color);
    }

    [Fact]
    public void A_damaged_ghost_is_ignored_with_one_log_line_and_the_run_writes_a_sound_one()
    {
        using var game = TimeTrial();
        // No race has run in this data folder yet, so the ghost folder is made by hand, before the
        // scene load that looks for the file.
        Directory.CreateDirectory(Path.GetDirectoryName(GhostPath(game))!);
        File.WriteAllText(GhostPath(game), "not a ghost at all");
        var (ghost, _, _) = Race(game, keyboard: false);
        Assert.Null(ghost.Best);
        Assert.Null(ghost.Ghost);
        Assert.Single(game.World.Log.Recent, l => l.StartsWith("Ghost ghosts/challenge_01_sky_hop.ghost ignored: it is not a ghost file", StringComparison.Ordinal));
        Assert.True(ghost.Saved);
        Assert.True(ReadGhost(game).FinishTime > 0f);
    }

    [Fact]
    public void A_run_that_crosses_the_finish_but_runs_out_of_time_before_the_win_is_no_ghost()
    {
        using var game = TimeTrial();
        game.Script.Load(GamePlayScene.Name).Frames(2);
        // The autopilot crosses the line at about 32 s and the car is put away two seconds later; the
        // level-end cards then take their time, and the limit runs out before the win panel.
        var stats = game.Gm.levelStats!;
        var countdown = game.Script.GetAny<time_calculate>();
        // Leaves a limit of 35.5 s, just past the 34 s at which the car is put away. A 120 s level
        // would lose 84.5 s; the running countdown loses the same amount, so the time already used
        // stays counted.
        var cut = stats.time_of_level - 35.5f;
        stats.time_of_level -= cut;
        countdown.lapTimeCounter -= cut;
        var ghost = game.Script.GetAny<TimeTrialGhost>();
        game.Script.AdvanceUntil(() => game.Ui.is_race_end, 60);
        Assert.True(game.Gm.LevelFinished, "the car crossed the finish before the time ran out");
        // Four more seconds give a late win panel or a late save the chance to show up.
        game.Script.Advance(4);
        Assert.False(game.Ui.WinDialouge!.ActiveSelf);
        Assert.False(ghost.Saved);
        Assert.False(File.Exists(GhostPath(game)));
    }

    [Fact]
    public void The_ghost_car_switched_off_leaves_the_splits()
    {
        using var game = TimeTrial();
        Race(game, keyboard: false);
        // Set between the races, so the first run still stores a ghost and the second loads it for
        // its splits without showing the car.
        game.Store.Set(StoredKeys.GhostCar, 0);
        var (ghost, _, _) = Race(game, keyboard: true);
        Assert.NotNull(ghost.Best);
        Assert.Null(ghost.Ghost);
        Assert.Null(game.World.Find("GhostCar"));
        Assert.StartsWith("+", ghost.Splits!.Shown);
    }
}

public sealed class SplitPlaceTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_split_covers_none_of_the_top_of_the_hud(int width, int height)
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, GameModes.TimeTrial)).Start();
        // Past the intro, which keeps the HUD's camera off.
        game.Script.Advance(9);
        string[] neighbours = ["TimeTrailCounter", "LevelCounter", "LevelClock", "Wallet", "CoinsAnim", "CarNameTag", "ControlRoomMessage", "PositionSaved", "PauseButton", "AdBanner"];
        // Everything is switched on at once, including elements that may not be showing at this
        // moment, so the layout is tested at its fullest.
        foreach (var name in neighbours.Append("SplitTime")) game.Script.FindAny(name).SetActive(true);
        var nodes = new List<UiNode>();
        UiSystem.For(game.World).Collect(nodes, new System.Numerics.Vector2(width, height), visual: false);
        // Names any element that got no box, which the lookups below would otherwise report only
        // as a failed search.
        var missing = neighbours.Append("SplitTime").Where(n => nodes.All(x => x.Object.Name != n)).ToList();
        Assert.True(missing.Count == 0, "not laid out: " + string.Join(", ", missing));
        var split = nodes.Single(n => n.Object.Name == "SplitTime").Box.Bounds;
        Assert.True(split.X >= 0 && split.Right <= width, $"the split {split} is cut at {width}×{height}");
        foreach (var name in neighbours)
        {
            var box = nodes.First(n => n.Object.Name == name).Box.Bounds;
            var overlap = split.Intersect(box);
            // Boxes collide only if they share at least one unit both ways: an overlap 40 wide and
            // 0.5 high passes as a touching edge.
            Assert.True(overlap.Width < 1f || overlap.Height < 1f, $"the split {split} covers {name} {box} at {width}×{height}");
        }
    }
}
