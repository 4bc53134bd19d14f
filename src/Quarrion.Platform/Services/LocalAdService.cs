namespace Quarrion.Platform.Services;

/// <summary>
/// The ad service's stand-in on this machine. It behaves for the player the way a network does: a banner strip at
/// the bottom, interstitials and rewarded videos that take a moment to load, play as full-screen overlays with a
/// count-down and a close button, and must load again once shown. A rewarded video can be skipped, which forfeits
/// its reward. All its waits are real seconds, since the game clock stands still while an overlay is open.
/// </summary>
public sealed class LocalAdService : IAdMediationService
{
    public const double BannerLoadSeconds = 1.0;
    public const double InterstitialLoadSeconds = 2.0;
    public const double RewardedLoadSeconds = 3.0;
    public const int InterstitialSeconds = 3;
    public const int RewardedSeconds = 5;

    private readonly World _world;
    private AdStandInView? _view;
    private bool _interstitialLoading;
    private bool _interstitialReady;
    private bool _rewardedLoading;
    private bool _rewardedAvailable;
    private bool _bannerLoading;

    public LocalAdService(World world)
    {
        _world = world;
    }

    public AdNotifications Events { get; } = new();

    /// <summary>Every overlay plays to its end and closes by itself, for a game that plays itself.</summary>
    public bool ClosesItself
    {
        get;
        set
        {
            field = value;
            if (_view is { IsDestroyed: false } v)
            {
                v.ClosesItself = value;
            }
        }
    }

    /// <summary>True while an interstitial or a rewarded video covers the game.</summary>
    public bool IsShowing => _view is { IsDestroyed: false } v && v.IsShowing;

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (_bannerLoading)
        {
            return;
        }
        _bannerLoading = true;
        View.StartRoutine(LoadBannerRoutine(position));
    }

    private IEnumerator<Wait> LoadBannerRoutine(BannerPosition position)
    {
        yield return Wait.ForRealSeconds(BannerLoadSeconds);
        _bannerLoading = false;
        View.ShowBanner(position);
        Events.RaiseBannerLoaded();
        // The stand-in keeps a rewarded video loading from the first request on, as a network does.
        LoadRewarded();
    }

    public void LoadInterstitial()
    {
        LoadRewarded();
        if (_interstitialLoading || _interstitialReady)
        {
            return;
        }
        _interstitialLoading = true;
        View.StartRoutine(LoadInterstitialRoutine());
    }

    private IEnumerator<Wait> LoadInterstitialRoutine()
    {
        yield return Wait.ForRealSeconds(InterstitialLoadSeconds);
        _interstitialLoading = false;
        _interstitialReady = true;
        Events.RaiseInterstitialReady();
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial(string? placementName = null)
    {
        if (!_interstitialReady || IsShowing)
        {
            Events.RaiseInterstitialShowFailed(new AdError(509, "No interstitial to show"));
            return;
        }
        _interstitialReady = false;
        Events.RaiseInterstitialOpened();
        Events.RaiseInterstitialShowSucceeded();
        View.ShowInterstitial(InterstitialSeconds, Events.RaiseInterstitialClosed);
    }

    public bool IsInterstitialPlacementCapped(string placementName) => false;

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public bool IsRewardedVideoPlacementCapped(string placementName) => false;

    public void ShowRewardedVideo(string? placementName = null)
    {
        if (!_rewardedAvailable || IsShowing)
        {
            Events.RaiseRewardedVideoShowFailed(new AdError(509, "No rewarded video to show"));
            return;
        }
        SetAvailable(false);
        var placement = new AdPlacement(placementName ?? "DefaultRewardedVideo", "Reward", 1);
        Events.RaiseRewardedVideoOpened();
        Events.RaiseRewardedVideoStarted();
        View.ShowRewarded(placement.PlacementName, RewardedSeconds,
            watched: () =>
            {
                Events.RaiseRewardedVideoEnded();
                Events.RaiseRewardedVideoRewarded(placement);
            },
            closed: () =>
            {
                Events.RaiseRewardedVideoClosed();
                LoadRewarded();
            });
    }

    private void LoadRewarded()
    {
        if (_rewardedLoading || _rewardedAvailable)
        {
            return;
        }
        _rewardedLoading = true;
        View.StartRoutine(LoadRewardedRoutine());
    }

    private IEnumerator<Wait> LoadRewardedRoutine()
    {
        yield return Wait.ForRealSeconds(RewardedLoadSeconds);
        _rewardedLoading = false;
        SetAvailable(true);
    }

    private void SetAvailable(bool available)
    {
        if (_rewardedAvailable == available)
        {
            return;
        }
        _rewardedAvailable = available;
        Events.RaiseRewardedVideoAvailabilityChanged(available);
    }

    private AdStandInView View
    {
        get
        {
            if (_view is null || _view.IsDestroyed)
            {
                if (_view is not null)
                {
                    // Routines of a lost view ended with it; what they were loading starts over.
                    _bannerLoading = _interstitialLoading = _rewardedLoading = false;
                }
                _view = AdStandInView.Create(_world);
                _view.ClosesItself = ClosesItself;
            }
            return _view;
        }
    }
}
