using Skyway.Content;
using Skyway.Engine;

namespace Skyway;

/// <summary>Builds the world the options ask for and runs it in the right host.</summary>
public static class Launcher
{
    public static int Run(Options options)
    {
        var dataDir = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder '{dataDir}' cannot be created: {e.Message}");
            return 2;
        }

        using var log = new Logger(Path.Combine(dataDir, "skyway.log"), console: !options.PrintStore);
        var store = SettingsStore.Open(dataDir, log);
        if (options.PrintStore)
        {
            foreach (var (key, type, value) in store.Entries()) Console.WriteLine($"{key}\t{type}\t{value}");
            store.Dispose();
            return 0;
        }

        using var world = new World(new WorldOptions { Log = log, Store = store, Seed = options.Seed });
        world.IsHeadless = options.Headless;
        if (options.Quality is { } quality) world.Render.Quality = quality;
        GameContent.Register(world, new ContentOptions { DataFolder = dataDir });

        var scene = options.Scene ?? GameContent.FirstScene;
        if (!world.Scenes.Has(scene))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}' (known: {string.Join(", ", world.Scenes.Registered)}).");
            return 2;
        }
        log.Line($"Skyway starting: scene {scene}, data in {dataDir}, {(options.Headless ? "headless" : "windowed")}.");
        world.Scenes.LoadNow(scene);

        if (options.Headless)
        {
            var host = new HeadlessHost(world);
            host.Run(options.Frames ?? long.MaxValue, options.Seconds ?? double.MaxValue);
            return world.ExitCode;
        }
        var desktop = new DesktopHost(world, new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Skyway",
            Screenshot = options.Screenshot,
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
        });
        return desktop.Run();
    }
}
