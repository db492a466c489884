namespace Skyway.Game;

/// <summary>
/// The placement entry points the menu and gameplay scenes call at their advertising moments:
/// which provider is tried first, the fallbacks, the alternation between the mediation service
/// and the networks, and the first-play skip ("1stSkip": no interstitial through the gated
/// entry points before the player has first entered the gameplay scene).
/// </summary>
public sealed class AdsCalling : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static AdsCalling? instance => World.Current?.Services.Find<AdsCalling>();

    public string gameId = "";
    /// <summary>0: the next round-robin placement uses the networks; 1: the mediation service.</summary>
    public int RoundRobin;

    private AdsManager? Manager => World.Services.Find<AdsManager>();
    private AdNetworks? Networks => World.Services.Find<AdNetworks>();
    private bool GateOpen => Store.Get(StoredKeys._1stSkip) == 1;
    private bool NetworkALoaded => Manager?.NetworkAInterstitialLoaded == true;
    private bool NetworkBReady => Networks?.NetworkB.IsReady() == true;

    protected override void OnCreated() => Provide(this);

    /// <summary>Every scene with placements starts loading a network A interstitial.</summary>
    protected override void OnFirstRun() => RequestNetworkAInterstitial();

    public void ShowAds_NetworkA()
    {
        if (!GateOpen) return;
        ShowPreferring(networkA: true);
    }

    public void ShowAds_NetworkB() => ShowPreferring(networkA: false);

    // The preferred network's interstitial when it has one; else the other's, and network A loads its next.
    private void ShowPreferring(bool networkA)
    {
        if (networkA ? NetworkALoaded : NetworkBReady)
        {
            ShowInterstitial(networkA);
            return;
        }
        if (networkA ? NetworkBReady : NetworkALoaded) ShowInterstitial(!networkA);
        RequestNetworkAInterstitial();
    }

    private void ShowInterstitial(bool networkA)
    {
        if (networkA) ShowInterstitialNetworkA();
        else ShowInterstitialNetworkB();
    }

    public void _ShowAds_RoundRobin()
    {
        if (!GateOpen) return;
        switch (RoundRobin)
        {
            case 1:
                // Shown without asking: a failed show makes the wrapper load the next one.
                Networks?.Mediation.ShowInterstitial(MediationStandIn.DefaultPlacement);
                Log("Interstitial asked of: mediation");
                RoundRobin = 0;
                break;
            case 0:
                if (NetworkBReady) ShowInterstitialNetworkB();
                else if (NetworkALoaded) ShowInterstitialNetworkA();
                RoundRobin = 1;
                break;
        }
    }

    public void _ShowAds_RoundRobin_Pause()
    {
        if (!GateOpen) return;
        switch (RoundRobin)
        {
            case 0:
                if (NetworkALoaded)
                {
                    ShowInterstitialNetworkA();
                    return;
                }
                if (NetworkBReady) ShowInterstitialNetworkB();
                RequestNetworkAInterstitial();
                break;
            case 1:
                if (NetworkBReady) ShowInterstitialNetworkB();
                else
                {
                    if (NetworkALoaded) ShowInterstitialNetworkA();
                    RequestNetworkAInterstitial();
                }
                break;
        }
    }

    public void RequestBanner() => Manager?.RequestBanner();

    public void HideBanner() => Manager?.DestroyBannerAd();

    public void ShowInterstitialNetworkA() => Manager?.NetworkAInterstitial();

    public void ShowInterstitialNetworkB()
    {
        if (Networks is not { } n || !n.NetworkB.IsReady()) return;
        n.NetworkB.Show();
        Log("Interstitial shown: network B");
    }

    public void RequestNetworkAInterstitial() => Manager?.RequestInterstitial();

    // ---- entry points for scene controls ----------------------------------------------

    public void OnAdsInitialize()
    {
        Manager?.InitializeAds();
        Manager?.RequestInterstitial();
    }

    public void PauseAd() => Manager?.PauseAds();
    public void Winads() => Manager?.WinAds();
    public void Loseads() => Manager?.LoseAds();
    public void ShowNetworkBInterstitial() => Manager?.NetworkBInterstitial();
    public void RequestNativeAdNetworkA() => Manager?.RequestNativeAd();
    public void ShowNativeAdNetworkA() => Manager?.RequestNativeAd();
    public void MediationInterstitialRequest() => Networks?.Mediation.LoadInterstitial();
    public void mediationInterstitialShow() => Networks?.Mediation.ShowInterstitial(AdsManager1.PlacementFor(0) ?? MediationStandIn.DefaultPlacement);
}
