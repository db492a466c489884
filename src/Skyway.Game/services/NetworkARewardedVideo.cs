/*
 * The rewarded video object belongs to network A's service; this behaviour borrows it, attaches
 * log handlers and requests a load on its first run. Showing and loading are separate:
 * ShowRewardedVideo plays only what is already loaded, and the closed handler only logs, so
 * another load takes another call to RequestRewardBasedVideo. OnDestroyed detaches the handlers
 * but leaves the video itself alone.
 */
namespace Skyway.Game;

/// <summary>Network A's rewarded video: one loaded when the scene starts, shown on request; it only logs, it grants nothing.</summary>
public sealed class NetworkARewardedVideo : Behaviour
{
    /// <summary>Network A's rewarded unit; empty uses the configured one.</summary>
    public string rewardedUnitId = "";
    public NetworkARewardedVideoAd? rewardBasedVideo { get; private set; }

    protected override void OnFirstRun()
    {
        if (World.Services.Find<AdNetworks>() is not { } n) return;
        n.NetworkA.Initialize();
        var video = n.NetworkA.RewardedVideo;
        // The handlers go on before the request at the end, so the outcome of the first load is
        // logged too.
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        // Must be set before the request below, which returns at once while this field is null.
        rewardBasedVideo = video;
        RequestRewardBasedVideo();
    }

    protected override void OnDestroyed()
    {
        // Null here means the first run found no ad networks or never happened, so there is
        // nothing to detach.
        if (rewardBasedVideo is not { } video) return;
        video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= HandleRewardBasedVideoOpened;
        video.OnAdStarted -= HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    public void RequestRewardBasedVideo()
    {
        if (rewardBasedVideo is null || World.Services.Find<AdNetworks>() is not { } n) return;
        rewardBasedVideo.LoadAd(rewardedUnitId.Length > 0 ? rewardedUnitId : n.Settings.NetworkARewardedUnit);
    }

    /// <summary>
    /// When nothing is loaded this only logs; it does not start a load.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (rewardBasedVideo?.IsLoaded() == true)
        {
            rewardBasedVideo.Show();
            Log("RewardedVideoIsCalling");
        }
        else Log("RewardedVideoIsNotCalling");
    }

    private void HandleRewardBasedVideoLoaded() => Log("HandleRewardBasedVideoLoaded event received");
    private void HandleRewardBasedVideoFailedToLoad(string message) => Log(_failed.Of(message));
    private readonly MessageLines _failed = new("HandleRewardBasedVideoFailedToLoad event received with message: ");
    private void HandleRewardBasedVideoOpened() => Log("HandleRewardBasedVideoOpened event received");
    private void HandleRewardBasedVideoStarted() => Log("HandleRewardBasedVideoStarted event received");
    private void HandleRewardBasedVideoClosed() => Log("HandleRewardBasedVideoClosed event received");
    private void HandleRewardBasedVideoLeftApplication() => Log("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>
    /// The invariant culture keeps the logged amount the same whatever the device's language
    /// settings.
    /// </summary>
    private void HandleRewardBasedVideoRewarded(NetworkAReward reward) =>
        Log("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
}
