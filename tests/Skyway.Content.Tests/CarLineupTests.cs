/*
 * Checks the car line-up in three ways: the real files must load without problems, prices and
 * stats must agree with each other and with simulated driving, and damaged files must yield
 * problems that name the field. The file checks go through CarFile, which collects faults in a
 * list passed by the caller, while the price and driving checks use the loaded CarLineup.Cars. For
 * the damaged cases, a row of Broken is applied to the text of one real file by ReplaceFirst, and
 * both texts are then checked together. Nothing is written to disk.
 */
using System.Numerics;
using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Vehicle;

namespace Skyway.Content.Tests;

/// <summary>The line-up read from its files: the rules a garage of cars worth collecting keeps.</summary>
public class CarLineupTests
{
    /// <summary>
    /// A missing folder throws here, so a wrong checkout shows up as such and not as a list of
    /// faults in the data.
    /// </summary>
    private static string Folder => CarFile.FindFolder() ?? throw new DirectoryNotFoundException("assets/cars not found");
    private static string Bodies => File.ReadAllText(Path.Combine(Folder, CarFile.BodiesFile));
    private static string Lineup => File.ReadAllText(Path.Combine(Folder, CarFile.LineupFile));

    /// <summary>
    /// The last check adds up the rewards for a car and compares them with the parts still to be
    /// won: a set of 6 that starts with 2 needs rewards worth at least 4.
    /// </summary>
    [Fact]
    public void The_real_files_read_cleanly_into_forty_cars_of_at_least_eight_families()
    {
        var problems = new List<LevelProblem>();
        var data = CarFile.CheckFolder(Folder, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(40, data.Cars.Count);
        Assert.True(data.Cars.Select(c => c.Family).Distinct().Count() >= 8);
        // Ids must equal list positions, which is what lets data.Cars[r.Car] below find a reward's
        // car by index.
        Assert.Equal(Enumerable.Range(0, 40), data.Cars.Select(c => c.Id));
        Assert.Equal(0, data.Cars[0].Price);
        Assert.All(data.Cars.Skip(1), c => Assert.True(c.Price > 0, $"{c.Name} is for sale"));
        // The reward cars are the ones free mode never draws at random.
        Assert.Equal(new[] { 15, 16, 17, 36, 37, 38 }, data.Cars.Where(c => c.BlueprintParts > 0).Select(c => c.Id));
        Assert.All(data.BlueprintRewards, r => Assert.True(data.Cars[r.Car].BlueprintParts > 0));
        // Every set can be completed by the rewards that name it.
        foreach (var car in data.Cars.Where(c => c.BlueprintParts > 0))
            Assert.True(data.BlueprintRewards.Where(r => r.Car == car.Id).Sum(r => r.Parts) >= car.BlueprintParts - car.BlueprintStart, car.Name);
    }

    [Fact]
    public void A_car_with_better_stats_never_costs_less()
    {
        // Compares each ordered pair, so a violation is caught whichever car comes first. The 1e-4
        // margin keeps rounding in Overall from turning equal cars into a better and a worse one,
        // and equal prices are accepted.
        var cars = CarLineup.Cars;
        foreach (var a in cars)
            foreach (var b in cars)
                if (a.Stats.Overall() > b.Stats.Overall() + 1e-4f)
                    Assert.True(a.Price >= b.Price, $"{a.Name} ({a.Stats.Overall():0.000}, {a.Price}) costs less than {b.Name} ({b.Stats.Overall():0.000}, {b.Price})");
        Assert.All(cars, c => Assert.All(new[] { c.Stats.Acceleration, c.Stats.Handling, c.Stats.Grip, c.Stats.TopSpeed }, v => Assert.InRange(v, 0.05f, 1f)));
    }

    /// <summary>The bars tell the truth: on a flat road, a clearly higher acceleration bar gets to 100 km/h sooner.</summary>
    [Fact]
    public void A_higher_acceleration_bar_reaches_100_kmh_sooner()
    {
        // ToList runs each simulation once; without it the nested loops would drive the cars again
        // for each pair.
        var times = CarLineup.Cars.Select(c => (Car: c, Seconds: TimeTo100(c.Tuning))).ToList();
        var pairs = 0;
        foreach (var a in times)
            foreach (var b in times)
            {
                // Pairs whose bars differ by less than 0.05 are skipped, as is a car paired with
                // itself. Bars of 0.60 and 0.50 are compared, 0.60 and 0.57 are not.
                if (a.Car.Stats.Acceleration < b.Car.Stats.Acceleration + 0.05f) continue;
                pairs++;
                Assert.True(a.Seconds < b.Seconds,
                    $"{a.Car.Name} (bar {a.Car.Stats.Acceleration:0.00}) took {a.Seconds:0.00} s, {b.Car.Name} (bar {b.Car.Stats.Acceleration:0.00}) {b.Seconds:0.00} s");
            }
        // Guards against an empty pass: if the bars were nearly equal, the loop would skip its
        // pairs and prove nothing.
        Assert.True(pairs > 100, "the line-up spreads its acceleration");
    }

    /// <summary>
    /// Simulates one car at full throttle on a flat road in a world of its own and returns the
    /// seconds until CurrentSpeed reaches 100. RethrowErrors is set so that an error inside the
    /// world fails the test.
    /// </summary>
    private static float TimeTo100(CarTuning tuning)
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        PhysicsWorld.Install(world);
        var road = world.CreateObject("Road");
        // The box is 1 high and centred at -0.5, so its top lies at y 0, where the car is placed.
        // It runs from z -100 to 900, leaving room for the whole run.
        road.Transform.Position = new Vector3(0, -0.5f, 400);
        road.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 1000));
        var car = world.Instantiate(CarFactory.Build(world, tuning), Vector3.Zero, Quaternion.Identity);
        var controller = car.GetComponent<CarController>()!;
        // Half a second without throttle lets the car settle on its wheels, and this time is not
        // counted.
        for (var i = 0; i < 30; i++) world.Step(1f / 60f);
        controller.InputSource = new ScriptedCarInput(_ => new CarInput { Throttle = 1f });
        // At most 900 steps, or 15 seconds, are driven. The step count gives the time, so reaching
        // the speed on step 300 returns 5 seconds.
        for (var i = 1; i <= 60 * 15; i++)
        {
            world.Step(1f / 60f);
            if (controller.CurrentSpeed >= 100f) return i / 60f;
        }
        // A car that never gets there counts as slower than any that does. Two such cars tie,
        // which fails the strict comparison in the caller if their bars differ enough to be
        // compared.
        return float.MaxValue;
    }

    /// <summary>
    /// The last column joins the exact field path and a piece of the message with a bar, and the
    /// test splits it again. Just the first match in the file is replaced, so the index in the path
    /// is that of the first car or part containing the text.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // file, text to find, its replacement, the field and words the problem must name
        { "lineup", "\"name\": \"Bison\"", "\"name\": \"Falcon\"", "cars[1].name|already the car" },
        { "lineup", "\"name\": \"Bison\"", "\"name\": \"Bison2\"", "cars[1].name|end in a digit" },
        { "lineup", "\"family\": \"muscle\"", "\"family\": \"tank\"", "cars[1].family|body families" },
        { "lineup", "\"price\": 0,", "\"price\": 500,", "cars[0].price|first car" },
        { "lineup", "\"price\": 1500,", "\"price\": -3,", "cars[1].price|whole number from 0" },
        { "lineup", "\"paint\": \"#245CD2\"", "\"paint\": \"blue\"", "cars[1].paint|#RRGGBB" },
        { "lineup", "\"grip\": 1.2,", "\"grip\": 5,", "cars[0].grip|0.8 to 1.8" },
        { "lineup", "\"mass\": 1200}", "\"mass\": 1200, \"turbo\": true}", "cars[0].turbo|unknown field" },
        { "lineup", "\"acceleration\": 8, ", "", "cars[0].acceleration|missing" },
        { "lineup", "\"car\": 15,", "\"car\": 14,", "blueprintRewards[0].car|blueprint set" },
        { "lineup", "\"level\": 2,", "\"level\": 1,", "blueprintRewards[1].level|already the reward" },
        { "lineup", "{\"parts\": 6}", "{\"parts\": 6, \"start\": 6}", "cars[15].blueprint.start|fewer parts" },
        { "bodies", "[-0.47, 0.05, 0.92, 0.60, 0.98, 0.82, 0.86]", "[-0.47, 0.05, 0.92]", "families.sport.loft[1]|7 numbers" },
        { "bodies", "[-0.36, 0, 0.95, 0.62, 1, 0.84, 0.86]", "[-0.6, 0, 0.95, 0.62, 1, 0.84, 0.86]", "families.sport.loft[2][0]|from tail to nose" },
        { "bodies", "{ \"kind\": \"intakes\", \"from\": 0.05, \"to\": 0.16 }", "{ \"kind\": \"intake\", \"from\": 0.05, \"to\": 0.16 }", "families.sport.parts[5].kind|\"intakes\"" },
        { "bodies", "{ \"kind\": \"intakes\", \"from\": 0.05, \"to\": 0.16 }", "{ \"kind\": \"intakes\", \"from\": 0.05 }", "families.sport.parts[5].to|missing" },
        { "bodies", "\"at\": [0.12, 0.9, -0.48]", "\"at\": [0.12, \"up\", -0.48]", "families.buggy.parts[9].at|\"top\"" },
        { "bodies", "\"wheelRadius\": 0.38", "\"wheelRadius\": 2", "families.buggy.wheelRadius|0.2 to 0.8" },
        { "bodies", "\"slot\": \"lamp\"", "\"slot\": \"chrome\"", "families.buggy.parts[13].slot|\"paint\"" },
        // numbers past any car, texts and lists past what the files hold
        { "lineup", "\"grip\": 1.2,", "\"grip\": 1e308,", "cars[0].grip|found 1e+308" },
        { "lineup", "\"name\": \"Bison\"", "\"name\": \"" + new string('B', 5000) + "\"", "cars[1].name|expected a text of at most 80 characters, found a text of 5000 characters" },
        { "lineup", "\"cars\": [", "\"cars\": [" + string.Concat(Enumerable.Repeat("{}, ", 200)), "cars|expected at most 200 cars" },
        { "bodies", "\"wheelRadius\": 0.38", "\"wheelRadius\": 0.38, \"parts\": [" + string.Join(", ", Enumerable.Repeat("{}", 201)) + "], \"x\": 1", "families.buggy.parts|expected at most 200 parts" },
    };

    /// <summary>Each broken file is reported once per fault, in compiler format, naming the field and what was expected.</summary>
    [Theory, MemberData(nameof(Broken))]
    public void A_broken_car_file_names_the_field_and_what_it_expected(string file, string find, string replace, string expect)
    {
        var (bodies, lineup) = (Bodies, Lineup);
        var text = file == "lineup" ? lineup : bodies;
        // If the real file has changed and no longer holds the text, the row fails here with a
        // clear message; ReplaceFirst needs a match.
        Assert.Contains(find, text);
        text = ReplaceFirst(text, find, replace);
        var problems = new List<LevelProblem>();
        // One text is damaged and the other stays real, so the expected fault comes from the
        // replaced text. The names passed last are the ones the problems carry as File.
        CarFile.Check(file == "bodies" ? text : bodies, file == "lineup" ? text : lineup, problems, "cars/bodies.json", "cars/lineup.json");
        var parts = expect.Split('|');
        Assert.True(problems.Count > 0, "the fault is found");
        // One problem must match in field, message and file together; further problems are
        // allowed. Line above 1 shows that the position points into the text and not just at its
        // start.
        Assert.Contains(problems, p => p.Field == parts[0] && p.Message.Contains(parts[1]) && p.File == $"cars/{file}.json" && p.Line > 1);
        Assert.All(problems, p => Assert.Matches(@"^cars/\w+\.json\(\d+,\d+\): error: ", p.ToString()));
    }

    [Fact]
    public void Files_that_are_not_json_objects_are_reported_not_thrown()
    {
        var problems = new List<LevelProblem>();
        // The first text is valid JSON but an array, the second is cut off, so both the shape
        // check and the parser's failure are covered. Without names passed in, problems carry the
        // default file names.
        CarFile.Check("[1, 2]", "{ \"cars\": [ ", problems);
        Assert.Contains(problems, p => p.File == CarFile.BodiesFile && p.Message.Contains("expected a JSON object"));
        Assert.Contains(problems, p => p.File == CarFile.LineupFile && p.Message.Contains("not valid JSON"));
    }

    /// <summary>
    /// Replaces one occurrence where string.Replace would change them all, such as the same grip
    /// value in several cars. The text must contain find, because an index of -1 makes the slice
    /// throw.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
