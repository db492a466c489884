/*
 * Starts the real game in separate processes, lets it play levels by itself and judges the result
 * from the Trial lines it prints. Play runs one range of levels and returns the exit code and
 * output; the tests run several ranges at once and gather the lines in concurrent bags, because
 * the callbacks run on different threads. The lines arrive in no fixed order, so results are
 * matched to levels by the number in the line. Level numbers on the command line and in the output
 * count from 0, while Order counts from 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Skyway.Content.Levels;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// The autopilot wins every level of every series in the real gameplay scene, and every time
/// trial inside its limit. Each level runs in a game process of its own (the gameplay scene's
/// single instances are per process), several at once.
/// </summary>
public sealed class EveryLevelWonTests
{
    /// <summary>Games at once: the machine's cores are shared, so half of them, at most eight.</summary>
    private static int Parallel => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>
    /// Must follow the wording the game prints: a line that no longer matches is ignored, and its
    /// level is then reported as never played.
    /// </summary>
    private static readonly Regex Trial = new(@"^Trial: mode \d level (?<level>\d+): (?<result>won|lost), clock (?<clock>[0-9.]+) s, (?<crashes>\d+) crash", RegexOptions.Compiled);

    public static TheoryData<int> Modes => new(GameModes.Challenge, GameModes.MegaRamp, GameModes.Impossible, GameModes.TimeTrial);

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_autopilot_wins_every_level_of_the_series(int mode)
    {
        // Time trial has no series of its own here and falls to the default, so it plays the
        // challenge levels against their time limits.
        var series = mode switch { GameModes.MegaRamp => LevelSeries.MegaRamp, GameModes.Impossible => LevelSeries.Impossible, _ => LevelSeries.Challenge };
        var levels = LevelFixture.RealFiles.Select(f => LevelLoader.Read(Path.Combine(LevelFixture.Folder, f)))
            .Where(l => l.Series == series).OrderBy(l => l.Order).ToList();
        Assert.Equal(LevelCheck.ExpectedCount(series), levels.Count);

        // A few levels a game: each pays for its start once.
        var chunk = (levels.Count + Parallel - 1) / Parallel;
        var lines = new ConcurrentBag<string>();
        var exits = new ConcurrentBag<string>();
        // Both divisions round up. With 10 levels and 4 games at once, a chunk is 3 and the ranges
        // are 0-2, 3-5, 6-8 and 9-9. The full name is needed because the Parallel property of this
        // class hides the framework's type.
        System.Threading.Tasks.Parallel.ForEach(Enumerable.Range(0, (levels.Count + chunk - 1) / chunk), new ParallelOptions { MaxDegreeOfParallelism = Parallel }, k =>
        {
            var (code, output) = Play(mode, k * chunk, Math.Min(levels.Count, (k + 1) * chunk) - 1);
            foreach (var l in output) lines.Add(l);
            if (code != 0) exits.Add($"levels {k * chunk}-{(k + 1) * chunk - 1}: exit {code}: " + string.Join(" | ", output.TakeLast(3)));
        });

        // A level reported twice makes ToDictionary throw, so the ranges must not overlap.
        var seen = lines.Select(l => Trial.Match(l)).Where(m => m.Success).ToDictionary(m => int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture));
        // Failures are collected and shown together at the end, so one run names all the levels
        // that need attention.
        var failures = new List<string>(exits);
        foreach (var level in levels)
        {
            var name = $"{LevelSchema.SeriesNames[(int)series]} {level.Order} '{level.Name}'";
            if (!seen.TryGetValue(level.Order - 1, out var m)) { failures.Add($"{name}: never played"); continue; }
            var clock = float.Parse(m.Groups["clock"].Value, CultureInfo.InvariantCulture);
            if (m.Groups["result"].Value != "won") failures.Add($"{name}: lost after {clock:0.0} s on the clock");
            else if (mode == GameModes.TimeTrial && clock >= level.TimeLimit) failures.Add($"{name}: {clock:0.0} s, over its limit of {level.TimeLimit:0} s");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Keyboard_hands_win_the_first_ten_challenge_levels()
    {
        var lines = new ConcurrentBag<string>();
        System.Threading.Tasks.Parallel.ForEach(Enumerable.Range(0, 5), new ParallelOptions { MaxDegreeOfParallelism = Parallel }, k =>
        {
            // Five games play two levels each: 0-1, 2-3 and so on up to 8-9.
            foreach (var l in Play(GameModes.Challenge, 2 * k, 2 * k + 1, keyboard: true).Lines) lines.Add(l);
        });
        var results = lines.Select(l => Trial.Match(l)).Where(m => m.Success).ToList();
        // The count comes first, because a level that printed no result would otherwise go
        // unnoticed by the check on all results.
        Assert.Equal(10, results.Count);
        Assert.All(results, m => Assert.True(m.Groups["result"].Value == "won" && m.Groups["crashes"].Value == "0",
            $"challenge level {int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture) + 1}: {m.Value}"));
    }

    /// <summary>Levels <paramref name="from"/> to <paramref name="to"/> in a headless game of their own: its exit code and what it printed.</summary>
    private static (int Code, List<string> Lines) Play(int mode, int from, int to, bool keyboard = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skyway.dll"), "--trials", FormattableString.Invariant($"{mode}:{from}-{to}") })
            start.ArgumentList.Add(a);
        if (keyboard)
        {
            start.ArgumentList.Add("--autoplay");
            start.ArgumentList.Add("keyboard");
        }
        using var p = Process.Start(start)!;
        // Errors are read in the background while the loop reads the output. Otherwise a game that
        // fills the error pipe would wait for a reader and never finish its output.
        var errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } l) lines.Add(l);
        p.WaitForExit();
        // Error text joins the output as a single entry, so it can appear in the failure message
        // when the exit code is not 0.
        if (errors.Result.Length > 0) lines.Add(errors.Result);
        return (p.ExitCode, lines);
    }
}
