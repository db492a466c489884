/*
 * Pins which ad provider the entry points of AdsCalling show, how its RoundRobin counter moves and
 * when a new network A interstitial is requested. The tests build an AdRig whose providers either
 * fill or fail, trigger a show and read the outcome from the held presenter, the network event
 * list or the log. Loads finish only as frames run, so CloseAd or F.Run has to come before a step
 * that needs a reloaded ad. Further tests cover the mediation index mapping, native ad layout and
 * the consent step that starts mediation.
 */
using Skyway.Services;

namespace Skyway.Game.Tests.Services;

public class AdPolicyTests
{
    public enum Entry { NetworkA, NetworkB, RoundRobin, RoundRobinPause }

    private const AdProvider A = AdProvider.NetworkA, B = AdProvider.NetworkB, M = AdProvider.Mediation;

    /// <summary>
    /// Turns a table value into the real call, shared by the case table and the nothing-ready
    /// sweep. A new Entry value needs its own case here, because the switch does nothing for a
    /// value it does not list.
    /// </summary>
    private static void Call(AdsCalling c, Entry e)
    {
        switch (e)
        {
            case Entry.NetworkA: c.ShowAds_NetworkA(); break;
            case Entry.NetworkB: c.ShowAds_NetworkB(); break;
            case Entry.RoundRobin: c._ShowAds_RoundRobin(); break;
            case Entry.RoundRobinPause: c._ShowAds_RoundRobin_Pause(); break;
        }
    }

