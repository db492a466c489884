using Skyway.Engine;
using Skyway.Services;
using Skyway.Services.Tests;

namespace Skyway.Game.Tests.Services;

/// <summary>
/// The stand-in providers with each one either always filling or always failing, the registered
/// ad manager, the mediation wrapper and a scene's placement component, started and loaded.
/// </summary>
public sealed class AdRig : IDisposable
{
    public const string Key = "5f0c2a9e8d7b4c61a3e9f08b7d2c4e16";

    public Fixture F { get; } = new();
    public World W => F.World;
    public AdNetworks Networks { get; }
    public HeldPresenter Screen { get; } = new();
    public AdsManager Manager { get; }
    public AdsManager1 Mediation { get; }
    public AdsCalling Calling { get; }

    public AdRig(bool a = true, bool b = true, bool m = true, bool played = true, float videoSeconds = 1f)
    {
        Networks = new AdNetworks(new AdSettings
        {
            NetworkA = Behaviour(a),
            NetworkB = Behaviour(b),
            Mediation = Behaviour(m),
            NetworkBGameId = "4471203",
            MediationAppKey = Key,
            VideoSeconds = videoSeconds,
        }, [], () => W.Time.RealTime, W.Log) { Presenter = Screen };
        W.Services.Register(Networks);
        W.Systems.Add(new AdTick(Networks));
        W.Store.Set(StoredKeys._1stSkip, played ? 1 : 0);
        var ads = F.Create("Ads");
        Manager = ads.AddComponent<AdsManager>();
        Mediation = ads.AddComponent<AdsManager1>();
        Calling = F.Create("AdsCalling").AddComponent<AdsCalling>();
        Manager.InitializeAds();
        Networks.Mediation.Init(Key);
        F.Run(0.5f);
    }

    private static ProviderBehaviour Behaviour(bool fills) => new() { LatencyMin = 0.05f, LatencyMax = 0.05f, Fill = 1f, ForceFail = !fills };

    /// <summary>Network A interstitial requests made so far.</summary>
    public int ARequests => Networks.Events.Count(e => e is { Provider: AdProvider.NetworkA, Format: AdFormat.Interstitial, Event: "requested" });

    /// <summary>Who showed the last full-screen ad, or null.</summary>
    public AdProvider? LastShown => Screen.Shown.Count > 0 ? Screen.Shown[^1].Provider : null;

    /// <summary>Closes what is up (watched to the end or not) and lets the callbacks and reloads come in.</summary>
    public void CloseAd(bool watched = true)
    {
        Screen.Up?.Finish(watched);
        F.Run(0.5f);
    }

    public void Dispose() => F.Dispose();
}
