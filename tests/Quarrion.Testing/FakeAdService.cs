using Quarrion.Platform.Services;

namespace Quarrion.Platform.Testing;

/// <summary>How the fake answers a rewarded video it was asked to show.</summary>
public enum FakeVideoAnswer
{
    /// <summary>Opened, played, rewarded once, closed.</summary>
    Watched,

    /// <summary>Opened and closed before the end: no reward.</summary>
    ClosedEarly,

    /// <summary>Reports the reward twice, as a faulty network might.</summary>
    RewardedTwice,

    /// <summary>Opened and then nothing at all.</summary>
    NeverAnswers,

    /// <summary>Refuses to show it.</summary>
    FailsToShow,
}

/// <summary>
/// An ad service for tests: every answer comes at once, inside the call, so a test sees each step. Loads can
/// succeed, fail or never answer; videos answer as <see cref="VideoAnswer"/> says.
/// </summary>
public sealed class FakeAdService : IAdMediationService
{
    private bool _interstitialReady;
    private bool _rewardedAvailable;

    public AdNotifications Events { get; } = new();

    /// <summary>Null: a load never answers. True: loads. False: fails to load.</summary>
    public bool? InterstitialLoads { get; set; } = true;

    public FakeVideoAnswer VideoAnswer { get; set; } = FakeVideoAnswer.Watched;

    /// <summary>Shows an interstitial and closes it at once; false leaves it open until <see cref="CloseInterstitial"/>.</summary>
    public bool ClosesInterstitialAtOnce { get; set; } = true;

    public HashSet<string> CappedPlacements { get; } = new(StringComparer.Ordinal);

    public int BannerLoads { get; private set; }

    public int InterstitialLoadRequests { get; private set; }

    public int InterstitialsShown { get; private set; }

    public List<string?> VideosShown { get; } = new();

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        BannerLoads++;
        Events.RaiseBannerLoaded();
    }

    public void LoadInterstitial()
    {
        InterstitialLoadRequests++;
        if (InterstitialLoads == true)
        {
            _interstitialReady = true;
            Events.RaiseInterstitialReady();
        }
        else if (InterstitialLoads == false)
        {
            Events.RaiseInterstitialLoadFailed(new AdError(1, "no fill"));
        }
    }

    public bool IsInterstitialReady() => _interstitialReady;

    /// <summary>An interstitial is ready now (or no longer), as if a load had just answered.</summary>
    public void SetInterstitialReady(bool ready)
    {
        _interstitialReady = ready;
        if (ready)
        {
            Events.RaiseInterstitialReady();
        }
    }

    public void ShowInterstitial(string? placementName = null)
    {
        if (!_interstitialReady)
        {
            Events.RaiseInterstitialShowFailed(new AdError(2, "not ready"));
            return;
        }
        _interstitialReady = false;
        InterstitialsShown++;
        Events.RaiseInterstitialOpened();
        Events.RaiseInterstitialShowSucceeded();
        if (ClosesInterstitialAtOnce)
        {
            Events.RaiseInterstitialClosed();
        }
    }

    public void CloseInterstitial() => Events.RaiseInterstitialClosed();

    public bool IsInterstitialPlacementCapped(string placementName) => CappedPlacements.Contains(placementName);

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void SetRewardedAvailable(bool available)
    {
        _rewardedAvailable = available;
        Events.RaiseRewardedVideoAvailabilityChanged(available);
    }

    public bool IsRewardedVideoPlacementCapped(string placementName) => CappedPlacements.Contains(placementName);

    public void ShowRewardedVideo(string? placementName = null)
    {
        VideosShown.Add(placementName);
        if (VideoAnswer == FakeVideoAnswer.FailsToShow || !_rewardedAvailable)
        {
            Events.RaiseRewardedVideoShowFailed(new AdError(3, "no video"));
            return;
        }
        SetRewardedAvailable(false);
        Events.RaiseRewardedVideoOpened();
        Events.RaiseRewardedVideoStarted();
        if (VideoAnswer == FakeVideoAnswer.NeverAnswers)
        {
            return;
        }
        var placement = new AdPlacement(placementName ?? "", "coins", 1);
        if (VideoAnswer != FakeVideoAnswer.ClosedEarly)
        {
            Events.RaiseRewardedVideoEnded();
            Events.RaiseRewardedVideoRewarded(placement);
            if (VideoAnswer == FakeVideoAnswer.RewardedTwice)
            {
                Events.RaiseRewardedVideoRewarded(placement);
            }
        }
        Events.RaiseRewardedVideoClosed();
    }

    /// <summary>A reward notification out of the blue (no video was asked for).</summary>
    public void RaiseReward(string placementName) => Events.RaiseRewardedVideoRewarded(new AdPlacement(placementName));
}
