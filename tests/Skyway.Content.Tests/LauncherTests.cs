using Skyway.Engine;

namespace Skyway.Content.Tests;

public sealed class LauncherTests : LauncherRun
{
    [Fact]
    public void PrintStoreListsEveryKeyWithTypeAndValueSorted()
    {
        using (var store = SettingsStore.Open(Folder))
        {
            store.SetInt("TotalCoins", 2500);
            store.SetFloat("UnlockedLevelsTimeTrailMode3", 20.5f);
            store.SetInt("UnlockedLevelsTimeTrailMode", 4);
            store.SetString("UserName", "Ada Racer");
            store.SetInt("1stSkip", 1);
            store.SetInt("Speed Legend", 1);
            store.SetFloat("MusicVolume", 0.1f);
            store.SetInt("Mode", -3);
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
        Assert.Equal(expected, output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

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
        { ["--set", "TotalCoins=lots"], "TotalCoins" },
        { ["--set", "MusicVolume=loud"], "MusicVolume" },
        { ["--set", "UnlockedLevelsTimeTrailMode2=fast"], "UnlockedLevelsTimeTrailMode2" },
        { ["--set", "TotalCoins"], "KEY=VALUE" },
        { ["--ui-script", "no-such-script.txt"], "no-such-script.txt" },
    };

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
        Assert.DoesNotContain(". ", line.TrimEnd('.')); // one sentence
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsOneSentenceAndExitCodeTwo()
    {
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
        var (code, output, errors) = Capture(() => Launcher.RunCommandLine(
        [
            "--set", "TotalCoins=2500", "--set", "MusicVolume=0.25", "--set", "UserName=Ada = fast",
            "--set", "UnlockedLevelsTimeTrailMode3=61.5", "--set", "TotalCoins=-4", "--print-store", "--data-dir", Folder,
        ]));
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        string[] expected =
        [
            "MusicVolume\tfloat\t0.25",
            "TotalCoins\tint\t-4",
            "UnlockedLevelsTimeTrailMode3\tfloat\t61.5",
            "UserName\tstring\tAda = fast",
        ];
        Assert.Equal(expected, output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("click PLAY\nexpect Garage\nkey Esc\nexpect CAREER", 0, null)]
    [InlineData("click PLAY\nclick Nowhere", 1, "Nowhere")]
    [InlineData("expect Not on any screen", 1, "Not on any screen")]
    [InlineData("wait soon", 2, "soon")]
    [InlineData("fly away", 2, "fly")]
    public void AUiScriptPlaysTheMenuHeadlessAndExitsWithItsOutcome(string script, int expectedCode, string? named)
    {
        var file = Path.Combine(Folder, "steps.txt");
        File.WriteAllText(file, script);
        var (code, _, errors) = Capture(() => Launcher.RunCommandLine(
            ["--headless", "--scene", "MainMenu", "--set", "firstTime=2", "--ui-script", file, "--seconds", "60", "--data-dir", Folder]));
        Assert.Equal(expectedCode, code);
        if (named is null) Assert.Equal("", errors);
        else Assert.Contains(named, errors);
    }
}
