/*
 * Checks that a rewarded video pays coins only when it is watched to the end, and that the offer's
 * button and no-video look follow whether network B has a video. Build wires a small offer panel,
 * ShowRewardedVideo notes the amount to pay, and CloseAd ends the video so that the finish
 * callback can pay it into TotalCoins. The last test covers network A's video, which only logs its
 * reward.
 */
using Skyway.Engine;
using Skyway.Services;

namespace Skyway.Game.Tests.Services;

public class RewardedVideoTests
{
    private sealed class Offer
    {
        public required RewardedVideoForNetworkB Video;
        public required UiButton Button;
        /// <summary>
        /// Available is the button's own object, so hiding it takes the button away with it.
        /// </summary>
        public required SceneObject Available, NoVideo;
        public required UiText Balance;
    }

    /// <summary>
    /// NoVideoPanel is added before the video component because that one is handed a reference to
    /// it. The closing half second lets the components start and the button settle on the
    /// provider's state.
    /// </summary>
    private static Offer Build(AdRig rig)
    {
        var o = rig.F.Create("Offer");
        var button = rig.F.Create("Watch", parent: o).AddComponent<UiButton>();
        var none = rig.F.Create("NoVideo", parent: o);
        var balance = rig.F.Create("Coins", parent: o).AddComponent<UiText>();
        var looks = o.AddComponent<NoVideoPanel>(n => { n.VideoAvailable = button.Object; n.noVideoAvailable = none; });
        var video = o.AddComponent<RewardedVideoForNetworkB>(v => { v.myButton = button; v.noVideo = looks; v.topbarcoins = balance; });
        rig.F.Run(0.5f);
        return new Offer { Video = video, Button = button, Available = button.Object, NoVideo = none, Balance = balance };
    }

    [Fact]
    public void A_coin_video_watched_to_the_end_pays_its_amount_once_even_if_finished_is_reported_twice()
    {
        using var rig = new AdRig();
        rig.W.Store.Set(StoredKeys.TotalCoins, 100);
        var offer = Build(rig);
        offer.Video.ShowRewardedVideo(500);
        Assert.Equal(AdFormat.RewardedVideo, rig.Screen.Up?.Format);
        rig.CloseAd(watched: true);
        // Repeats the finish callback by hand. The amount is used up by the first one, so the
        // balance is 100 + 500 = 600 and not 1100.
        offer.Video.OnNetworkBDidFinish(NetworkBStandIn.RewardedPlacement, ShowResult.Finished);
        Assert.Equal(600, rig.W.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal("600", offer.Balance.Text);
        Assert.Equal(1, rig.W.Log.Count("Ads Successfully Shown"));
        Assert.Single(rig.Networks.Events, e => e.Event == "rewarded");
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_watched_pays_what_it_was_asked_for()
    {
        using var rig = new AdRig();
        var offer = Build(rig);
        offer.Video.ShowRewardedVideo(500);
        rig.CloseAd(watched: false);
        Assert.Equal(0, rig.W.Store.Get(StoredKeys.TotalCoins));
        Assert.False(rig.W.Log.Contains("Ads Successfully Shown"));
        offer.Video.ShowRewardedVideo(250);
        rig.CloseAd(watched: true);
        // 250 and not 750: the amount of the abandoned video must not carry over into the next
        // one.
        Assert.Equal(250, rig.W.Store.Get(StoredKeys.TotalCoins));
    }

    [Fact]
    public void A_failed_video_logs_its_warning_and_pays_nothing()
    {
        using var rig = new AdRig();
        var offer = Build(rig);
        offer.Video.ShowRewardedVideo(500);
        rig.Screen.Up!.Finish(true);
        // Comes before the frames that deliver the watched result of the Finish above. The failure
        // drops the pending 500, so the late result finds nothing to pay. The placement id plays
        // no part in this.
        offer.Video.OnNetworkBDidFinish("other", ShowResult.Failed);
        rig.F.Run(0.5f);
        Assert.True(rig.W.Log.Contains("The ad did not finish due to an error."));
        Assert.Equal(0, rig.W.Store.Get(StoredKeys.TotalCoins));
    }

    [Fact]
    public void A_revive_video_pays_no_coins_of_an_earlier_coin_video()
    {
        using var rig = new AdRig();
        var offer = Build(rig);
        offer.Video.ShowRewardedVideo(500);
        rig.CloseAd(watched: true);
        offer.Video.ShowRewardedVideoandReview();
        rig.CloseAd(watched: true);
        Assert.Equal(500, rig.W.Store.Get(StoredKeys.TotalCoins));
        // A revive video goes through the same finish callback, so it has to set the grant to zero
        // or the earlier 500 would be paid again.
        Assert.Equal(0, offer.Video.LastGrant);
    }

    [Fact]
    public void With_no_video_ready_the_no_video_look_replaces_the_button_and_pressing_starts_nothing()
    {
        using var rig = new AdRig(b: false);
        var offer = Build(rig);
        Assert.False(offer.Button.Interactable);
        Assert.False(offer.Available.ActiveSelf);
        Assert.True(offer.NoVideo.ActiveSelf);
        // Called directly, past the disabled button, to show that the method itself checks for a
        // ready video.
        offer.Video.ShowRewardedVideoandReview();
        Assert.Empty(rig.Screen.Shown);
    }

    [Fact]
    public void The_button_is_usable_once_a_video_is_ready_and_not_while_one_plays()
    {
        using var rig = new AdRig();
        var offer = Build(rig);
        Assert.True(offer.Button.Interactable);
        Assert.True(offer.Available.ActiveSelf);
        offer.Video.ShowRewardedVideo(10);
        // The button follows the provider's state as frames run, so one frame is needed before it
        // turns off.
        rig.F.Step();
        Assert.False(offer.Button.Interactable);
        rig.CloseAd();
        Assert.True(offer.Button.Interactable, "network B has the next video loaded");
    }

    [Fact]
    public void Network_A_video_logs_its_events_and_grants_nothing()
    {
        using var rig = new AdRig();
        var a = rig.F.Create("A").AddComponent<NetworkARewardedVideo>();
        rig.F.Run(0.5f);
        a.ShowRewardedVideo();
        rig.CloseAd(watched: true);
        a.ShowRewardedVideo();
        var log = rig.W.Log.Recent;
        Assert.Contains("HandleRewardBasedVideoLoaded event received", log);
        Assert.Contains("RewardedVideoIsCalling", log);
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 10 coins", log);
        Assert.Contains("HandleRewardBasedVideoClosed event received", log);
        // CloseAd has run far longer than the load latency, yet the second call finds no video:
        // closing one does not bring the next for this component.
        Assert.Equal("RewardedVideoIsNotCalling", log.Last(l => l.StartsWith("RewardedVideoIs")));
        Assert.Equal(0, rig.W.Store.Get(StoredKeys.TotalCoins));
    }
}
