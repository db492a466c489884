using Skyway.Game;
using System.Globalization;
using System.Text.RegularExpressions;
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.LevelForge;

// The level workshop: drafts levels from the plan table (a seed and a difficulty each), tries
// them with the autopilot and sets the time-trial limits from its times. The files it writes
// are drafts: tune them by hand afterwards; the JSON files are what the game reads.
//
//   dotnet run --project tools/LevelForge -- draft [--force] [--only FILE-PREFIX]
//   dotnet run --project tools/LevelForge -- trial [--only FILE-PREFIX]
//   dotnet run --project tools/LevelForge -- limits [--only FILE-PREFIX]

var args2 = args.ToList();
var command = args2.Count > 0 ? args2[0] : "help";
string? only = null;
var force = args2.Contains("--force");
var onlyAt = args2.IndexOf("--only");
if (onlyAt >= 0 && onlyAt + 1 < args2.Count) only = args2[onlyAt + 1];
var folder = LevelLibrary.FindFolder() ?? throw new DirectoryNotFoundException("assets/levels not found");

switch (command)
{
    case "draft":
        return Forge.Draft(folder, force, only);
    case "trial":
        return Forge.Trial(folder, only, setLimits: false);
    case "limits":
        return Forge.Trial(folder, only, setLimits: true);
    default:
        Console.WriteLine("LevelForge draft [--force] [--only PREFIX] | trial [--only PREFIX] | limits [--only PREFIX]");
        return command == "help" ? 0 : 2;
}

namespace Skyway.LevelForge
{
    public static class Forge
    {
        /// <summary>Writes the drafts that are missing (all with --force); a draft is kept only when the check finds nothing in it.</summary>
        public static int Draft(string folder, bool force, string? only)
        {
            var failed = 0;
            foreach (var plan in Plans.All)
            {
                if (only is not null && !plan.FileName.StartsWith(only, StringComparison.Ordinal)) continue;
                var existing = Directory.GetFiles(folder, $"{(plan.Series == "megaRamp" ? "megaramp" : plan.Series)}_{plan.Order:00}_*.json");
                if (existing.Length > 0 && !force) continue;
                string? kept = null;
                string last = "";
                for (var attempt = 0; attempt < 60 && kept is null; attempt++)
                {
                    var (text, _) = new Designer(plan, attempt).Build();
                    var problems = new List<LevelProblem>();
                    var (level, line) = LevelLoader.Check(plan.FileName, text, problems);
                    if (level is not null && line is not null && problems.Count == 0) problems.AddRange(LevelCheck.Fairness(level, line));
                    if (line is not null && problems.Count == 0 && line.Length > plan.MaxLength)
                        problems.Add(new LevelProblem(plan.FileName, 1, 1, "track", $"{line.Length:0} m long, over the {plan.MaxLength:0} m its place in the series allows"));
                    if (problems.Count == 0) kept = text;
                    else last = problems[0].ToString();
                }
                if (kept is null)
                {
                    Console.WriteLine($"{plan.FileName}: no clean draft; last problem: {last}");
                    failed++;
                    continue;
                }
                foreach (var old in existing) File.Delete(old);
                File.WriteAllText(Path.Combine(folder, plan.FileName), kept);
                Console.WriteLine($"{plan.FileName}: drafted");
            }
            return failed == 0 ? 0 : 1;
        }

