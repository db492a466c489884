using System.Diagnostics;

namespace Skyway.Engine;

/// <summary>The desktop's browser and network. Only http and https addresses are handed on.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);
    private readonly Logger _log;
    private readonly PlatformServices _services;
    private readonly HttpClient _http = new() { Timeout = DownloadTimeout };

    public DesktopPlatform(World world)
    {
        _log = world.Log;
        _services = PlatformServices.Of(world);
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
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Line("Could not open " + url + ": " + e.Message);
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
