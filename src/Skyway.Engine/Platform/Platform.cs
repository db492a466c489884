using System.Collections.Concurrent;

namespace Skyway.Engine;

/// <summary>What the device offers beyond the game itself: a browser and the network.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser.</summary>
    void OpenUrl(string url);

    /// <summary>
    /// Reads a web page as text without holding up the frame. <paramref name="done"/> runs on the
    /// game's thread with the text, or with null when the page could not be read.
    /// </summary>
    void DownloadText(string url, Action<string?> done);
}

/// <summary>Tests and headless runs: nothing leaves the machine, each request is logged.</summary>
public sealed class HeadlessPlatform(Logger log) : IPlatform
{
    public void OpenUrl(string url) => log.Line("Open URL " + url);

    public void DownloadText(string url, Action<string?> done)
    {
        log.Line("Download " + url + " (no network in a headless run)");
        done(null);
    }
}

/// <summary>The world's platform and the queue that brings finished requests back to the game's thread.</summary>
public sealed class PlatformServices : IWorldSystem
{
    private readonly ConcurrentQueue<Action> _posted = new();

    private PlatformServices(World world) => Current = new HeadlessPlatform(world.Log);

    public IPlatform Current { get; set; }

    public static PlatformServices Of(World world)
    {
        var s = world.GetSystem<PlatformServices>();
        if (s is not null) return s;
        s = new PlatformServices(world);
        world.Systems.Add(s);
        return s;
    }

    /// <summary>Runs <paramref name="action"/> during the next frame; callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void Frame(World world)
    {
        while (_posted.TryDequeue(out var action)) action();
    }
}

public static class PlatformExtensions
{
    extension(World world)
    {
        /// <summary>The device's browser and network; a logging stand-in unless the host installs the real one.</summary>
        public IPlatform Platform
        {
            get => PlatformServices.Of(world).Current;
            set => PlatformServices.Of(world).Current = value;
        }
    }
}
