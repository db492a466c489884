/*
 * Checks the rule for which addresses may be opened in a browser, the answers of the default
 * headless platform, and the hand-over of work from other threads to the world's step.
 */
namespace Skyway.Engine.Tests.Platform;

public sealed class PlatformTests
{
    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://example.org/page?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("calc.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_addresses_go_to_the_browser(string url, bool web) => Assert.Equal(web, DesktopPlatform.IsWebAddress(url));

    [Fact]
    public void A_world_starts_on_the_logging_platform_and_headless_downloads_answer_at_once()
    {
        using var world = new World();
        Assert.IsType<HeadlessPlatform>(world.Platform);
        // A non-null start value lets the null below prove that the callback ran, and did so
        // without a step.
        string? text = "unset";
        world.Platform.DownloadText("https://example.org/", t => text = t);
        Assert.Null(text);
        Assert.True(world.Log.Contains("Download https://example.org/ (no network in a headless run)"));
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_in_the_next_frame_on_the_stepping_thread()
    {
        using var world = new World();
        var services = PlatformServices.Of(world);
        var ranOn = -1;
        await Task.Run(() => services.Post(() => ranOn = Environment.CurrentManagedThreadId)).ConfigureAwait(true);
        // The post has finished by now, but its action must still be waiting for a step.
        Assert.Equal(-1, ranOn);
        // The id is read after the await, because the test may resume on a different thread from
        // the one it began on.
        var stepThread = Environment.CurrentManagedThreadId;
        world.Step(1f / 60f);
        Assert.Equal(stepThread, ranOn);
    }
}
