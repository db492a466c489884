/*
 * Checks the AdScreen component that puts full-screen ads over the game: it freezes time and
 * sound, handles Esc, holds back scene loads, refuses a second ad and times videos. Once added to
 * the scene it presents the ads in place of the rig's held presenter, so the tests show an ad
 * through AdsCalling or network B, run frames and then look at the screen and the world. Closing
 * the ad is what gives the game its state back.
 */
using Skyway.Engine;
using Skyway.Services;

namespace Skyway.Game.Tests.Services;

public class AdScreenTests
{
    /// <summary>
    /// The caller owns the rig and must dispose it, which is why the tests bind it to a using
    /// variable right after the call.
    /// </summary>
    private static (AdRig Rig, AdScreen Screen) Build()
    {
        var rig = new AdRig();
        var screen = rig.F.Create("AdScreen").AddComponent<AdScreen>();
        return (rig, screen);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]   // a pause: frozen, its button click still heard
    [InlineData(0f, 0f)]   // a car-change break
    public void While_an_ad_is_up_the_game_is_stopped_and_silent_and_gets_back_what_it_had(float timeScale, float volume)
    {
        var (rig, screen) = Build();
        using var _ = rig;
        rig.Calling.ShowAds_NetworkB();
        // The moment that asked for the ad sets its clock and sound in the same frame.
        rig.W.Time.TimeScale = timeScale;
        rig.W.ListenerVolume = volume;
        rig.F.Step(3);
        Assert.True(screen.IsShowing);
        Assert.Equal((0f, 0f), (rig.W.Time.TimeScale, rig.W.ListenerVolume));
        screen.Close(false);
        // Restored within Close, before another frame runs. With a pause (0, 1) the clock stays
        // frozen after the ad, so the values put back are those set after the show call and not a
        // fixed running state.
        Assert.Equal((timeScale, volume), (rig.W.Time.TimeScale, rig.W.ListenerVolume));
    }

    [Theory]
    [InlineData(1f, true)]   // the close button not shown yet: Esc does nothing
    [InlineData(3.5f, false)] // shown: Esc closes the card as the button would
    public void Esc_closes_an_interstitial_once_its_close_button_shows(float secondsUp, bool stillShowing)
    {
        var rig = new AdRig();
        using var _ = rig;
        var card = rig.F.Create("Interstitial");
        var close = rig.F.Create("Close", parent: card).AddComponent<UiButton>();
        // Built by hand because Esc depends on the close button, which Build leaves unset.
        var screen = rig.F.Create("AdScreen").AddComponent<AdScreen>(s => { s.Interstitial = card; s.CloseButton = close; });
        rig.Calling.ShowAds_NetworkB();
        // A panel under the ad that Esc would close: the Esc meant for the ad leaves it open.
        var panel = rig.F.Create("Panel");
        rig.F.Create("Back").AddComponent<PanelBackKey>(k => k.Panels.Add(panel));
        rig.F.Run(secondsUp);
        Assert.True(screen.IsShowing);
        Esc(rig);
        Assert.Equal(stillShowing, screen.IsShowing);
        Assert.True(panel.ActiveSelf);
        if (stillShowing) return;
        Esc(rig); // the next Esc is the menu's again
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Press and release each get a frame, so a following call counts as a new key press and not as
    /// the same key still held.
    /// </summary>
    private static void Esc(AdRig rig)
    {
        rig.W.Input.SetKey(Key.Escape, true);
        rig.F.Step(1);
        rig.W.Input.SetKey(Key.Escape, false);
        rig.F.Step(1);
    }

    [Fact]
    public void Esc_does_not_cut_a_rewarded_video_short()
    {
        var (rig, screen) = Build();
        using var _ = rig;
        rig.Networks.NetworkB.Show(NetworkBStandIn.RewardedPlacement);
        // Well inside the rig's one-second video, so the ad is still playing when Esc goes down.
        rig.F.Run(0.3f);
        rig.W.Input.SetKey(Key.Escape, true);
        rig.F.Step(1);
        Assert.True(screen.IsShowing);
    }

    [Fact]
    public void A_scene_load_waits_behind_the_ad_and_goes_on_when_it_closes()
    {
        var (rig, screen) = Build();
        using var _ = rig;
        rig.W.Scenes.Register("Next", (w, s) => w.CreateObject("NextMarker"));
        rig.Calling.ShowAds_NetworkB();
        rig.W.Scenes.LoadInBackground("Next");
        // Enough frames for the load to have gone through if the ad were not holding it back;
        // after Close two are enough.
        rig.F.Step(5);
        Assert.Null(rig.W.Find("NextMarker"));
        screen.Close(false);
        rig.F.Step(2);
        Assert.NotNull(rig.W.Find("NextMarker"));
    }

    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_is_up()
    {
        var (rig, screen) = Build();
        using var _ = rig;
        rig.Calling.ShowAds_NetworkB();
        rig.Calling.ShowAds_NetworkA();
        rig.F.Step(2);
        Assert.Equal(AdProvider.NetworkB, screen.Current?.Provider);
        // The refusal is reported as a failed show, so network A's caller hears of it while the ad
        // on screen stays.
        Assert.Contains(rig.Networks.Events, e => e is { Provider: AdProvider.NetworkA, Event: "failed", Detail: "cannot show now" });
    }

    [Fact]
    public void A_video_counts_down_in_real_time_and_then_closes_as_watched()
    {
        var (rig, screen) = Build();
        using var _ = rig;
        var watched = new List<bool>();
        rig.Networks.NetworkB.AddListener(new Finished(watched));
        rig.Networks.NetworkB.Show(NetworkBStandIn.RewardedPlacement);
        rig.F.Run(0.5f);
        Assert.True(screen.IsShowing);
        // Nobody presses close: after the one-second video and its end card the screen must shut
        // by itself. The single true in the list also shows that the finish is reported once.
        rig.F.Run(1f + AdScreen.EndCardSeconds + 0.2f);
        Assert.False(screen.IsShowing);
        Assert.Equal([true], watched);
    }

    private sealed class Finished(List<bool> into) : INetworkBListener
    {
        public void OnNetworkBReady(string placementId) { }
        public void OnNetworkBDidStart(string placementId) { }
        public void OnNetworkBDidFinish(string placementId, ShowResult result) => into.Add(result == ShowResult.Finished);
        public void OnNetworkBDidError(string message) { }
    }
}
