using System.Text.RegularExpressions;
using Skyway.Content.Levels;

namespace Skyway.Content.Tests;

/// <summary>The content check: clean on the real files, loud on planted problems, in compiler format.</summary>
public class LevelCheckTests : IDisposable
{
    private static readonly Regex CompilerFormat = new(@"^(?<file>[^()]+)\((?<line>\d+),(?<col>\d+)\): error: (?<msg>.+)$");
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_real_level_files_have_no_problems()
    {
        var problems = LevelCheck.CheckFolder(LevelFixture.Folder);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(LevelFixture.RealFiles.Length >= 3);
    }

    [Fact]
    public void The_command_line_check_passes_on_the_real_files()
    {
        var output = new StringWriter();
        Assert.Equal(0, Launcher.CheckContent(output));
        Assert.Contains("no problems", output.ToString());
    }

    [Fact]
    public void Planted_problems_are_all_listed_in_compiler_format()
    {
        foreach (var f in LevelFixture.RealFiles) File.Copy(Path.Combine(LevelFixture.Folder, f), Path.Combine(_dir, f));
        var sky = File.ReadAllText(Path.Combine(_dir, "challenge_01_sky_hop.json"));
        // An unknown field, an impossible value, a broken piece reference, a second level 1 of the series.
        File.WriteAllText(Path.Combine(_dir, "challenge_02_broken.json"), sky
            .Replace("\"scenery\": \"day\",", "\"scenery\": \"day\", \"weather\": \"rain\",")
            .Replace("\"timeLimit\": 90,", "\"timeLimit\": -5,")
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
        var code = LevelCheck.Run(_dir, output, "levels");
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var errors = lines.Where(l => l.Contains(": error: ")).ToList();

        Assert.Equal(1, code);
        Assert.All(errors, l => Assert.Matches(CompilerFormat, l));
        Assert.Contains(errors, l => l.StartsWith("levels/challenge_02_broken.json(") && l.Contains("error: weather: unknown field"));
        Assert.Contains(errors, l => l.Contains("error: timeLimit: expected a positive number (seconds), found -5"));
        // The broken reference is only found once the file reads cleanly: fix the other two first.
        File.WriteAllText(Path.Combine(_dir, "challenge_02_broken.json"), sky
            .Replace("{ \"type\": \"magnet\", \"at\": 190 }", "{ \"type\": \"magnet\", \"piece\": \"kiker\", \"at\": 2 }"));
        output = new StringWriter();
        LevelCheck.Run(_dir, output, "levels");
        var second = output.ToString();
        Assert.Contains("error: elements[3].piece: this magnet names the piece \"kiker\", which does not exist", second);
        Assert.Contains("(did you mean \"kicker\"?)", second);
        Assert.Contains("error: order: challenge level 1 is already levels/challenge_01_sky_hop.json", second);
        Assert.Contains("free_09_loop.json(5,63): error: elements[0].segment: the segment file \"free_02_missing.json\" does not exist", second);
        var freeOrders = LevelFixture.RealFiles.Select(f => LevelLoader.Read(Path.Combine(LevelFixture.Folder, f))).Where(l => l.Series == LevelSeries.Free).Select(l => l.Order).ToHashSet();
        var hole = Enumerable.Range(1, 9).First(n => !freeOrders.Contains(n));
        Assert.Contains($"error: order: the free series has no level {hole}", second);
        Assert.EndsWith($"problem(s) in {LevelFixture.RealFiles.Length + 2} level file(s).", second.TrimEnd());
    }

    [Fact]
    public void A_line_and_column_point_at_the_offending_value()
    {
        var text = LevelFixture.Minimal.Replace("\"count\": 3", "\"count\": \"many\"");
        var problems = new List<LevelProblem>();
        LevelLoader.Check("tiny.json", text, problems);
        var p = Assert.Single(problems);
        var line = text.Split('\n')[p.Line - 1];
        Assert.Equal("\"many\"", line.Substring(p.Column - 1, 6));
    }
}
