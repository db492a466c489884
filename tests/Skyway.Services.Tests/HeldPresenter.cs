/*
 * Stands in for the ad display in tests by recording each accepted ad and refusing another until
 * the last one is finished.
 */
using Skyway.Engine;

namespace Skyway.Services.Tests;

/// <summary>Draws nothing: keeps what it was handed so a test can close it.</summary>
public sealed class HeldPresenter : IAdPresenter
{
    public readonly List<FullScreenAd> Shown = new();
    public object? Banner;
    public FullScreenAd? Up => Shown.Count > 0 && !Shown[^1].IsFinished ? Shown[^1] : null;
    public bool IsShowing => Up is not null;
    public bool Present(FullScreenAd ad)
    {
        if (IsShowing) return false;
        Shown.Add(ad);
        return true;
    }
    public void ShowBanner(object owner, AdProvider provider, AdCreative creative) => Banner = owner;
    public void HideBanner(object owner)
    {
        // Hiding counts only from the owner on show, so another owner's late call leaves the
        // banner up.
        if (ReferenceEquals(owner, Banner)) Banner = null;
    }
}
