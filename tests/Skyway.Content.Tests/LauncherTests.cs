using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

[Collection(ProcessConsole.Name)]
public sealed class LauncherTests : LauncherRun
{
    [Fact]
    public void PrintStoreListsEveryKeyWithTypeAndValueSorted()
    {
        using (var store = SettingsStore.Open(Folder))
        {
            store.Set(StoredKeys.TotalCoins, 2500);
            store.Set(StoredKeys.BestTime(3), 20.5f);
            store.Set(StoredKeys.UnlockedLevelsTimeTrailMode, 4);
            store.Set(StoredKeys.UserName, "Ada Racer");
            store.Set(StoredKeys._1stSkip, 1);
            store.Set(StoredKeys.SpeedLegend, 1);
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
}
