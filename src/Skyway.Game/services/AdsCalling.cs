using Skyway.Engine;

namespace Skyway.Game;

/// <summary>
/// The placement entry points the gameplay and menu scenes call at their advertising moments.
/// Ads are not served yet, so each entry point is a quiet no-op with its final name.
/// </summary>
public sealed class AdsCalling : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static AdsCalling? instance => World.Current?.Services.Find<AdsCalling>();

    public string gameId = "";
    public int RoundRobin;

    protected override void OnCreated() => Provide(this);


    public void ShowAds_NetworkA() { }
    public void ShowAds_NetworkB() { }
    public void _ShowAds_RoundRobin() { }
    public void _ShowAds_RoundRobin_Pause() { }
    public void RequestBanner() { }
    public void HideBanner() { }
}
