/*
 * Runs the launcher inside the test process with real command lines and checks its exit code,
 * stdout, stderr and the files it leaves in the data folder. Each test hands a delegate to Capture
 * from the base class, which swaps the console around the run and returns the code with both
 * texts. Most tests go through Launcher.RunCommandLine, which turns a bad command line into exit
 * code 2 and a message; the plain store prints call Launcher.Run with options already parsed.
 * Nearly all pass the instance's own Folder as --data-dir, so stores, logs and scripts stay apart
 * between cases.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// A concrete LauncherRun subclass has to carry this attribute:
/// EveryLauncherRunTakesItsTurnOnTheConsole looks for it by reflection and fails without it, since
/// Capture replaces the process-wide Console.
/// </summary>
[Collection(ProcessConsole.Name)]
public sealed class LauncherTests : LauncherRun
{
    [Fact]
    public void PrintStoreListsEveryKeyWithTypeAndValueSorted()
    {
        // The block closes the store before the launcher opens the same folder, so the two never
        // hold it at once. The keys go in unsorted, which makes the sorted output the launcher's
        // own work.
        using (var store = SettingsStore.Open(Folder))
        {
            store.Set(StoredKeys.TotalCoins, 2500);
            // This key is stored as UnlockedLevelsTimeTrailMode3, the name of the int key set next
            // plus the level number. The two must stay separate rows with separate types.
            store.Set(StoredKeys.BestTime(3), 20.5f);
            store.Set(StoredKeys.UnlockedLevelsTimeTrailMode, 4);
            store.Set(StoredKeys.UserName, "Ada Racer");
            // The stored name can differ from the member name: this one is written "1stSkip",
            // which C# does not allow as an identifier, and SpeedLegend is written "Speed Legend"
            // with a space.
            store.Set(StoredKeys._1stSkip, 1);
            store.Set(StoredKeys.SpeedLegend, 1);
            // 0.1f must print as 0.1, not as the longer digits it shows once widened to double.
            store.Set(StoredKeys.MusicVolume, 0.1f);
            store.Set(StoredKeys.Mode, -3);
        }

        var (code, output, errors) = Capture(() => Launcher.Run(Options.Parse(["--print-store", "--data-dir", Folder])));

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        string[] expected =
        [
            "1stSkip\tint\t1",
            "Mode\tint\t-3",
            "MusicVolume\tfloat\t0.1",
            "Speed Legend\tint\t1",
            "TotalCoins\tint\t2500",
            "UnlockedLevelsTimeTrailMode\tint\t4",
            "UnlockedLevelsTimeTrailMode3\tfloat\t20.5",
            "UserName\tstring\tAda Racer",
        ];
        // The last line ends in a newline too, so splitting leaves an empty piece that has to be
        // dropped before comparing.
        Assert.Equal(expected, output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The folder exists but holds no store file yet, and that counts as an empty store, not as an
    /// error.
    /// </summary>
    [Fact]
    public void PrintStoreOnAFreshFolderPrintsNothing()
    {
        var (code, output, _) = Capture(() => Launcher.Run(Options.Parse(["--print-store", "--data-dir", Folder])));
        Assert.Equal(0, code);
        Assert.Equal("", output);
    }

    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--fly"], "--fly" },
        { ["--frames"], "--frames" },
        { ["--frames", "0"], "--frames" },
        { ["--frames", "ten"], "ten" },
        { ["--seconds", "-1"], "--seconds" },
        { ["--seconds", "soon"], "soon" },
        { ["--data-dir", "--headless"], "--data-dir" },
        { ["--quality", "9"], "--quality" },
        { ["--car", "-1"], "--car" },
        { ["--size", "10x10"], "--size" },
        { ["--seed", "x"], "--seed" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot" },
        { ["--headless", "--scene", "Nowhere"], "Nowhere" },
        { ["--set", "Nope=1"], "Nope" },
        { ["--set", StoredKeys.TotalCoins.Name + "=lots"], StoredKeys.TotalCoins.Name },
        { ["--set", StoredKeys.MusicVolume.Name + "=loud"], StoredKeys.MusicVolume.Name },
        { ["--set", StoredKeys.BestTime(2).Name + "=fast"], StoredKeys.BestTime(2).Name },
        { ["--set", StoredKeys.TotalCoins.Name], "KEY=VALUE" },
        { ["--set", "Mode=1", "--print-store"], "--print-store" },
        { ["--ui-script", "no-such-script.txt"], "no-such-script.txt" },
        { ["--scene", "GamePlay", "--opponents", "4"], "--opponents" },
        { ["--scene", "GamePlay", "--opponents", "0"], "--opponents" },
        { ["--scene", "GamePlay", "--opponents", "2", "--difficulty", "insane"], "insane" },
        { ["--scene", "GamePlay", "--difficulty", "easy"], "--difficulty" },
        { ["--opponents", "2"], "--opponents" },
        { ["--scene", "GamePlay", "--mode", "3", "--opponents", "1"], "free mode" },
    };

    /// <summary>
    /// Each row pairs arguments with a word the message must name: the option, the bad value or the
    /// rule broken. Because --data-dir is added after the row, a lone --frames is followed by
    /// another option, which must not be taken as its value. Later rows hold options that are
    /// refused only in combination, such as --difficulty without --opponents.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadCommandLineIsOneSentenceAndExitCodeTwo(string[] args, string mentioned)
    {
        var (code, output, errors) = Capture(() => Launcher.RunCommandLine([.. args, "--data-dir", Folder]));
        Assert.Equal(2, code);
        Assert.DoesNotContain("Usage", output);
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(mentioned, line);
        Assert.EndsWith(".", line);
        // A dot counts as a sentence break only when a space follows, so the one inside
        // no-such-script.txt passes while "Bad. Try again." would fail.
        Assert.DoesNotContain(". ", line.TrimEnd('.')); // one sentence
    }

    /// <summary>Numbers that are not finite or out of range, and options given twice, each with its whole message.</summary>
    public static TheoryData<string[], string> RefusedNumbersAndRepeats => new()
    {
        { ["--seconds", "NaN"], "Option --seconds needs a number of seconds above 0 up to 1000000, not 'NaN'." },
        { ["--seconds", "Infinity"], "Option --seconds needs a number of seconds above 0 up to 1000000, not 'Infinity'." },
        { ["--seconds", "1e309"], "Option --seconds needs a number of seconds above 0 up to 1000000, not '1e309'." },
        { ["--seconds", "1000001"], "Option --seconds needs a number of seconds above 0 up to 1000000, not '1000001'." },
        { ["--scene", "GamePlay", "--pause-at", "NaN"], "Option --pause-at needs a number of seconds from 0 up to 1000000, not 'NaN'." },
        { ["--scene", "GamePlay", "--pause-at", "-Infinity"], "Option --pause-at needs a number of seconds from 0 up to 1000000, not '-Infinity'." },
        { ["--size", "99999x99999"], "Option --size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '99999x99999'." },
        { ["--size", "7681x4320"], "Option --size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '7681x4320'." },
        { ["--size", "+800x600"], "Option --size needs WIDTHxHEIGHT from 320x240 to 7680x4320, not '+800x600'." },
        { ["--frames", "99999999999"], "Option --frames needs a whole number of 1 or more, not '99999999999'." },
        { ["--frames", "5", "--frames", "6"], "Option --frames is given twice." },
        { ["--headless", "--headless"], "Option --headless is given twice." },
        { ["--help", "-h"], "Option -h is given twice." },
        { ["--data-dir", "elsewhere"], "Option --data-dir is given twice." },
        { ["--autoplay", "mouse"], "Option --autoplay takes no value or 'keyboard', not 'mouse'." },
    };

    /// <summary>
    /// The message is compared whole and quotes the value as typed, so 1e309, which is too large
    /// for a double, is not reported as Infinity. The row with --data-dir elsewhere is a repeat
    /// only because the test adds its own --data-dir. The --help -h row shows that both spellings
    /// count as one option, that the later one is named, and that the error wins over printing
    /// help.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNumbersAndRepeats))]
    public void NumbersOutOfRangeAndRepeatedOptionsAreRefused(string[] args, string message)
    {
        var (code, output, errors) = Capture(() => Launcher.RunCommandLine([.. args, "--data-dir", Folder]));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal(message, errors.TrimEnd());
    }

    /// <summary>
    /// There is no assert: the case passes when Parse does not throw. Both size limits are
    /// inclusive, and 1e-3 shows that exponents are read and that small values above the excluded 0
    /// are taken.
    /// </summary>
    [Theory]
    [InlineData("--size", "7680x4320")]
    [InlineData("--size", "320x240")]
    [InlineData("--seconds", "1000000")]
    [InlineData("--seconds", "1e-3")]
    public void NumbersAtTheEdgesOfTheirRangeAreTaken(string option, string value) =>
        Options.Parse([option, value]);

    /// <summary>
    /// The value after --autoplay is optional, so the parser has to look at the next argument:
    /// "keyboard" is consumed as the style, while --headless is left to be read as an option of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, true, false)]
    [InlineData(new[] { "--autoplay", "keyboard" }, true, true)]
    [InlineData(new[] { "--autoplay", "--headless" }, true, false)]
    [InlineData(new[] { "--headless" }, false, false)]
    public void AutoplayTakesAnOptionalKeyboardStyle(string[] args, bool autoplay, bool keyboard)
    {
        var o = Options.Parse(args);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(keyboard, o.KeyboardAutoplay);
    }

    [Fact]
    public void TheGameStartsWithAFolderWhereTheStoreShouldBeAndSaysProgressCannotBeSaved()
    {
        // A directory under the store's file name makes the path exist but impossible to open as a
        // file.
        Directory.CreateDirectory(Path.Combine(Folder, SettingsStore.FileName));
        var (code, output, _) = Capture(() => Launcher.RunCommandLine(["--headless", "--frames", "30", "--data-dir", Folder]));
        Assert.Equal(0, code);
        var notices = output.Split(Environment.NewLine).Where(l => l.Contains("progress can't be saved")).ToList();
        // Comparing the whole list also proves that the notice appears once, not again in each of
        // the 30 frames.
        Assert.Equal([$"Notice: progress can't be saved: '{Path.Combine(Folder, SettingsStore.FileName)}' is a folder, not a file"], notices);
        Assert.Contains("Headless run ended after 30 frames", output);
    }

    [Fact]
    public void PrintStoreOnADamagedStoreSaysSoOnStderrLeavesItAndExitsOne()
    {
        var db = Path.Combine(Folder, SettingsStore.FileName);
        File.WriteAllText(db, "this is not a store\n" + new string('#', 5000));
        var (code, output, errors) = Capture(() => Launcher.RunCommandLine(["--print-store", "--data-dir", Folder]));
        // Exit code 1 stands for a valid command that failed; 2 is kept for input that is refused.
        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Stored settings file '{db}' is damaged", line);
        Assert.EndsWith("it was left as it is and nothing is printed.", line);
        Assert.StartsWith("this is not a store", File.ReadAllText(db));
        // Printing only reads, so the damaged file must stay in place with no *.damaged-* file set
        // beside it.
        Assert.Empty(Directory.GetFiles(Folder, "*.damaged-*"));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsOneSentenceAndExitCodeTwo()
    {
        // A regular file used as the parent makes creating "sub" fail whatever rights the test
        // runs with.
        var blocker = Path.Combine(Folder, "file");
        File.WriteAllText(blocker, "");
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(["--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "sub")]));
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The data folder", line);
        Assert.EndsWith(".", line);
    }

    [Fact]
    public void HelpPrintsUsageAndExitsZero()
    {
        var (code, output, errors) = Capture(() => Launcher.RunCommandLine(["--help"]));
        Assert.Equal(0, code);
        Assert.Contains("--print-store", output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Half a second has to end at frame 30, so a headless run counts 60 frames to the second (0.5
    /// × 60) and does not depend on the wall clock. The count is read from the log in the data
    /// folder, not from stdout.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0.5", 30)]
    [InlineData("--frames", "12", 12)]
    public void AHeadlessRunStopsWhereTheCommandLineSays(string option, string value, int frames)
    {
        var (code, _, _) = Capture(() => Launcher.RunCommandLine(["--headless", option, value, "--data-dir", Folder]));
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(Folder, "skyway.log"));
        Assert.Contains($"Headless run ended after {frames} frames", log);
    }

    [Fact]
    public void SetWritesEachValueInTheTypeItsKeyIsDeclaredWith()
    {
        // --set may be repeated, unlike the options refused as given twice, and for one key the
        // last value wins: TotalCoins ends at -4. Only the first "=" splits key from value, so the
        // user name keeps its own. A separate run prints the store because --set and --print-store
        // are refused together.
        var (setCode, _, setErrors) = Capture(() => Launcher.RunCommandLine(
        [
            "--set", "TotalCoins=2500", "--set", "MusicVolume=0.25", "--set", "UserName=Ada = fast",
            "--set", "UnlockedLevelsTimeTrailMode3=61.5", "--set", "TotalCoins=-4", "--headless", "--scene", "UiGallery", "--frames", "1",
            "--data-dir", Folder,
        ]));
        Assert.Equal("", setErrors);
        Assert.Equal(0, setCode);
        var (code, output, _) = Capture(() => Launcher.RunCommandLine(["--print-store", "--data-dir", Folder]));
        Assert.Equal(0, code);
        string[] expected =
        [
            "MusicVolume\tfloat\t0.25",
            "TotalCoins\tint\t-4",
            "UnlockedLevelsTimeTrailMode3\tfloat\t61.5",
            "UserName\tstring\tAda = fast",
        ];
        // The first scene also seeds the blueprint ledger's counts and reward flags, as every first start does.
        var written = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.Split('\t')[0].EndsWith("BluePrint", StringComparison.Ordinal) && !l.Split('\t')[0].EndsWith("BluePrintBoolValue", StringComparison.Ordinal));
        // Any further key stored by the run, other than the two filtered kinds, would fail this
        // comparison.
        Assert.Equal(expected, written);
    }

    [Theory]
    [InlineData("click PLAY\nexpect Garage\nkey Esc\nexpect CAREER", 0, null)]
    [InlineData("click PLAY\nclick Nowhere", 1, "Nowhere")]
    [InlineData("expect Not on any screen", 1, "Not on any screen")]
    [InlineData("wait 90\nexpect PLAY", 1, "line 1")]
    [InlineData("wait soon", 2, "soon")]
    [InlineData("fly away", 2, "fly")]
    public void AUiScriptPlaysTheMenuHeadlessAndExitsWithItsOutcome(string script, int expectedCode, string? named)
    {
        var file = Path.Combine(Folder, "steps.txt");
        File.WriteAllText(file, script);
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(
            ["--headless", "--scene", "MainMenu", "--set", "firstTime=2", "--ui-script", file, "--seconds", "60", "--data-dir", Folder]));
        Assert.Equal(expectedCode, code);
        // A null name marks the successful script, which must leave stderr empty.
        if (named is null) Assert.Equal("", errors);
        else Assert.Contains(named, errors);
    }
}
