using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The real gameplay scene in a script: the game's scenes registered, analytics in the script's data folder.</summary>
public sealed class GamePlayFixture : IDisposable
{
    public GameScript Script { get; }

    /// <param name="ads">The data folder's ads.json (how the stand-in ad providers behave), if any.</param>
    public GamePlayFixture(bool autoplay = false, bool driveOffEdge = false, Action<SettingsStore>? preset = null, bool keyboard = false,
        string? ads = null)
    {
        Script = new GameScript((w, folder) =>
        {
            if (ads is not null) File.WriteAllText(Path.Combine(folder, Skyway.Services.AdSettings.FileName), ads);
            GameContent.Register(w, new ContentOptions
            {
                DataFolder = folder,
                Autoplay = autoplay || keyboard,
                KeyboardAutoplay = keyboard,
                DriveOffEdge = driveOffEdge,
            });
        });
        preset?.Invoke(Script.Store);
    }

    public World World => Script.World;
    public SettingsStore Store => Script.Store;
    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("No gameplay controller.");
    public UIManager Ui => UIManager.instance ?? throw new InvalidOperationException("No UI controller.");
    public PlayerReviveController Revive => PlayerReviveController.instance ?? throw new InvalidOperationException("No revive controller.");

    public string AnalyticsFile => Path.Combine(Script.DataFolder, "analytics.jsonl");

    /// <summary>The analytics texts written so far, in order.</summary>
    public List<string> AnalyticsTexts() =>
        File.Exists(AnalyticsFile)
            ? File.ReadAllLines(AnalyticsFile).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("text").GetString() ?? "").ToList()
            : new List<string>();

    /// <summary>Loads GamePlay and runs its first frames: the level is built and the car spawned.</summary>
    public GamePlayFixture Start()
    {
        Script.Load(GamePlayScene.Name);
        Script.Frames(2);
        return this;
    }

    public void Dispose() => Script.Dispose();
}