    /// <summary>
    /// RoundRobin at 0 tries B, then A, and moves to 1 even when neither shows; at 1 it tries only
    /// mediation and returns to 0; at 2 it does nothing. RoundRobinPause starts with A at 0 and
    /// with B at 1, and leaves the counter alone. A request is expected where the provider tried
    /// first had nothing, except under RoundRobin, which expects none.
    /// </summary>
    public static TheoryData<Entry, bool, bool, bool, bool, int, AdProvider?, int, bool> Cases => new()
    {
        // entry, played ("1stSkip"), A loaded, B ready, mediation ready, RoundRobin before → shown, RoundRobin after, new A request
        { Entry.NetworkA, false, true, true, true, 0, null, 0, false },
        { Entry.NetworkA, true, true, true, true, 0, A, 0, false },
        { Entry.NetworkA, true, false, true, true, 0, B, 0, true },
        { Entry.NetworkA, true, false, false, true, 0, null, 0, true },
        { Entry.NetworkB, false, true, true, true, 0, B, 0, false },
        { Entry.NetworkB, true, true, false, true, 0, A, 0, true },
        { Entry.NetworkB, false, false, false, true, 0, null, 0, true },
        { Entry.RoundRobin, false, true, true, true, 0, null, 0, false },
        { Entry.RoundRobin, true, true, true, true, 0, B, 1, false },
        { Entry.RoundRobin, true, true, false, true, 0, A, 1, false },
        { Entry.RoundRobin, true, false, false, true, 0, null, 1, false },
        { Entry.RoundRobin, true, true, true, true, 1, M, 0, false },
        { Entry.RoundRobin, true, true, true, false, 1, null, 0, false },
        { Entry.RoundRobin, true, true, true, true, 2, null, 2, false },
        { Entry.RoundRobinPause, false, true, true, true, 0, null, 0, false },
        { Entry.RoundRobinPause, true, true, true, true, 0, A, 0, false },
        { Entry.RoundRobinPause, true, false, true, true, 0, B, 0, true },
        { Entry.RoundRobinPause, true, true, true, true, 1, B, 1, false },
        { Entry.RoundRobinPause, true, true, false, true, 1, A, 1, true },
        // Pausing never shows the mediation ad, whatever else is missing.
        { Entry.RoundRobinPause, true, false, false, true, 1, null, 1, true },
        { Entry.RoundRobinPause, true, false, false, true, 0, null, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_entry_point_tries_its_providers_in_order_and_asks_for_a_new_network_A_interstitial_where_it_should(
        Entry entry, bool played, bool a, bool b, bool m, int roundRobin, AdProvider? shown, int roundRobinAfter, bool requested)
    {
        using var rig = new AdRig(a, b, m, played);
        rig.Calling.RoundRobin = roundRobin;
        // Setting up the rig can log requests of its own, so only growth past this mark counts as
        // a new one.
        var requestsBefore = rig.ARequests;

        Call(rig.Calling, entry);

        // No frame runs between the call and these checks, so the show, the counter change and the
        // request must all happen inside the call itself.
        Assert.Equal(shown, rig.LastShown);
        Assert.Equal(roundRobinAfter, rig.Calling.RoundRobin);
        Assert.Equal(requested, rig.ARequests > requestsBefore);
    }

    [Fact]
    public void Car_change_breaks_with_a_fresh_placement_component_alternate_network_mediation_network()
    {
        using var rig = new AdRig();
        var shown = new List<AdProvider?>();
        // A new component starts at 0 and the counter flips with each call: 0 gives B, 1 gives M,
        // and 0 gives B again. CloseAd leaves time for the reloads.
        for (var i = 0; i < 3; i++)
        {
            rig.Calling._ShowAds_RoundRobin();
            shown.Add(rig.LastShown);
            rig.CloseAd();
        }
        Assert.Equal([B, M, B], shown);
    }

    /// <summary>
    /// ShowAds_NetworkB is left out because it shows a ready B even before the first play, as its
    /// first table row expects.
    /// </summary>
    [Fact]
    public void Before_the_first_play_the_gated_entry_points_show_nothing_and_afterwards_network_A_comes_first()
    {
        using var rig = new AdRig(played: false);
        rig.Calling.ShowAds_NetworkA();
        rig.Calling._ShowAds_RoundRobin();
        rig.Calling._ShowAds_RoundRobin_Pause();
        Assert.Empty(rig.Screen.Shown);
        // Set after the component has started, so the flag must be read from the store at each
        // call and not kept from startup.
        rig.W.Store.Set(StoredKeys._1stSkip, 1);
        rig.Calling.ShowAds_NetworkA();
        Assert.Equal(A, rig.LastShown);
    }

    [Fact]
    public void After_every_show_the_next_ad_is_asked_for_and_is_there_for_the_next_moment()
    {
        using var rig = new AdRig();
        // Network A: the entry points that show it without asking again leave it to the next one that does.
        rig.Calling.ShowAds_NetworkB();
        rig.CloseAd();
        rig.Calling.ShowAds_NetworkB();
        Assert.Equal(B, rig.LastShown); // network B loads its next video on its own
        rig.CloseAd();
        // The mediation wrapper loads a new interstitial after a show and after a failed show.
        rig.Calling.RoundRobin = 1;
        rig.Calling._ShowAds_RoundRobin();
        rig.CloseAd();
        rig.Calling.RoundRobin = 1;
        rig.Calling._ShowAds_RoundRobin();
        Assert.Equal(M, rig.LastShown);
        // LastShown would be M after the first show alone; two events prove that the reloaded
        // interstitial was shown too.
        Assert.Equal(2, rig.Networks.Events.Count(e => e is { Provider: M, Format: AdFormat.Interstitial, Event: "shown" }));
    }

    [Fact]
    public void With_nothing_ready_anywhere_every_placement_is_silent_apart_from_its_requests()
    {
        using var rig = new AdRig(a: false, b: false, m: false);
        foreach (var entry in Enum.GetValues<Entry>())
        {
            // Both live counter values are tried, as 0 and 1 lead RoundRobin and RoundRobinPause
            // to different providers.
            for (var rr = 0; rr < 2; rr++)
            {
                rig.Calling.RoundRobin = rr;
                Call(rig.Calling, entry);
                // Longer than the rig's 0.05 load latency, so failed loads are reported before the
                // next call.
                rig.F.Run(0.2f);
            }
        }
        Assert.Empty(rig.Screen.Shown);
        Assert.Contains(rig.W.Log.Recent, l => l.StartsWith("HandleFailedToReceiveAd event received with message: "));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 6)]
    [InlineData(3, 5)]
    [InlineData(4, 4)]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void The_mediation_wrapper_maps_an_interstitial_index_to_its_placement(int index, int? placement)
    {
        Assert.Equal(placement, AdsManager1.PlacementFor(index));
        using var rig = new AdRig();
        rig.Mediation.ShowInterstitial(index);
        var shown = rig.Networks.Events.Where(e => e is { Provider: M, Event: "shown" }).Select(e => e.Placement).ToList();
        // An index outside 0 to 4 has no placement, and the wrapper must then show nothing at all
        // instead of falling back to another one.
        Assert.Equal(placement is { } p ? [p.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [], shown);
    }

    [Fact]
    public void A_native_ad_is_laid_out_on_the_frame_after_it_loads_with_its_log_lines()
    {
        using var rig = new AdRig();
        var panel = rig.F.Create("Native");
        var card = rig.F.Create("Card", parent: panel);
        var headline = rig.F.Create("Headline", parent: card).AddComponent<Skyway.Engine.UiText>();
        var native = panel.AddComponent<AdsManager>(n => { n.adNativePanel = card; n.adHeadline = headline; });
        // No frame has run yet, so adding the component is what hides the card; the panel must be
        // assigned in the callback for that to work.
        Assert.False(card.ActiveSelf);
        native.ShowNativeAd();
        rig.F.Run(0.5f);
        Assert.True(card.ActiveSelf);
        Assert.NotEqual("", headline.Text);
        var lines = rig.W.Log.Recent.Where(l => l is "nativeCalling" or "Unified Native ad loaded." or "trueNative").ToList();
        Assert.Equal(["nativeCalling", "Unified Native ad loaded.", "trueNative"], lines);
        Assert.Contains(rig.Networks.Events, e => e is { Format: AdFormat.Native, Event: "shown" });
    }

    [Fact]
    public void A_native_ad_that_fails_leaves_its_panel_hidden_and_says_why()
    {
        // Native ads come from network A, so failing that provider is enough to fail the load.
        using var rig = new AdRig(a: false);
        var panel = rig.F.Create("Native");
        var card = rig.F.Create("Card", parent: panel);
        var native = panel.AddComponent<AdsManager>(n => n.adNativePanel = card);
        native.ShowNativeAd();
        rig.F.Run(0.5f);
        Assert.False(card.ActiveSelf);
        Assert.Contains("Native ad failed to load: network error", rig.W.Log.Recent);
    }
}

public class MediationStartTests
{
    [Fact]
    public void The_consent_step_starts_mediation_with_the_configured_key_and_logs_it_only_masked()
    {
        using var rig = new AdRig(m: true);
        // The rig has already initialized its own mediation, which would make the check below pass
        // without the consent step. A second, uninitialized AdNetworks is registered for
        // ConsentScript to find.
        var fresh = new AdNetworks(rig.Networks.Settings, [], () => rig.W.Time.RealTime, rig.W.Log);
        rig.W.Services.Register(fresh);
        rig.F.Create("Consent").AddComponent<ConsentScript>(c => c.AppSignature = fresh.Settings.MediationAppKey);
        rig.F.Step(2);
        Assert.True(fresh.Mediation.IsInitialized);
        Assert.Contains(rig.W.Log.Recent, l => l.StartsWith("Ad mediation started for 5f0c"));
        // The log is shared with the rig, so this also covers the lines from the rig's own Init
        // call.
        Assert.DoesNotContain(rig.W.Log.Recent, l => l.Contains(AdRig.Key));
    }
}
