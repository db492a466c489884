using Skyway.Game;
using Skyway.Content;
using Skyway.Content.Levels;
using Skyway.Engine;

namespace Skyway.Content.Tests;

/// <summary>Level files for tests: the real ones, and small ones written inline.</summary>
internal static class LevelFixture
{
    public static string Folder => LevelLibrary.FindFolder(AppContext.BaseDirectory)
                                   ?? throw new DirectoryNotFoundException("assets/levels not found above the test folder");

    public static string[] RealFiles => Directory.GetFiles(Folder, "*.json").Select(Path.GetFileName).OrderBy(x => x).ToArray()!;

    /// <summary>The levels with a finish: every real file but the free-mode segments.</summary>
    public static string[] RaceFiles => RealFiles.Where(f => LevelLoader.Read(Path.Combine(Folder, f)).Series != LevelSeries.Free).ToArray();

    /// <summary>A small valid level; tests break it in one place.</summary>
    public const string Minimal = """
        {
          "name": "Tiny",
          "series": "challenge",
          "order": 1,
          "introCamera": { "points": [ { "at": 0, "up": 5, "lookAt": 20 }, { "at": 40, "side": 10, "up": 8, "lookAt": 60 } ] },
          "track": [
            { "type": "straight", "id": "a", "length": 40 },
            { "type": "ramp", "id": "kick", "length": 20, "rise": 3 },
            { "type": "gap", "length": 12, "drop": 1 },
            { "type": "landing", "length": 20, "drop": 2 },
            { "type": "straight", "id": "home", "length": 60 }
          ],
          "elements": [
            { "type": "checkpoint", "at": 20 },
            { "type": "coins", "at": 5, "count": 3 },
            { "type": "finish", "piece": "home", "at": -45 }
          ]
        }
        """;

    public static World NewWorld(int seed = 1) => new(new WorldOptions { RethrowErrors = true, Seed = seed });

    /// <summary>Builds the Drive scene for a level and steps it until the car finishes or <paramref name="maxGameSeconds"/> pass.</summary>
    public static (World World, DriveSession Session) Drive(string levelFile, float maxGameSeconds, Action<World, DriveSession>? eachFrame = null)
    {
        var world = NewWorld();
        DriveSession? session = null;
        world.Scenes.Register("Drive", (w, _) => session = DriveScene.Build(w, new ContentOptions
        {
            LevelFile = Path.Combine(Folder, levelFile),
            Autoplay = true,
        }));
        world.Scenes.LoadNow("Drive");
        var host = new HeadlessHost(world);
        host.Run(maxFrames: (long)(maxGameSeconds * 60f), stop: () =>
        {
            eachFrame?.Invoke(world, session!);
            return session!.Finished || session.Crashes > 0;
        });
        return (world, session!);
    }
}
