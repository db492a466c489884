using Skyway.Content.Fuzzing;

namespace Skyway.Content.Tests;

/// <summary>Seeded random damage to the real level files: each one loads or is refused with a message, never more.</summary>
public class LevelFuzzTests
{
    /// <summary>A failure names this seed and its case; the benchmark runs many more (bench: fuzz).</summary>
    public const int Seed = 16_2026;
    public const int Cases = 2000;

    /// <summary>Bytes one file may cost to check and load; a file is at most 1 MB.</summary>
    public const long MaxBytes = 256L << 20;

    [Fact]
    public async Task Thousands_of_damaged_level_files_load_or_are_refused_with_a_message()
    {
        var fuzz = new LevelFuzz(LevelFuzz.Samples(LevelFixture.Folder), Seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<FuzzOutcome, int>();
        foreach (var c in fuzz.Cases(Cases))
        {
            // A guard against a hang, not a speed goal: one file takes milliseconds.
            var run = Task.Run(() => LevelFuzz.Run(c));
            if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) != run)
            {
                failures.Add(Keep(c, "did not finish within a minute"));
                break;
            }
            var r = await run;
            outcomes[r.Outcome] = outcomes.GetValueOrDefault(r.Outcome) + 1;
            if (r.Outcome == FuzzOutcome.Failed) failures.Add(Keep(c, r.Detail));
            else if (r.Bytes > MaxBytes) failures.Add(Keep(c, $"took {r.Bytes:N0} bytes"));
            if (failures.Count >= 5) break;
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // The damage reaches both ends: some files still load, most are refused.
        Assert.True(outcomes.GetValueOrDefault(FuzzOutcome.Loaded) > 0, "no damaged file loaded");
        Assert.True(outcomes.GetValueOrDefault(FuzzOutcome.Rejected) > Cases / 2, "too few damaged files were refused");
    }

    private static string Keep(FuzzCase c, string what)
    {
        var path = Path.Combine(Path.GetTempPath(), $"skyway-fuzz-{Seed}-{c.Index}.json");
        File.WriteAllText(path, c.Text);
        return $"case {c.Index} of seed {Seed} ({c.Mutation}, kept in {path}): {what}";
    }
}
