/*
 * Checks the level content checker from both sides: the real level files must give no problems,
 * and planted faults must each be reported with the right text and place. Folder tests copy the
 * real files or write small ones into a temporary directory, spoil some and call
 * LevelCheck.CheckFolder or LevelCheck.Run. Single-file tests edit LevelFixture.Minimal and pass
 * the text to LevelLoader.Check, which adds what it finds to a list. The edits are plain text
 * replacements, so when a pattern no longer occurs in the source JSON the text stays as it was and
 * no error is raised; keep the patterns in step with the level files.
 */
using Skyway.Game;
using System.Text.RegularExpressions;
using Skyway.Content.Levels;

namespace Skyway.Content.Tests;

/// <summary>The content check: clean on the real files, loud on planted problems, in compiler format.</summary>
public class LevelCheckTests : IDisposable
{
    /// <summary>
    /// The file part excludes parentheses, so the first "(" opens the position. In
    /// "levels/a.json(5,63): error: order: text" the groups are levels/a.json, 5, 63 and "order:
    /// text".
    /// </summary>
    private static readonly Regex CompilerFormat = new(@"^(?<file>[^()]+)\((?<line>\d+),(?<col>\d+)\): error: (?<msg>.+)$");
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, theory rows included, starts
    /// with an empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-check-").FullName;

    /// <summary>
    /// Nothing is caught here, so a folder that cannot be deleted shows up as a test failure.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_real_level_files_have_no_problems()
    {
        var problems = LevelCheck.CheckFolder(LevelFixture.Folder);
        // The problems are joined into the message so that a failure lists them all.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // A check over an empty folder would also be clean; this makes sure there were files to
        // check.
        Assert.True(LevelFixture.RealFiles.Length >= 3);
    }

    [Fact]
    public void The_command_line_check_passes_on_the_real_files()
    {
        // The check writes to the writer it is given, so this test needs neither Capture nor a
        // turn on the process console.
        var output = new StringWriter();
        Assert.Equal(0, Launcher.CheckContent(output));
        Assert.Contains("no problems", output.ToString());
    }

    [Fact]
    public void Planted_problems_are_all_listed_in_compiler_format()
    {
        // The real files stay beside the planted ones. The broken file is made from challenge
        // level 1 and keeps its order, which is what produces the clash between two levels 1.
        foreach (var f in LevelFixture.RealFiles) File.Copy(Path.Combine(LevelFixture.Folder, f), Path.Combine(_dir, f));
        var sky = File.ReadAllText(Path.Combine(_dir, "challenge_01_sky_hop.json"));
        // An unknown field, an impossible value, a broken piece reference, a second level 1 of the series.
        File.WriteAllText(Path.Combine(_dir, "challenge_02_broken.json"), sky
            .Replace("\"scenery\": \"day\",", "\"scenery\": \"day\", \"weather\": \"rain\",")
            .ReplaceTimeLimit("\"timeLimit\": -5,")
            .Replace("{ \"type\": \"magnet\", \"at\": 190 }", "{ \"type\": \"magnet\", \"piece\": \"kiker\", \"at\": 2 }"));
        // A free-mode segment chaining on to a file that is not there, and a series with a hole in its order.
        File.WriteAllText(Path.Combine(_dir, "free_09_loop.json"), """
            {
              "name": "Loop", "series": "free", "order": 9, "start": { "position": [0, 0, 0] },
              "introCamera": { "points": [ { "at": 0, "up": 5, "lookAt": 20 }, { "at": 30, "up": 5, "lookAt": 50 } ] },
              "track": [ { "type": "straight", "length": 80 } ],
              "elements": [ { "type": "nextSegment", "at": -5, "segment": "free_02_missing.json" } ]
            }
            """);

        var output = new StringWriter();
        // The last argument replaces the temporary path in the messages, so they can be compared
        // as levels/... whatever the folder is called.
        var code = LevelCheck.Run(_dir, output, "levels");
        // Trimming removes the carriage return that is left when lines ending in \r\n are split at
        // \n.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The closing summary line has no position and would not match CompilerFormat, so only the
        // error lines are kept.
        var errors = lines.Where(l => l.Contains(": error: ")).ToList();

        Assert.Equal(1, code);
        Assert.All(errors, l => Assert.Matches(CompilerFormat, l));
        Assert.Contains(errors, l => l.StartsWith("levels/challenge_02_broken.json(") && l.Contains("error: weather: unknown field"));
        Assert.Contains(errors, l => l.Contains("error: timeLimit: expected a positive number (seconds), found -5"));
        // The broken reference is only found once the file reads cleanly: fix the other two first.
        File.WriteAllText(Path.Combine(_dir, "challenge_02_broken.json"), sky
            .Replace("{ \"type\": \"magnet\", \"at\": 190 }", "{ \"type\": \"magnet\", \"piece\": \"kiker\", \"at\": 2 }"));
        // A fresh writer keeps the first run's text out of the second run's asserts.
        output = new StringWriter();
        LevelCheck.Run(_dir, output, "levels");
        var second = output.ToString();
        // Indexes count from 0, so elements[3] is the fourth element. "kiker" is one letter short
        // of an existing piece id, close enough for the suggestion asserted next.
        Assert.Contains("error: elements[3].piece: this magnet names the piece \"kiker\", which does not exist", second);
        Assert.Contains("(did you mean \"kicker\"?)", second);
        Assert.Contains("error: order: challenge level 1 is already levels/challenge_01_sky_hop.json", second);
        Assert.Contains("free_09_loop.json(5,63): error: elements[0].segment: the segment file \"free_02_missing.json\" does not exist", second);
        var freeOrders = LevelFixture.RealFiles.Select(f => LevelLoader.Read(Path.Combine(LevelFixture.Folder, f))).Where(l => l.Series == LevelSeries.Free).Select(l => l.Order).ToHashSet();
        // The gap is worked out from the real files so that adding a free level does not break the
        // test: with orders 1 and 2 present it is 3. The planted level takes order 9, so the real
        // free series must leave a gap below 9.
        var hole = Enumerable.Range(1, 9).First(n => !freeOrders.Contains(n));
        Assert.Contains($"error: order: the free series has no level {hole}", second);
        // The two extra files are the planted challenge and free levels; files with problems count
        // as well.
        Assert.EndsWith($"problem(s) in {LevelFixture.RealFiles.Length + 2} level file(s).", second.TrimEnd());
    }

