/*
 * Feeds a seeded series of damaged level files to the level loader, one after another, and reports
 * how it coped. Run reads the options, has LevelFuzz make the cases from the real level files, and
 * collects one result per case. Everything printed after the loop is worked out from that one
 * list: the counts, the timings, the groups by kind of damage and the slowest five. The exit code
 * tells a calling script whether any case failed.
 */
using System.Globalization;
using Skyway.Content.Fuzzing;
using Skyway.Content.Levels;

namespace Skyway.Bench;

/// <summary>
/// The level-file fuzzer at length: <c>fuzz [--cases 20000] [--seed N]</c>. Prints how many
/// files loaded, were refused or failed, and the slowest and hungriest cases.
/// </summary>
public static class FuzzBench
{
    public static int Run(string[] args)
    {
        var cases = 20_000;
        var seed = 1;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value after the option, so "--cases" as the last argument
                // falls through to the default branch and ends with code 2. Reading the value with
                // ++i also steps over it, so it is not taken for an option.
                case "--cases" when i + 1 < args.Length: cases = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}' (fuzz takes --cases N and --seed N).");
                    return 2;
            }
        }
        var folder = LevelLibrary.FindFolder() ?? throw new DirectoryNotFoundException("assets/levels not found");
        var fuzz = new LevelFuzz(LevelFuzz.Samples(folder), seed);
        var results = new List<FuzzResult>();
        foreach (var c in fuzz.Cases(cases))
        {
            var r = LevelFuzz.Run(c);
            results.Add(r with { Case = r.Case with { Text = "" } }); // keep the figures, not the files
            if (r.Outcome == FuzzOutcome.Failed)
            {
                // Seed and case number together name the file, so failures of one run stay apart,
                // while a repeat with the same seed writes over its earlier files. The text comes
                // from c, as the copy in the results has been emptied.
                var path = Path.Combine(Path.GetTempPath(), $"skyway-fuzz-{seed}-{c.Index}.json");
                File.WriteAllText(path, c.Text);
                Console.WriteLine($"FAILED case {c.Index} ({c.Mutation}, kept in {path}): {r.Detail.Split('\n')[0]}");
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Fuzz, seed {seed}: {results.Count} damaged level files; {results.Count(r => r.Outcome == FuzzOutcome.Loaded)} loaded, {results.Count(r => r.Outcome == FuzzOutcome.Rejected)} refused with a message, {results.Count(r => r.Outcome == FuzzOutcome.Failed)} failed."));
        // Sorted ascending, so a position in the array is a percentile: with 20000 files the
        // median is entry 10000, the p99 entry 19800 and the worst the last.
        var ms = results.Select(r => r.Milliseconds).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Per file: median {ms[ms.Length / 2]:0.00} ms, p99 {ms[(int)(ms.Length * 0.99)]:0.00} ms, worst {ms[^1]:0.0} ms; most allocated {results.Max(r => r.Bytes) / 1048576.0:0.0} MB."));
        // The kind is the part of the mutation text before the first " of ", so texts that differ
        // only after it share one row; a text without " of " is its own kind.
        foreach (var kind in results.GroupBy(r => r.Case.Mutation.Split(" of ")[0]).OrderBy(g => g.Key))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {kind.Key,-16} {kind.Count(),6} files, {kind.Count(r => r.Outcome == FuzzOutcome.Loaded),5} loaded, worst {kind.Max(r => r.Milliseconds),8:0.0} ms, {kind.Max(r => r.Bytes) / 1048576.0,7:0.0} MB"));
        Console.WriteLine("Slowest:");
        foreach (var r in results.OrderByDescending(r => r.Milliseconds).Take(5))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  case {r.Case.Index,6} {r.Milliseconds,8:0.0} ms {r.Bytes / 1048576.0,6:0.0} MB  {r.Case.Mutation}: {r.Detail.Split('\n')[0][..Math.Min(160, r.Detail.Split('\n')[0].Length)]}"));
        // Only failed cases make the exit code 1; a file refused with a message is an accepted
        // outcome.
        return results.Any(r => r.Outcome == FuzzOutcome.Failed) ? 1 : 0;
    }
}
