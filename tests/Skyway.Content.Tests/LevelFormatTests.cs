/*
 * Feeds damaged level text to LevelLoader and checks the LevelFormatException that comes back: its
 * list of problems, each with a file, field, line and message, and the summary sentence in
 * Message. Break makes the damaged text by swapping one fragment of LevelFixture.Minimal, so a
 * change to that level can shift the positions, sums and line numbers expected here. TooMany and
 * Huge build the inputs that are too long to spell out. The expected strings are pieces of the
 * loader's own wording, so rewording a message there means changing it here as well.
 */
using Skyway.Content.Levels;

namespace Skyway.Content.Tests;

/// <summary>Broken level files fail with the file, the field and what was expected.</summary>
public class LevelFormatTests
{
    /// <summary>
    /// Only a label for the messages: Parse is handed the text itself, so no file of this name has
    /// to exist.
    /// </summary>
    private const string File = "tiny.json";

    /// <summary>
    /// The baseline for the broken cases below. They are this same level with an edit, so an error
    /// there can be put down to the edit only while the unedited text reads without one.
    /// </summary>
    [Fact]
    public void The_minimal_level_reads_cleanly()
    {
        var level = LevelLoader.Parse(File, LevelFixture.Minimal);
        Assert.Equal("Tiny", level.Name);
        Assert.Equal(5, level.Track.Count);
        Assert.Equal(3, level.Elements.Count);
    }

