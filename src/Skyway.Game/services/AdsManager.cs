using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Native-advertisement panel manager; carries the native-ad entry point of the pause and end screens.</summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>Times a native ad was asked for (ads are not served yet; screens still ask at their moments).</summary>
    public int NativeAdRequests { get; private set; }

    public void ShowNativeAd() => NativeAdRequests++;
}
