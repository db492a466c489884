using Skyway.Engine;

namespace Skyway.Game.Tests.Garage;

/// <summary>The rewarded video's stand-in: the grant runs only for a video watched to the end.</summary>
public sealed class RewardedVideoTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(3.2f, false, 1)] // watched to the end
    [InlineData(1.5f, false, 0)] // still playing
    [InlineData(1.5f, true, 0)]  // closed early
    public void The_grant_follows_a_whole_video_only(float seconds, bool closeEarly, int grants)
    {
        var panel = _f.Create("Video");
        panel.SetActive(false);
        var video = _f.Create("Shop").AddComponent<RewardedVideoStandIn>(v => { v.Panel = panel; v.Seconds = 3f; });
        var granted = 0;
        video.Show(() => granted++);
        video.Show(() => granted += 10); // a second press while one plays changes nothing
        Assert.True(panel.ActiveSelf);
        if (closeEarly)
        {
            _f.Run(0.5f);
            video.Close();
        }
        _f.Run(seconds);
        Assert.Equal(grants, granted);
        Assert.Equal(grants == 0 && !closeEarly, panel.ActiveSelf);
        Assert.Equal(grants == 1 || closeEarly, video.IsReady);
    }
}
