/*
 * Implements the ad service with empty methods and constant false answers, so callers need no
 * special case when advertising is off.
 */
namespace Quarrion.Platform.Services;

/// <summary>Advertising turned off: nothing loads, nothing is ever ready, no notification is raised.</summary>
public sealed class NoAdService : IAdMediationService
{
    public AdNotifications Events { get; } = new();

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
    }

    public void LoadInterstitial()
    {
    }

    public bool IsInterstitialReady() => false;

    public void ShowInterstitial(string? placementName = null)
    {
    }

    public bool IsInterstitialPlacementCapped(string placementName) => false;

    public bool IsRewardedVideoAvailable() => false;

    public bool IsRewardedVideoPlacementCapped(string placementName) => false;

    /// <summary>
    /// Returns without raising a failed or closed notification, so callers should check
    /// availability first rather than wait for one.
    /// </summary>
    public void ShowRewardedVideo(string? placementName = null)
    {
    }
}