    /// <summary>
    /// Each row gives the fragment to find, its replacement, the field to be blamed and part of the
    /// message. The pieces of the minimal level are 40, 20, 12, 20 and 60 m long, so the track ends
    /// at 152 m and the gap covers 60 to 72 m: a checkpoint at 500 is outside and one at 66 hangs
    /// over the gap. The curve of 720 degrees at radius 5000 is about 62.8 km long, which alone
    /// passes the 50 km limit. Seven coin rows of 500 are each allowed, but their sum of 3500 is
    /// not.
    /// </summary>
    [Theory]
    // unknown and misspelled fields
    [InlineData("\"order\": 1,", "\"order\": 1, \"colour\": \"red\",", "colour", "unknown field")]
    [InlineData("\"id\": \"a\", \"length\": 40", "\"id\": \"a\", \"lenght\": 40", "track[0].lenght", "did you mean \"length\"")]
    [InlineData("\"order\": 1,", "\"order\": 1, \"order\": 2,", "order", "appears twice")]
    // wrong kinds of value
    [InlineData("\"rise\": 3", "\"rise\": \"three\"", "track[1].rise", "expected a positive number (metres), found the text \"three\"")]
    [InlineData("\"count\": 3", "\"count\": 0", "elements[1].count", "expected a number from 1 to 500 (number of coins), found 0")]
    [InlineData("\"order\": 1,", "\"order\": 1.5,", "order", "expected a whole number")]
    [InlineData("{ \"type\": \"straight\", \"id\": \"home\", \"length\": 60 }", "{ \"type\": \"straight\", \"id\": \"home\", \"length\": 9000 }, { \"type\": \"curve\", \"angle\": 720, \"radius\": 5000 }", "track", "a level may be at most 50 km")]
    [InlineData("\"count\": 3", "\"count\": 100000", "elements[1].count", "expected a number from 1 to 500")]
    [InlineData("\"order\": 1,", "\"order\": 1, \"start\": { \"position\": [0, 50] },", "start.position", "expected three numbers [x, y, z]")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ \"type\": \"checkpoint\", \"at\": 1e9 }", "elements[0].at", "expected a number from -50000 to 50000 (metres along the track (negative counts back from the end)), found 1e+9")]
    [InlineData("\"order\": 1,", "\"order\": 1, \"timeLimit\": 1e7,", "timeLimit", "expected a positive number of at most 3600 (seconds), found 1e+7")]
    [InlineData("\"order\": 1,", "\"order\": 1, \"start\": { \"position\": [0, 5e6, 0] },", "start.position", "expected coordinates from -100000 to 100000 metres, found [0, 5e+6, 0]")]
    [InlineData("\"type\": \"straight\", \"id\": \"a\"", "\"type\": \"strait\", \"id\": \"a\"", "track[0].type", "did you mean \"straight\"")]
    [InlineData("\"type\": \"checkpoint\"", "\"type\": \"checkpiont\"", "elements[0].type", "did you mean \"checkpoint\"")]
    [InlineData("\"series\": \"challenge\",", "\"series\": \"mega\",", "series", "expected one of \"challenge\", \"megaRamp\", \"impossible\", \"free\"")]
    [InlineData("\"series\": \"challenge\",", "", "series", "missing; expected one of")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 },", "{ \"type\": \"carChange\", \"at\": 30, \"paints\": [\"red\", \"bleu\"] },", "elements[0].paints[1]", "unknown paint \"bleu\"; expected one of")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 },", "{ \"type\": \"stuntSound\", \"at\": 30, \"sounds\": [\"a\"] },", "elements[0].sounds", "expected at least 2 names of the stunt sounds, found 1")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 },", "{ \"type\": \"stunt\", \"at\": 30, \"flip\": \"sideways\" },", "elements[0].flip", "expected one of \"vertical\", \"horizontal\", \"360\"")]
    // broken references and impossible values
    [InlineData("\"piece\": \"home\"", "\"piece\": \"hom\"", "elements[2].piece", "names the piece \"hom\", which does not exist; pieces with an id: \"a\", \"kick\", \"home\" (did you mean \"home\"?)")]
    [InlineData("\"length\": 12, \"drop\": 1", "\"length\": 400, \"drop\": 1", "track[2].length", "faster than any car goes")]
    [InlineData("\"length\": 12, \"drop\": 1", "\"length\": 12, \"drop\": -8", "track[2].length", "no speed clears a 12 m gap landing 8 m higher")]
    [InlineData("\"length\": 12, \"drop\": 1", "\"length\": 12, \"drop\": 1, \"jumpSpeed\": 20", "track[2].jumpSpeed", "falls short; this gap needs at least")]
    [InlineData("{ \"type\": \"gap\", \"length\": 12, \"drop\": 1 },", "{ \"type\": \"straight\", \"length\": 12 },", "track[1].type", "must be followed by a gap")]
    [InlineData("{ \"type\": \"straight\", \"id\": \"home\"", "{ \"type\": \"curve\", \"angle\": 90, \"radius\": 3 }, { \"type\": \"straight\", \"id\": \"home\"", "track[4].radius", "too tight for a road 10 m wide")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ \"type\": \"checkpoint\", \"at\": 500 }", "elements[0].at", "outside the track (0 to 152 m")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ \"type\": \"checkpoint\", \"at\": 66 }", "elements[0].at", "lies over a gap")]
    [InlineData("\"piece\": \"home\", \"at\": -45", "\"piece\": \"home\", \"at\": -10", "elements[2].at", "only 10 m of road after the finish")]
    [InlineData(",\n    { \"type\": \"finish\", \"piece\": \"home\", \"at\": -45 }", "", "elements", "the level has no finish")]
    [InlineData("{ \"at\": 40, \"side\": 10, \"up\": 8, \"lookAt\": 60 }", "{ \"at\": 40, \"side\": 1, \"up\": 2, \"lookAt\": 0 }", "introCamera.points[1].lookAt", "the intro camera whips round")]
    // numbers past what the game can use, each said once in short form
    [InlineData("\"order\": 1,", "\"order\": 99999999999,", "order", "expected a number from 1 to 1000, found 1e+11")]
    [InlineData("\"introCamera\": { \"points\"", "\"introCamera\": { \"duration\": 1e7, \"points\"", "introCamera.duration", "expected a positive number of at most 120 (seconds), found 1e+7")]
    [InlineData("\"order\": 1,", "\"order\": 1, \"timeLimit\": 1e308,", "timeLimit", "expected a positive number of at most 3600 (seconds), found 1e+308")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ \"type\": \"checkpoint\", \"at\": 20, \"side\": 1e308 }", "elements[0].side", "expected a number from -1000 to 1000 (metres to the right of the centre line (negative: left)), found 1e+308")]
    [InlineData("{ \"type\": \"coins\", \"at\": 5, \"count\": 3 }", "{ \"type\": \"coins\", \"at\": 5, \"count\": 3, \"up\": -1e308 }", "elements[1].up", "found -1e+308")]
    [InlineData("{ \"type\": \"coins\", \"at\": 5, \"count\": 3 }", "{ \"type\": \"coins\", \"at\": 5, \"count\": 3, \"yawDeg\": 1e308 }", "elements[1].yawDeg", "expected a number from -360 to 360 (degrees), found 1e+308")]
    [InlineData("{ \"type\": \"coins\", \"at\": 5, \"count\": 3 }", "{ \"type\": \"coins\", \"at\": 5, \"count\": 3, \"spacing\": 1e308 }", "elements[1].spacing", "found 1e+308")]
    [InlineData("\"order\": 1,", "\"order\": 1, \"start\": { \"position\": [0, 1e308, 0] },", "start.position", "expected coordinates from -100000 to 100000 metres, found [0, 1e+308, 0]")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ \"type\": \"checkpoint\", \"at\": 20, \"size\": [1e308, 6, 2] }", "elements[0].size", "of at most 5000 metres, found [1e+308, 6, 2]")]
    [InlineData("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ \"type\": \"mover\", \"at\": 20, \"speed\": 1e308, \"waypoints\": [ { \"at\": 10 }, { \"at\": 30 } ] }", "elements[0].speed", "expected a positive number of at most 100 (metres per second), found 1e+308")]
    [InlineData("\"length\": 12, \"drop\": 1", "\"length\": 12, \"drop\": 1e308", "track[2].drop", "expected a number from -1000 to 1000 (metres (negative lands higher)), found 1e+308")]
    [InlineData("\"up\": 8, \"lookAt\": 60", "\"up\": 8, \"lookAt\": 1e308", "introCamera.points[1].lookAt", "found 1e+308")]
    // counts and texts past what a level holds
    [InlineData("\"name\": \"Tiny\"", "\"name\": \"Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny Tiny\"", "name", "expected a text of at most 80 characters, found a text of 94 characters starting \"Tiny Tiny")]
    [InlineData("{ \"type\": \"coins\", \"at\": 5, \"count\": 3 }", "{ \"type\": \"coins\", \"at\": 5, \"count\": 500 }, { \"type\": \"coins\", \"at\": 6, \"count\": 500 }, { \"type\": \"coins\", \"at\": 7, \"count\": 500 }, { \"type\": \"coins\", \"at\": 8, \"count\": 500 }, { \"type\": \"coins\", \"at\": 9, \"count\": 500 }, { \"type\": \"coins\", \"at\": 10, \"count\": 500 }, { \"type\": \"coins\", \"at\": 11, \"count\": 500 }", "elements", "the level has 3500 coins; a level may have at most 3000")]
    [MemberData(nameof(TooMany))]
    public void A_broken_file_names_the_field_and_what_was_expected(string find, string replace, string field, string expected)
    {
        var text = Break(find, replace);
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, text));
        // Exactly one problem may name this field, so a fault reported twice fails here. Problems
        // on other fields are let through, since one edit can upset more than one rule.
        var p = Assert.Single(e.Problems, x => x.Field == field);
        Assert.Contains(expected, p.Message);
        Assert.Equal(File, p.File);
        Assert.StartsWith($"Level file '{File}', ", e.Message);
        // The summary is built around the first problem, which need not be the one this row looks
        // for, so the check uses First and not the problem found above.
        Assert.Contains($"field '{e.First.Field}'", e.Message);
        // The reported line holds the field (when the file has it at all).
        var name = field.Split('.').Last().Split('[')[0];
        // Line counts from 1, the array from 0. The name looked for is the last part of the path
        // without its index: "elements[0].paints[1]" gives "paints".
        var line = text.Split('\n')[p.Line - 1];
        // A missing field has no line of its own to point at, and problems with the elements list
        // as a whole are left out of this check too.
        if (!p.Message.StartsWith("missing", StringComparison.Ordinal) && field != "elements")
            Assert.Contains(name, line);
    }

    /// <summary>Lists longer than a level holds, made here rather than spelled out.</summary>
    public static TheoryData<string, string, string, string> TooMany()
    {
        // Joins without a trailing comma; the rows add one themselves because the fragment they
        // replace ends in a comma.
        static string Repeat(string item, int n) => string.Join(", ", Enumerable.Repeat(item, n));
        // The counts in the messages include what the edit leaves in place. 2001 coins replace the
        // checkpoint and join the coin row and the finish, giving 2003 elements; 401 straights
        // replace one of five pieces, giving 405; 40 camera points replace one of two, giving 41.
        // The last row expects the field name itself to be cut to JsonNode.ShownText letters
        // followed by three dots, so that a name of 100,000 letters cannot flood the message.
        return new()
        {
            { "{ \"type\": \"checkpoint\", \"at\": 20 },", Repeat("{ \"type\": \"coin\", \"at\": 5 }", 2001) + ",", "elements", "expected at most 2000 elements, found 2003" },
            { "{ \"type\": \"straight\", \"id\": \"a\", \"length\": 40 },", Repeat("{ \"type\": \"straight\", \"length\": 1 }", 401) + ",", "track", "expected at most 400 track pieces, found 405" },
            { "{ \"at\": 0, \"up\": 5, \"lookAt\": 20 },", Repeat("{ \"at\": 0, \"up\": 5, \"lookAt\": 20 }", 40) + ",", "introCamera.points", "expected at most 32 camera points, found 41" },
            { "{ \"type\": \"checkpoint\", \"at\": 20 },", "{ \"type\": \"stuntSound\", \"at\": 30, \"sounds\": [\"a\", \"" + new string('b', 5000) + "\"] },", "elements[0].sounds[1]", "expected a text of at most 80 characters, found a text of 5000 characters starting \"bbbb" },
            { "\"order\": 1,", "\"order\": 1, \"" + new string('k', 100_000) + "\": 1,", "k".PadRight(JsonNode.ShownText, 'k') + "...", "unknown field; expected one of" },
        };
    }

    [Theory]
    [InlineData("\"order\": 1,", "\"order\": 1,,", 4, "not valid JSON")]
    [InlineData("\"rise\": 3", "\"rise\": 3e999", 8, "a number too large to use")]
    [InlineData("{", "", 2, "not valid JSON")]
    public void A_file_that_is_not_json_says_where_it_stops_making_sense(string find, string replace, int line, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, Break(find, replace)));
        Assert.Contains(expected, e.First.Message);
        Assert.Equal(line, e.First.Line);
    }

    [Fact]
    public void An_empty_file_says_so()
    {
        // A comment and white space hold no JSON value, so this must count as empty and not as a
        // syntax error.
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, "  // nothing here\n"));
        Assert.Contains("the file is empty", e.Message);
    }

    [Fact]
    public void The_message_reads_as_one_sentence_with_the_position()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, Break("\"rise\": 3", "\"rise\": -3")));
        // Anchored at both ends, so the whole message is pinned: a second problem would add a
        // closing remark about further problems and break the match.
        Assert.Matches(@"^Level file 'tiny\.json', field 'track\[1\]\.rise' \(line \d+, column \d+\): expected a positive number \(metres\), found -3\.$", e.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_not_only_the_first()
    {
        // Three independent faults in one text: order below its minimum of 1, an unknown field,
        // and a negative coin count.
        var text = Break("\"order\": 1,", "\"order\": 0, \"colour\": 1,").Replace("\"count\": 3", "\"count\": -1");
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, text));
        // Sorted before comparing, so the test does not depend on the order in which the loader
        // finds them.
        Assert.Equal(new[] { "colour", "elements[1].count", "order" }, e.Problems.Select(p => p.Field).OrderBy(f => f));
        // The message spells out the first problem and only counts the other two.
        Assert.Contains("(2 more problems in the same file.)", e.Message);
    }

    [Fact]
    public void A_field_is_reported_once_and_a_file_lists_at_most_fifty_problems()
    {
        // 120 unknown fields with different names, so that none of them is dropped as a repeat of
        // another.
        var unknown = string.Concat(Enumerable.Range(0, 120).Select(i => $"\"extra{i}\": 1, "));
        var text = Break("\"order\": 1,", "\"order\": 1, \"order\": 2, \"order\": 3, " + unknown);
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, text));
        Assert.Single(e.Problems, p => p.Field == "order");
        // The two repeats of order count as one problem, which with the 120 unknown fields makes
        // 121. The list holds 50 of them plus one closing entry, and that entry counts the rest:
        // 121 - 50 = 71. Changing the limit changes the number in the text below.
        Assert.Equal(LevelSchema.Limits.ProblemsListed + 1, e.Problems.Count);
        Assert.Equal("71 more problems not listed; mend these first", e.Problems[^1].Message);
    }

    /// <summary>Files far past the size of a level are refused from their length, before anything grows with them.</summary>
    public static TheoryData<string, string> Huge() => new()
    {
        { "a 50 MB name", Break("\"name\": \"Tiny\"", "\"name\": \"" + new string('x', 50_000_000) + "\"") },
        { "200,000 coins", Break("{ \"type\": \"checkpoint\", \"at\": 20 },", string.Concat(Enumerable.Repeat("{ \"type\": \"coin\", \"at\": 5 },", 200_000))) },
    };

    /// <summary>
    /// The first argument is a short description for the failure messages, which would otherwise
    /// have to carry megabytes of text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Huge))]
    public void A_file_far_too_big_is_refused_at_once(string what, string text)
    {
        // Read after the test text has been built, so only the refusal is measured. The counter
        // covers this thread alone, which keeps tests running in parallel out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(File, text));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One problem only: the size is reported by itself, without a list of faults found inside
        // the text.
        var p = Assert.Single(e.Problems);
        Assert.Matches(@"^the file is \d+(\.\d)? MB; a level file may be at most 1 MB$", p.Message);
        // Copying or parsing the text would cost far more than this: the coin case alone is about
        // 5.6 million characters.
        Assert.True(allocated < 1_000_000, $"{what}: refusing it took {allocated:N0} bytes");
        // Shows that the message does not quote the oversized content.
        Assert.True(e.Message.Length < 200, what);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // Read turns a missing file into the same exception type as a broken one, so callers have
        // one kind of failure to handle. The quotes in the check below make sure the bare file
        // name is shown, not the whole path.
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Read(Path.Combine(Path.GetTempPath(), "no_such_level.json")));
        Assert.Contains("'no_such_level.json'", e.Message);
        Assert.Contains("does not exist", e.Message);
    }

    /// <summary>
    /// Replaces the first occurrence only, so a fragment that appears more than once, such as "{",
    /// changes just the earliest one. The result is a new string; the shared minimal level stays as
    /// it is.
    /// </summary>
    private static string Break(string find, string replace)
    {
        // Stops a row whose fragment no longer occurs in the minimal level, after that text was
        // edited, with a clear message instead of a slicing error.
        Assert.Contains(find, LevelFixture.Minimal);
        var i = LevelFixture.Minimal.IndexOf(find, StringComparison.Ordinal);
        return LevelFixture.Minimal[..i] + replace + LevelFixture.Minimal[(i + find.Length)..];
    }
}
