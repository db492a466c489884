/*
 * Checks two components that reach the web through the world's IPlatform: a button that opens a
 * store page and a translator that downloads one. The constructor installs RecordingPlatform,
 * which only notes each request, so nothing leaves the test. Downloads stay pending until the test
 * calls the saved callback itself.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

/// <summary>The cross-promotion button and the translation reader, on a recording platform.</summary>
public sealed class WebLinkTests : IDisposable
{
    private sealed class RecordingPlatform : IPlatform
    {
        public readonly List<string> Opened = new();
        public readonly List<(string Url, Action<string?> Done)> Downloads = new();

        public void OpenUrl(string url) => Opened.Add(url);

        /// <summary>
        /// Keeping the callback instead of calling it lets a test look at the state between request
        /// and answer, then choose the result; null stands for a page that could not be read.
        /// </summary>
        public void DownloadText(string url, Action<string?> done) => Downloads.Add((url, done));
    }

    private readonly Fixture _f = new();
    private readonly RecordingPlatform _platform = new();

    public WebLinkTests() => _f.World.Platform = _platform;

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("https://store.example/app?id=skyway.other", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void The_cross_promotion_button_opens_the_configured_store_page(string url, bool opened)
    {
        var button = _f.Create("MoreGames").AddComponent<OpenCP_Script>(o => o.url = url);
        button.Open_CP();
        // Comparing the whole list also rules out a second opening. An empty or blank address
        // opens nothing and must leave a log line instead.
        Assert.Equal(opened ? [url] : Array.Empty<string>(), _platform.Opened);
        Assert.Equal(!opened, _f.World.Log.Contains("No store page set for the cross-promotion"));
    }

    [Fact]
    public void Headless_the_store_page_is_only_logged()
    {
        // Replaces the recorder from the constructor before the button exists, and shares the
        // world's log so the request can be read there.
        _f.World.Platform = new HeadlessPlatform(_f.World.Log);
        _f.Create("MoreGames").AddComponent<OpenCP_Script>(o => o.url = "https://store.example/x").Open_CP();
        Assert.True(_f.World.Log.Contains("Open URL https://store.example/x"));
    }

    [Theory]
    [InlineData("Bonjour, comment allez-vous ?", "Bonjour, comment allez-vous ?")]
    [InlineData(null, "The translation page could not be read")]
    public void The_translator_asks_for_its_sentence_and_logs_what_comes_back(string? page, string line)
    {
        _f.Create("Translator").AddComponent<AutoTranslator_Script>(a => a.address = "https://translate.example/?q=");
        _f.Step();
        var (url, done) = Assert.Single(_platform.Downloads);
        // The sentence is escaped before it joins the address: the comma becomes %2C, spaces %20
        // and the question mark %3F.
        Assert.Equal("https://translate.example/?q=Hello%2C%20how%20are%20you%3F", url);
        // The frame went on while the page was on its way.
        Assert.False(_f.World.Log.Contains(line));
        done(page);
        Assert.True(_f.World.Log.Contains(line));
    }

    [Fact]
    public void Without_an_address_the_translator_asks_for_nothing()
    {
        _f.Create("Translator").AddComponent<AutoTranslator_Script>();
        _f.Step();
        Assert.Empty(_platform.Downloads);
        Assert.True(_f.World.Log.Contains("No translation page set"));
    }
}
