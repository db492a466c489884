using System.Diagnostics;

namespace Skyway.Engine;

/// <summary>The desktop's browser and network. Only http and https addresses are handed on.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);
    private readonly Logger _log;
    private readonly Notices _notices;
    private readonly PlatformServices _services;
    private readonly HttpClient _http = new() { Timeout = DownloadTimeout };

    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="start">Starts a process (tests look at what would be started).</param>
    public DesktopPlatform(World world, Func<ProcessStartInfo, Process?>? start = null)
    {
        _log = world.Log;
        _notices = world.Notices;
        _services = PlatformServices.Of(world);
        _start = start ?? Process.Start;
    }

    /// <summary>
    /// How the desktop opens an address: the desktop's opener program with the address as its
    /// one argument, never through a shell, so nothing in the address is read as a command.
    /// </summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            _log.Line("Not opened, not a web address: " + url);
            return;
        }
        try
        {
            using var _ = _start(OpenerFor(url));
            _log.Line("Opened " + url);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Line("Could not open " + url + ": " + e.Message);
            // A button that does nothing looks broken: say why, and where the page is.
            _notices.Show("No web browser could be opened for " + url);
        }
    }

    public void DownloadText(string url, Action<string?> done)
    {
        if (!IsWebAddress(url))
        {
            _log.Line("Not downloaded, not a web address: " + url);
            done(null);
            return;
        }
        _ = Fetch(url, done);
    }

    private async Task Fetch(string url, Action<string?> done)
    {
        string? text = null;
        try
        {
            text = await _http.GetStringAsync(url).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _services.Post(() => _log.Line("Could not download " + url + ": " + e.Message));
        }
        _services.Post(() => done(text));
    }

    public void Dispose() => _http.Dispose();
}