    [Fact]
    public void A_short_series_a_hole_and_a_copied_track_are_errors()
    {
        foreach (var f in LevelFixture.RealFiles) File.Copy(Path.Combine(LevelFixture.Folder, f), Path.Combine(_dir, f));
        // The untouched copy must be clean, so whatever is found below comes from the edits.
        Assert.Empty(LevelCheck.CheckFolder(_dir));
        var second = Directory.GetFiles(_dir, "challenge_02_*.json").Single();
        var third = Directory.GetFiles(_dir, "challenge_03_*.json").Single();
        // One deletion causes two errors, a series of 15 instead of 16 and a gap before level 8.
        // Single throws if the pattern does not match exactly one file.
        File.Delete(Directory.GetFiles(_dir, "megaramp_07_*.json").Single());
        // Level 3 made again from level 2 with every length five per cent longer.
        var copy = Regex.Replace(File.ReadAllText(second).Replace("\"order\": 2,", "\"order\": 3,"), "\"length\": ([0-9.]+)",
            m => $"\"length\": {float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 1.05f:0.0}");
        // The copy takes the place of the real level 3 and carries order 3, so neither the count
        // nor the order of the challenge series changes. Only the likeness of the tracks is left
        // to find, and a uniform stretch, such as 80 to 84, must not hide it.
        File.WriteAllText(third, copy);

        var problems = LevelCheck.CheckFolder(_dir, "levels").Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.Contains("error: series: the megaRamp series has 15 level(s), but the game plays 16"));
        Assert.Contains(problems, p => p.Contains("error: order: the megaRamp series has no level 7, so level 8 could never be unlocked"));
        // The error belongs to the later level and names the earlier one as the source.
        Assert.Contains(problems, p => p.StartsWith("levels/" + Path.GetFileName(third)) && p.Contains("error: track: the track is the same as levels/" + Path.GetFileName(second)));
        Assert.DoesNotContain(problems, p => p.Contains("challenge series has"));
    }

    /// <summary>Checkpoints of the small level with a longer home straight, and what the fairness check says; null: nothing.</summary>
    [Theory]
    [InlineData("36, 75, 130, 180", null)]
    [InlineData("36, 75, 180", "sends the car back to the checkpoint at 75 m, 105 m or 52% of the race")]
    [InlineData("50, 75, 130, 180", "a car revived here has 10 m to the jump at 60 m, but needs about")]
    public void Checkpoints_must_be_close_together_and_leave_a_run_up(string checkpoints, string? message)
    {
        // 207 m of race from the spawn (6 m) to the finish; the jump's lip is at 60 m.
        var text = LevelFixture.Minimal
            .Replace("{ \"type\": \"straight\", \"id\": \"home\", \"length\": 60 }", "{ \"type\": \"straight\", \"id\": \"home\", \"length\": 160 }")
            .Replace("{ \"type\": \"checkpoint\", \"at\": 20 }", string.Join(", ", checkpoints.Split(", ").Select(c => $"{{ \"type\": \"checkpoint\", \"at\": {c} }}")));
        var problems = new List<LevelProblem>();
        var (level, line) = LevelLoader.Check("tiny.json", text, problems);
        // The text must load cleanly first: Fairness takes the level and line from Check, and both
        // are nullable.
        Assert.Empty(problems);
        // In the second row the checkpoint at 130 is missing, so the gap is 180 - 75 = 105 m and
        // too long. In the third the first checkpoint sits at 50, which leaves 60 - 50 = 10 m
        // before the jump. The first row has neither fault and must give an empty list.
        var fair = LevelCheck.Fairness(level!, line!).Select(p => p.ToString()).ToList();
        if (message is null) Assert.Empty(fair);
        else Assert.Contains(fair, p => p.Contains(message));
    }

    [Fact]
    public void A_far_away_order_is_one_problem_not_one_per_missing_place()
    {
        foreach (var f in LevelFixture.RealFiles) File.Copy(Path.Combine(LevelFixture.Folder, f), Path.Combine(_dir, f));
        var sky = File.ReadAllText(Path.Combine(_dir, "challenge_01_sky_hop.json"));
        // The order field decides the place in the series; the 99 in the file name does not show
        // up in the message.
        File.WriteAllText(Path.Combine(_dir, "challenge_99_far.json"), sky.Replace("\"order\": 1,", "\"order\": 1000,"));
        var problems = LevelCheck.CheckFolder(_dir);
        // Only problems on the order field are counted, so others caused by copying level 1, such
        // as its repeated track, do not disturb the test.
        var hole = Assert.Single(problems, p => p.Field == "order");
        // The range ends at 1000 - 1 = 999. Its start depends on how many real challenge levels
        // there are, hence \d+.
        Assert.Matches(@"^the challenge series has no level \d+ to 999, so level 1000 could never be unlocked$", hole.Message);
    }

    /// <summary>Planted track elements and what the check says about them; null: nothing.</summary>
    [Theory]
    [InlineData("""{ "type": "carChange", "at": 10, "paints": ["blue", "red"] }""", "a gate's paints are the first ones of the palette")]
    [InlineData("""{ "type": "carChange", "at": 10, "paints": ["red", "blue", "green"] }""", null)]
    [InlineData("""{ "type": "plane", "at": 10, "path": [ { "at": 20 }, { "at": 40 } ] }, { "type": "plane", "at": 30, "path": [ { "at": 20 }, { "at": 40 } ] }""", "a second plane")]
    [InlineData("""{ "type": "helicopterDrop", "at": 120 }""", "m from the spawn point")]
    [InlineData("""{ "type": "helicopterDrop" }, { "type": "helicopterDrop", "at": 10 }""", "a second helicopter drop")]
    [InlineData("""{ "type": "helicopterDrop", "at": 20, "height": 6 }""", null)]
    [InlineData("""{ "type": "boostStart", "at": 10 }""", "no boostStop follows this boostStart")]
    [InlineData("""{ "type": "boostStart", "at": 10 }, { "type": "boostStop", "at": 30 }""", null)]
    [InlineData("""{ "type": "brakeZone", "at": 30, "length": 12 }""", "this brake zone reaches a ramp")]
    [InlineData("""{ "type": "brakeZone", "at": 5, "length": 12 }""", null)]
    [InlineData("""{ "type": "rotator", "spin": "yaw", "at": 15 }""", "this rotator sweeps across the driving line")]
    [InlineData("""{ "type": "rotator", "spin": "yaw", "at": 15, "side": 6, "size": [6, 0.8, 0.8] }""", null)]
    [InlineData("""{ "type": "rotator", "spin": "roll", "at": 15, "side": 3.5, "size": [6, 0.8, 0.8] }""", "this rotator sweeps across the driving line")]
    [InlineData("""{ "type": "rotator", "spin": "roll", "at": 15, "up": 6, "size": [6, 0.8, 0.8] }""", null)]
    [InlineData("""{ "type": "runner", "at": 15 }""", "this runner stands in the driving line")]
    [InlineData("""{ "type": "mover", "at": 15, "up": 8, "waypoints": [ { "at": 10, "side": -10, "up": 8 }, { "at": 30, "side": 10, "up": 8 } ] }""", "drops its boxes onto the driving line")]
    [InlineData("""{ "type": "mover", "at": 15, "dropBoxes": false, "waypoints": [ { "at": 10, "side": -10 }, { "at": 30, "side": 10 } ] }""", "this mover travels through the driving line")]
    [InlineData("""{ "type": "mover", "at": 15, "up": 8, "waypoints": [ { "at": 10, "side": -10, "up": 8 }, { "at": 30, "side": -10, "up": 8 } ] }""", null)]
    public void Track_elements_that_cannot_work_are_found(string elements, string? message)
    {
        // The row's JSON goes in behind the finish element, so a row can hold two elements with a
        // comma between them.
        var text = LevelFixture.Minimal.Replace("{ \"type\": \"finish\", \"piece\": \"home\", \"at\": -45 }",
            "{ \"type\": \"finish\", \"piece\": \"home\", \"at\": -45 }, " + elements);
        var problems = new List<LevelProblem>();
        // These faults come from Check itself, without LevelCheck. Several rows differ only in
        // placement: a yaw rotator moved 6 to the side passes, while a roll rotator at 3.5 still
        // sweeps the line. A mover crossing at height 8 is refused for the boxes it drops, one
        // crossing low with dropBoxes off for its own path, and one staying at side -10 passes.
        LevelLoader.Check("tiny.json", text, problems);
        // A null row needs an entirely empty list, so Minimal must itself be free of problems. The
        // other rows allow further problems beside the expected one.
        if (message is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.ToString().Contains(message));
    }

    [Fact]
    public void A_chained_segment_must_start_where_and_as_the_one_before_ends()
    {
        const string first = """
            {
              "name": "A", "series": "free", "order": 1, "width": 12,
              "introCamera": { "points": [ { "at": 0, "up": 5, "lookAt": 20 }, { "at": 30, "up": 5, "lookAt": 50 } ] },
              "track": [ { "type": "straight", "length": 80 } ],
              "elements": [ { "type": "nextSegment", "at": 5, "segment": "free_02_b.json" } ]
            }
            """;
        // Rewrites the second segment before each check. With the $$ prefix only double braces are
        // filled in, so the single braces of the JSON stay literal.
        void Second(string start, float width) => File.WriteAllText(Path.Combine(_dir, "free_02_b.json"), $$"""
            {
              "name": "B", "series": "free", "order": 2, "width": {{width}}, "start": {{start}},
              "introCamera": { "points": [ { "at": 0, "up": 5, "lookAt": 20 }, { "at": 30, "up": 5, "lookAt": 50 } ] },
              "track": [ { "type": "straight", "length": 80 } ],
              "elements": [ ]
            }
            """);
        File.WriteAllText(Path.Combine(_dir, "free_01_a.json"), first);
        Second("""{ "position": [0, 0, 0] }""", 12);
        // The matching pair is clean although the first track is 80 m long: the second segment's
        // position is compared with the origin, not with the first one's end. It also shows that a
        // folder holding only free levels raises no series errors.
        Assert.Empty(LevelCheck.CheckFolder(_dir));
        Second("""{ "position": [0, 50, 0] }""", 12);
        // The problem is filed under the first segment, the one that names the next. From here on
        // one property at a time departs from the clean pair: position, then heading, then width.
        Assert.Contains(LevelCheck.CheckFolder(_dir), p => p.ToString().Contains("a chained segment starts at [0, 0, 0]") && p.File.EndsWith("free_01_a.json"));
        Second("""{ "position": [0, 0, 0], "yawDeg": 90 }""", 12);
        Assert.Contains(LevelCheck.CheckFolder(_dir), p => p.ToString().Contains("starts heading 90°, but this segment ends heading 0°"));
        Second("""{ "position": [0, 0, 0] }""", 8);
        Assert.Contains(LevelCheck.CheckFolder(_dir), p => p.ToString().Contains("starts 8 m wide, but this segment ends 12 m wide"));
    }

    [Fact]
    public void A_line_and_column_point_at_the_offending_value()
    {
        var text = LevelFixture.Minimal.Replace("\"count\": 3", "\"count\": \"many\"");
        var problems = new List<LevelProblem>();
        LevelLoader.Check("tiny.json", text, problems);
        var p = Assert.Single(problems);
        // Line and Column count from 1, so both are reduced by 1 to index into the text.
        var line = text.Split('\n')[p.Line - 1];
        // The column points at the opening quote, and "many" with both quotes is 6 characters
        // long.
        Assert.Equal("\"many\"", line.Substring(p.Column - 1, 6));
    }
}

/// <summary>
/// Extension methods need a static class that is not nested, so this one stands outside the tests.
/// The pattern wants digits or dots and a comma right after, so a negative limit, or one written
/// last in its object, is left unchanged.
/// </summary>
internal static class LevelTextEdits
{
    /// <summary>The file's time-trial limit swapped for <paramref name="field"/>, whatever the limit is.</summary>
    public static string ReplaceTimeLimit(this string text, string field) =>
        Regex.Replace(text, "\"timeLimit\": [0-9.]+,", field);
}
