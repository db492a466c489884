using Skyway.Engine;

namespace Skyway.Services;

public enum AdProvider { NetworkA, NetworkB, Mediation }

public enum AdFormat { Interstitial, Banner, Native, RewardedVideo }

/// <summary>How a full-screen show ended: an error, closed before its end, or watched to the end.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>
/// What an ad shows: the stand-ins promote the game's own cars, modes and sceneries.
/// <paramref name="Car"/> is a line-up index for the showroom of a video (-1: none).
/// </summary>
public sealed record AdCreative(string Kind, string Headline, string Body, string Advertiser, string CallToAction, string Icon, Color Accent, int Car = -1);

/// <summary>One provider event as analytics records it.</summary>
public readonly record struct AdEventRecord(DateTime Time, AdProvider Provider, AdFormat Format, string Event, string Placement, string Detail);

/// <summary>A full-screen ad handed to the game's presenter; the presenter calls <see cref="Finish"/> once when it closes.</summary>
public sealed class FullScreenAd(AdProvider provider, AdFormat format, AdCreative creative, float closeDelay, float videoSeconds, Action<bool> done)
{
    private Action<bool>? _done = done;

    public AdProvider Provider { get; } = provider;
    public AdFormat Format { get; } = format;
    public AdCreative Creative { get; } = creative;
    /// <summary>Interstitials: seconds before the close button shows.</summary>
    public float CloseDelaySeconds { get; } = closeDelay;
    /// <summary>Videos: seconds the video runs before it counts as watched.</summary>
    public float VideoSeconds { get; } = videoSeconds;
    public bool IsFinished => _done is null;

    /// <summary>The ad was closed; <paramref name="watchedToEnd"/> when it ran its full length. Later calls do nothing.</summary>
    public void Finish(bool watchedToEnd)
    {
        var done = _done;
        _done = null;
        done?.Invoke(watchedToEnd);
    }
}

/// <summary>Draws what the providers show. The game supplies it; without one every show fails.</summary>
public interface IAdPresenter
{
    /// <summary>A full-screen ad is up.</summary>
    bool IsShowing { get; }

    /// <summary>Puts the ad on screen; false when it cannot be shown now (another one is up).</summary>
    bool Present(FullScreenAd ad);

    /// <summary>Shows a banner strip at the top for <paramref name="owner"/>, replacing any other.</summary>
    void ShowBanner(object owner, AdProvider provider, AdCreative creative);

    /// <summary>Takes the banner down if <paramref name="owner"/>'s is the one shown.</summary>
    void HideBanner(object owner);
}
