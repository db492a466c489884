/*
 * Checks the game's data files (modes, control room messages, milestones, skies, particles) both
 * as shipped and when damaged. Tests of the shipped files read them in place through Folder. Tests
 * of damage copy the files to a temporary folder with Copy or Break, change one or two of them
 * there, and compare the problems GameDataFiles reports with the expected field, place and
 * wording. The shipped files are never written to, and Dispose removes the copy.
 */
using Skyway.Content.Data;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;
using System.Numerics;

namespace Skyway.Content.Tests;

/// <summary>The game's texts and skies are data files, read and checked like the level files.</summary>
public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder name and
    /// cases cannot disturb each other. The folder itself exists only once Copy has run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyway-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only read the shipped files never create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The search starts at the folder the tests run from. A failed search throws here with a clear
    /// message, where a null would surface later in some unrelated path call.
    /// </summary>
    private static string Folder => GameDataFiles.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("assets/data not found");

    [Fact]
    public void The_shipped_files_read_cleanly_into_the_game_texts()
    {
        var problems = new List<LevelProblem>();
        // Check adds what it finds to the list and does not throw, so the list must be looked at
        // before the returned data means anything.
        var data = GameDataFiles.Check(Folder, problems);
        Assert.Empty(problems);
        Assert.Equal(["Challenge", "Mega Ramp", "Impossible", "Free Mode", "Time Trial"], data.ModeNames);
        Assert.All(data.Modes, m => Assert.True(UiSprites.Exists(m.Icon) && m.Text.Length > 0, m.Name));
        // ModeIds is indexed by the GameModes numbers. Reordering it would tie a mode's number to
        // another mode's entry in the file.
        Assert.Equal("timeTrial", GameDataFiles.ModeIds[GameModes.TimeTrial]);
        Assert.Equal("free", GameDataFiles.ModeIds[GameModes.Free]);
        // The broken-file cases below replace this message and expect the problem at messages[5],
        // so it has to stay the sixth and last. Adding a message after it means changing those
        // cases too.
        Assert.Equal("Radio check.", data.ControlRoomMessages[^1]);
        Assert.True(data.ControlRoomMessages.Count >= 2);
        // Comparing the sorted keys with the enum's values fails for a milestone without an entry,
        // so a new enum value needs one in the file.
        Assert.Equal(Enum.GetValues<Milestone>(), data.Milestones.Keys.Order());
        Assert.Equal("Mega Ramp unlocked!", data.Milestones[Milestone.MegaRamp].Title);
    }

    [Fact]
    public void A_particle_effect_sets_what_its_entry_gives_and_leaves_the_rest_at_the_emitters_defaults()
    {
        var problems = new List<LevelProblem>();
        var data = GameDataFiles.Check(Folder, problems);
        Assert.Empty(problems);
        Assert.Equal(Enum.GetValues<ParticleEffect>(), data.Particles.Keys.Order());
        using var world = new World();
        // An untouched emitter serves as the yardstick: the fields confetti leaves out are
        // compared with it and not with numbers written here, so the engine's defaults may change
        // freely.
        var defaults = world.CreateObject("defaults").AddComponent<ParticleSystem>();
        // ApplyTo is handed to AddComponent as the set-up step and writes the entry's values onto
        // the new emitter.
        var confetti = world.CreateObject("confetti").AddComponent<ParticleSystem>(data.Particles[ParticleEffect.Confetti].ApplyTo);
        Assert.False(confetti.Loop);
        Assert.Equal(160, confetti.Burst);
        Assert.Equal(0f, confetti.EmissionRate);
        Assert.Equal(new Vector3(0f, -6f, 0f), confetti.Gravity);
        Assert.Equal(new Color(255, 214, 60), confetti.StartColor);
        // The fourth number is alpha: the end colour gives 0, while the start colour above has
        // only three.
        Assert.Equal(new Color(255, 80, 160, 0), confetti.EndColor);
        Assert.Equal(defaults.MaxParticles, confetti.MaxParticles);
        Assert.Equal(defaults.Texture, confetti.Texture);
        var flame = world.CreateObject("flame").AddComponent<ParticleSystem>(data.Particles[ParticleEffect.NosFlame].ApplyTo);
        Assert.False(flame.WorldSpace);
        Assert.True(flame.Additive);
        Assert.Equal(-Vector3.UnitZ, flame.Direction);
        Assert.Equal("spark", world.CreateObject("sparks").AddComponent<ParticleSystem>(data.Particles[ParticleEffect.Sparks].ApplyTo).Texture);
    }

    [Fact]
    public void Sceneries_are_four_distinct_fresh_skies_in_scenery_order()
    {
        var all = Sceneries.All;
        Assert.Equal(["Day", "Night", "Jungle", "Ocean"], all.Select(s => s.Name));
        Assert.Equal(["Day", "Night", "Jungle", "Ocean"], Sceneries.Names);
        // Four different top colours show that no sky is a copy of another under a new name.
        Assert.Equal(4, all.Select(s => s.Top).Distinct().Count());
        Assert.True(Sceneries.Get(1).Stars);
        Assert.All(all, s => Assert.True(s.FogStart < s.FogEnd));
        // Directions come out at length 1 to three decimals even when the file's numbers do not:
        // ocean's [0.25, -0.9, 0.45] has a length of about 1.037, so it is scaled on reading.
        Assert.All(all, s => Assert.Equal(1f, s.SunDirection.Length(), 3));
        // Numbers beyond the four skies wrap round in both directions: 5 gives 5 - 4 = 1, Night,
        // and -1 gives 3, Ocean. A plain remainder would leave -1 negative.
        Assert.Equal("Night", Sceneries.Get(5).Name);
        Assert.Equal("Ocean", Sceneries.Get(-1).Name);
        // A change to one Day sky must not show in the next one read, or a scene that tints its
        // sky would alter it for later scenes.
        Sceneries.Day.Top = Color.Black;
        Assert.NotEqual(Color.Black, Sceneries.Day.Top);
        // Names are matched without regard to case, and an unknown name gives null, not a fallback
        // sky.
        Assert.Equal("Jungle", Sceneries.ByName("jungle")?.Name);
        Assert.Null(Sceneries.ByName("mars"));
    }

    /// <summary>
    /// A row gives the file, the text to find, its replacement, the field the problem must name and
    /// a part of its message. The find texts are matched exactly against the shipped files, spacing
    /// included, so reformatting or retuning a file can mean updating its rows.
    /// </summary>
    [Theory]
    [InlineData("modes.json", "\"megaRamp\":", "\"megaRamps\":", "megaRamp", "missing; every mode needs an entry")]
    [InlineData("modes.json", "\"free\":", "\"fre\":", "fre", "unknown mode (did you mean \"free\"?)")]
    [InlineData("modes.json", "\"name\": \"Challenge\"", "\"name\": \"\"", "challenge.name", "expected a text in quotes of 1 to 16 characters")]
    [InlineData("modes.json", "\"icon\": \"trophy\"", "\"icon\": \"trophee\"", "challenge.icon", "unknown icon \"trophee\" (did you mean \"trophy\"?)")]
    [InlineData("modes.json", "\"icon\": \"star\"", "\"icon\": \"star\", \"colour\": 1", "impossible.colour", "unknown field (did you mean \"color\"?); expected one of \"name\", \"text\", \"icon\", \"color\"")]
    [InlineData("control_room.json", "\"Radio check.\"", "42", "messages[5]", "expected a message in quotes of 1 to 60 characters, found the number 42")]
    [InlineData("control_room.json", "\"Radio check.\"", "\"Radio check, radio check, this is the control room calling the car.\"", "messages[5]", "found 67 characters")]
    [InlineData("control_room.json", "\"messages\"", "\"mesages\"", "messages", "missing; expected a list [ ... ] of 2 to 100 items")]
    [InlineData("milestones.json", "\"accent\": [255, 140, 40]", "\"accent\": [255, 140, 400]", "megaRamp.accent", "expected a colour [red, green, blue] of whole numbers from 0 to 255, found [255, 140, 400]")]
    [InlineData("milestones.json", "\"title\": \"Ocean unlocked!\", ", "", "ocean.title", "missing; expected a text in quotes")]
    [InlineData("milestones.json", "\"night\":", "\"nigt\":", "nigt", "unknown milestone (did you mean \"night\"?)")]
    [InlineData("skies.json", "\"sunSize\": 2.2", "\"sunSize\": 1e9", "night.sunSize", "expected a number from 0 to 20 (degrees across; 0 hides the sun), found 1e+9")]
    [InlineData("skies.json", "\"fogStart\": 90, \"fogEnd\": 520", "\"fogStart\": 90, \"fogEnd\": 50", "jungle.fogEnd", "expected the fog to end beyond where it starts (90 m), found 50")]
    [InlineData("skies.json", "\"sunDirection\": [0.25, -0.9, 0.45]", "\"sunDirection\": [0.25, 0.9, 0.45]", "ocean.sunDirection", "pointing down")]
    [InlineData("skies.json", "\"sunDirection\": [0.25, -0.9, 0.45]", "\"sunDirection\": [0.25, -0.9]", "ocean.sunDirection", "expected three numbers [x, y, z] from -1 to 1, found [0.25, -0.9]")]
    [InlineData("skies.json", "\"stars\": true", "\"stars\": \"yes\"", "night.stars", "expected true or false, found the text \"yes\"")]
    [InlineData("skies.json", "\"day\": {", "\"dawn\": {", "dawn", "unknown scenery (did you mean \"day\"?); expected one of \"day\", \"night\", \"jungle\", \"ocean\"")]
    [InlineData("skies.json", "\"night\": {", "\"nigth\": {", "night", "missing; every scenery needs an entry")]
    [InlineData("particles.json", "\"burst\": 160", "\"burst\": 16.5", "confetti.burst", "expected a whole number from 0 to 1000 (particles at once), found 16.5")]
    [InlineData("particles.json", "\"endColor\": [255, 80, 160, 0]", "\"endColor\": [255, 80, 160, 0, 9]", "confetti.endColor", "expected a colour [red, green, blue] or [red, green, blue, alpha] of whole numbers from 0 to 255, found [255, 80, 160, 0, 9]")]
    [InlineData("particles.json", "\"spread\": 85", "\"spread\": 200", "helicopterDust.spread", "expected a number from 0 to 180 (degrees either side), found 200")]
    [InlineData("particles.json", "\"drag\": 1.2", "\"dragg\": 1.2", "helicopterDust.dragg", "unknown field (did you mean \"drag\"?)")]
    [InlineData("particles.json", "\"texture\": \"spark\"", "\"texture\": \"sprak\"", "sparks.texture", "unknown texture \"sprak\" (did you mean \"spark\"?)")]
    [InlineData("particles.json", "\"nosFlame\": {", "\"nosFlames\": {", "nosFlame", "missing; every particle effect needs an entry")]
    public void A_broken_data_file_names_the_file_the_field_and_what_was_expected(string file, string find, string replace, string field, string expected)
    {
        Break(file, find, replace);
        var output = new StringWriter();
        // Run is the reporting form of the check: it writes the problems to the output and returns
        // 1 when there are any. The third argument is the folder name shown in messages, in place
        // of the temporary path.
        Assert.Equal(1, GameDataFiles.Run(_dir, output, "data"));
        var problems = new List<LevelProblem>();
        GameDataFiles.Check(_dir, problems, "data");
        // One edit may cause two problems, so the list is filtered by field first. Renaming
        // "megaRamp" to "megaRamps", for example, leaves megaRamp missing and can also make
        // megaRamps unknown; just one problem may name the expected field.
        var p = Assert.Single(problems, x => x.Field == field);
        Assert.Contains(expected, p.Message);
        Assert.Equal($"data/{file}", p.File);
        // The written line has the form file(line,column): error: field: message, and its position
        // must agree with the one Check gives for the same problem.
        Assert.Contains($"data/{file}({p.Line},{p.Column}): error: {field}: ", output.ToString());
        // The reported line holds the field when the file has it (a list item stands on its own line).
        if (!p.Message.StartsWith("missing", StringComparison.Ordinal) && !field.EndsWith(']'))
            Assert.Contains(field.Split('.')[^1].Split('[')[0], File.ReadAllLines(Path.Combine(_dir, file))[p.Line - 1]);
        // Load refuses what Check merely lists: the same folder makes it throw, so broken data
        // does not get through to its caller.
        Assert.Throws<DataFormatException>(() => GameDataFiles.Load(_dir));
    }

    [Fact]
    public void A_data_file_far_too_big_or_with_runaway_names_is_told_briefly()
    {
        Copy();
        // The file comes to 3,000,013 bytes. Divided by 1,048,576 that is about 2.86, which the
        // message rounds to 2.9 MB; the limit is therefore told in binary megabytes.
        File.WriteAllText(Path.Combine(_dir, "skies.json"), "{ \"day\": \"" + new string('x', 3_000_000) + "\" }");
        var modes = Path.Combine(_dir, "modes.json");
        // The size limit does not catch this one: the file stays small, but one key is 10,000
        // characters long.
        File.WriteAllText(modes, File.ReadAllText(modes).Replace("\"free\":", "\"" + new string('f', 10_000) + "\":"));
        var problems = new List<LevelProblem>();
        GameDataFiles.Check(_dir, problems, "data");
        Assert.Contains(problems, p => p.File == "data/skies.json" && p.Message == "the file is 2.9 MB; a data file may be at most 1 MB");
        var runaway = Assert.Single(problems, p => p.File == "data/modes.json" && p.Message.StartsWith("unknown mode"));
        // An unknown name is quoted in its message, so staying under 300 characters shows that a
        // long one is cut before it is printed.
        Assert.True(runaway.ToString().Length < 300, runaway.ToString());
    }

    [Theory]
    [InlineData("skies.json", "", "does not exist")]
    [InlineData("milestones.json", "{", "not valid JSON")]
    [InlineData("control_room.json", "[]", "expected an object { ... }, found a list")]
    public void A_missing_or_unreadable_file_is_named(string file, string text, string expected)
    {
        Copy();
        // A row with no text stands for a missing file: the copy is deleted instead of
        // overwritten.
        if (text.Length == 0) File.Delete(Path.Combine(_dir, file));
        else File.WriteAllText(Path.Combine(_dir, file), text);
        var problems = new List<LevelProblem>();
        GameDataFiles.Check(_dir, problems, "data");
        // Just one problem is allowed, so the untouched files must still read cleanly and a file
        // that cannot be parsed must not add a missing-field problem for everything in it.
        var p = Assert.Single(problems);
        Assert.Equal($"data/{file}", p.File);
        Assert.Contains(expected, p.Message);
    }

    [Fact]
    public void Skies_out_of_scenery_order_are_refused()
    {
        Copy();
        var path = Path.Combine(_dir, GameDataFiles.SkiesFile);
        // The swap goes through a third name. Renaming day to night directly would leave two night
        // keys, and the next replacement would turn both into day.
        var text = File.ReadAllText(path);
        // Night and day swap places: the stored scenery number would show the other sky.
        text = text.Replace("\"day\": {", "\"tmp\": {").Replace("\"night\": {", "\"day\": {").Replace("\"tmp\": {", "\"night\": {");
        File.WriteAllText(path, text);
        var problems = new List<LevelProblem>();
        GameDataFiles.Check(_dir, problems, "data");
        var p = Assert.Single(problems);
        // After the swap the file starts with night, then day. Only day is reported, so one
        // misplaced pair gives one problem and not two.
        Assert.Equal("day", p.Field);
        Assert.Contains("out of order", p.Message);
    }

    /// <summary>
    /// Must run once at most in a test: File.Copy without the overwrite flag throws when the target
    /// is already there.
    /// </summary>
    private void Copy()
    {
        Directory.CreateDirectory(_dir);
        foreach (var f in GameDataFiles.Files) File.Copy(Path.Combine(Folder, f), Path.Combine(_dir, f));
    }

    /// <summary>
    /// Copies the shipped files, then changes the first occurrence of the find text in one of them.
    /// Later occurrences stay as they are, so a row that aims at a later entry needs a text that
    /// does not appear earlier.
    /// </summary>
    private void Break(string file, string find, string replace)
    {
        Copy();
        var path = Path.Combine(_dir, file);
        var text = File.ReadAllText(path);
        // Without this check a find text that no longer matches would give index -1 and a
        // confusing failure further on; here the failure shows the text that was sought.
        Assert.Contains(find, text);
        var i = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(path, text[..i] + replace + text[(i + find.Length)..]);
    }
}
