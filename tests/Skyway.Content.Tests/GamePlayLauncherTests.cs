using Skyway.Engine;

namespace Skyway.Content.Tests;

/// <summary>The command line straight into a level: the choice is stored where the scene reads it.</summary>
public sealed class GamePlayLauncherTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyway-tests", Guid.NewGuid().ToString("N"));

    public GamePlayLauncherTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Err) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            return (Launcher.RunCommandLine(args), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Mode_level_car_and_scenery_are_stored_and_the_level_runs()
    {
        var (code, err) = Run("--headless", "--data-dir", _folder, "--scene", "GamePlay", "--mode", "2", "--level", "0", "--car", "3", "--map", "1", "--frames", "30");
        Assert.True(code == 0, err);
        using var store = SettingsStore.Open(_folder);
        Assert.Equal(2, store.GetInt("Mode"));
        Assert.Equal(0, store.GetInt("CurrentLevel"));
        Assert.Equal(3, store.GetInt("SelectedVehicle"));
        Assert.Equal(1, store.GetInt("map_is"));
        Assert.Contains("Level 1 Start", File.ReadAllText(Path.Combine(_folder, "analytics.jsonl")));
    }

    [Theory]
    [InlineData("--mode", "7", "--mode")]
    [InlineData("--car", "99", "--car")]
    [InlineData("--map", "4", "--map")]
    [InlineData("--level", "40", "--level")]
    [InlineData("--level", "one", "--level")]
    public void A_choice_outside_the_game_is_one_sentence_and_exit_code_2(string option, string value, string named)
    {
        var (code, err) = Run("--headless", "--data-dir", _folder, "--scene", "GamePlay", option, value, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void Gameplay_options_need_the_gameplay_scene()
    {
        var (code, err) = Run("--headless", "--data-dir", _folder, "--mode", "1", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--scene GamePlay", err);
    }
}
