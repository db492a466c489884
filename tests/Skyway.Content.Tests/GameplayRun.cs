using Skyway.Content.Gameplay;
using Skyway.Content.Levels;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>The real "GamePlay" scene, headless, in a data folder of its own, for a stored mode and level.</summary>
internal sealed class GameplayRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-play-").FullName;

    public World World { get; }

    public GameplayRun(int mode, int level, bool autoplay = true)
    {
        var log = new Logger(Path.Combine(_dir, "skyway.log"), console: false);
        var store = SettingsStore.Open(_dir, log);
        store.Set(StoredKeys.Mode, mode);
        store.Set(StoredKeys.CurrentLevel, level);
        World = new World(new WorldOptions { Log = log, Store = store, Seed = 1, RethrowErrors = true }) { IsHeadless = true };
        GameContent.Register(World, new ContentOptions { DataFolder = _dir, Autoplay = autoplay, LevelFolder = LevelFixture.Folder });
        World.Scenes.LoadNow(GamePlayScene.Name);
    }

    /// <summary>The gameplay run of a race level file: its series' mode and its place in the series.</summary>
    public static GameplayRun Of(LevelData level) => new(LevelSchema.ModeOf(level.Series), level.Order - 1);

    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no gameplay controller");

    public bool Won => World.Log.Recent.Any(l => l.EndsWith(" Won", StringComparison.Ordinal));

    public int Crashes => PlayerReviveController.instance?.revive_counter ?? 0;

    /// <summary>Steps frames until <paramref name="stop"/> says so or <paramref name="maxRealSeconds"/> of unscaled time pass.</summary>
    public void Run(double maxRealSeconds, Func<bool> stop, Action? eachFrame = null) =>
        new HeadlessHost(World).Run(maxFrames: (long)(maxRealSeconds * 60.0), stop: () =>
        {
            eachFrame?.Invoke();
            return stop();
        });

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