        /// <summary>
        /// The autopilot plays each level in the gameplay scene; with <paramref name="setLimits"/> the
        /// time-trial limit of each file is set from its time by <see cref="Limit"/>.
        /// </summary>
        public static int Trial(string folder, string? only, bool setLimits)
        {
            var lost = 0;
            foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                if (only is not null && !name.StartsWith(only, StringComparison.Ordinal)) continue;
                var level = LevelLoader.Read(path);
                if (level.Series == LevelSeries.Free) continue;
                var result = AutopilotTrial.Run(LevelReport.TrialMode(level.Series), level.Order - 1, folder);
                var line = $"{name}: {result}";
                if (!result.Won) lost++;
                if (setLimits && result.Won)
                {
                    var limit = Limit(result.Seconds, level.Order, LevelCheck.ExpectedCount(level.Series));
                    var text = File.ReadAllText(path);
                    var changed = Regex.Replace(text, "\"timeLimit\": [0-9.]+", $"\"timeLimit\": {limit.ToString(CultureInfo.InvariantCulture)}");
                    if (changed != text) File.WriteAllText(path, changed);
                    line += $", limit {limit} s";
                }
                Console.WriteLine(line);
            }
            return lost == 0 ? 0 : 1;
        }

        /// <summary>The time-trial rule: the autopilot's time times a margin from 1.5 (first level) to 1.2 (last), up to whole 5 s.</summary>
        public static int Limit(float autopilotSeconds, int order, int count)
        {
            var d = count <= 1 ? 0f : (order - 1f) / (count - 1f);
            var margin = 1.5f - 0.3f * d;
            return (int)(MathF.Ceiling(autopilotSeconds * margin / 5f) * 5f);
        }
    }

    /// <summary>The plan table: every drafted level's name, sky, difficulty and seed.</summary>
    public static class Plans
    {
        private static readonly string[] ChallengeNames =
        {
            "Sky Hop", "Cloud Step", "Coin Alley", "First Bend", "Paint Run", "Hilltop Hop", "Drone Patrol", "Flying Circus",
            "Switchback", "Sky Lanes", "Downhill Dash", "Brake Point", "Spinner Street", "Gatekeeper", "Twin Kickers", "Air Mail",
            "Corkscrew Hill", "Long Leap", "Kite Line", "Sundown Stretch", "Barrel Roll", "Copper Gorge", "Night Shift", "Jungle Vine",
            "Tidewater", "Zigzag Heights", "Keyhole", "Thunder Ridge", "Feather Fall", "Stormfront", "Iron Spine", "Skylark",
            "Crosswind", "Summit Rush", "High Wire", "Jet Stream", "Falcon Dive", "Glass Bridge", "Cloud Nine", "Grand Tour",
        };

        private static readonly string[] MegaNames =
        {
            "Mega Drop", "Free Fall", "Launch Pad", "Sky Cannon", "Orbit", "Parachute", "Ski Jump", "Tall Order",
            "Gravity Well", "Stratosphere", "Moonshot", "Eagle's Reach", "Cliff Diver", "Thermal", "Jet Wash", "Titan Leap",
        };

        private static readonly string[] ImpossibleNames =
        {
            "The Needle", "Tightrope", "Razor Edge", "Storm Eye", "Spin Cycle", "Hairpin Maze", "Knife Point", "Pinhole",
            "Blade Row", "Thread the Gap", "Last Light", "Gauntlet", "Wire Walk", "Clockwork", "No Return", "Zero Margin",
        };

        private static readonly string[] Skies = LevelSchema.Sceneries;

        /// <summary>Sky Hop and The Needle are hand-made; the table drafts the rest.</summary>
        public static IEnumerable<LevelPlan> All =>
            Series("challenge", ChallengeNames, order => Skies[(order / 3) % 4], from: 1)
                .Concat(Series("megaRamp", MegaNames, order => Skies[(order + 3) % 4], from: 0))
                .Concat(Series("impossible", ImpossibleNames, order => order % 3 == 0 ? Skies[(order / 3) % 4] : "night", from: 1));

        private static IEnumerable<LevelPlan> Series(string series, string[] names, Func<int, string> sky, int from)
        {
            for (var i = from; i < names.Length; i++)
            {
                var order = i + 1;
                var d = i / (names.Length - 1f);
                yield return new LevelPlan(series, order, names[i], sky(order), d, series.Length * 1000 + order * 37);
            }
        }
    }
}
