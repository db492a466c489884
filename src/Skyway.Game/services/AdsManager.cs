using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Native-advertisement panel manager; carries the native-ad entry point of the pause and end screens.</summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>Times a native ad was asked for (ads are not served yet; screens still ask at their moments).</summary>
    public int NativeAdRequests { get; private set; }

    public void ShowNativeAd() => NativeAdRequests++;

    /// <summary>Set once the ad networks were started (at the splash).</summary>
    public bool IsInitialized { get; private set; }
    public int InterstitialRequests { get; private set; }

    public void InitializeAds() => IsInitialized = true;

    public void RequestForInterstitial() => InterstitialRequests++;
}
