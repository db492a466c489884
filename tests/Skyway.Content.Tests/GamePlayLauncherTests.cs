/*
 * Runs whole command lines through the launcher inside the test process and checks the exit code,
 * the error text and what is left in the data folder. Good choices are read back from the settings
 * store and the analytics file, while bad ones must end with code 2 and a short error.
 */
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The command line straight into a level: the choice is stored where the scene reads it.</summary>
[Collection(ProcessConsole.Name)]
public sealed class GamePlayLauncherTests : LauncherRun
{
    /// <summary>
    /// Standard output is dropped; the tests judge a run by its code and its error text alone.
    /// </summary>
    private static (int Code, string Err) Run(params string[] args)
    {
        var (code, _, err) = Capture(() => Launcher.RunCommandLine(args));
        return (code, err);
    }

    [Fact]
    public void Mode_level_car_and_scenery_are_stored_and_the_level_runs()
    {
        var (code, err) = Run("--headless", "--data-dir", Folder, "--scene", "GamePlay", "--mode", "2", "--level", "0", "--car", "3", "--map", "1", "--frames", "30");
        Assert.True(code == 0, err);
        // Opened only after the launcher has returned, so the values come from what it saved in
        // the folder.
        using var store = SettingsStore.Open(Folder);
        Assert.Equal(2, store.Get(StoredKeys.Mode));
        Assert.Equal(0, store.Get(StoredKeys.CurrentLevel));
        Assert.Equal(3, store.Get(StoredKeys.SelectedVehicle));
        Assert.Equal(1, store.Get(StoredKeys.MapIs));
        // Level 0 on the command line is the first of the series, which texts for people call
        // Level 1.
        Assert.Contains("Level 1 Start", File.ReadAllText(Path.Combine(Folder, "analytics.jsonl")));
    }

    [Theory]
    [InlineData("--mode", "7", "--mode")]
    [InlineData("--car", "99", "--car")]
    [InlineData("--map", "4", "--map")]
    [InlineData("--level", "40", "--level")]
    [InlineData("--level", "one", "--level")]
    public void A_choice_outside_the_game_is_one_sentence_and_exit_code_2(string option, string value, string named)
    {
        var (code, err) = Run("--headless", "--data-dir", Folder, "--scene", "GamePlay", option, value, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        // The trim comes first because the line break at the end would otherwise count as a
        // second, empty line.
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void Gameplay_options_need_the_gameplay_scene()
    {
        var (code, err) = Run("--headless", "--data-dir", Folder, "--mode", "1", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--scene GamePlay", err);
    }
}
