/*
 * Passes requests for banners, interstitials and rewarded videos to the ad service and acts on its
 * reports. OnEnable attaches the handlers and Start makes the first requests; after that an
 * interstitial that fails or closes leads to a request for the next, with a timed check in case no
 * report comes. A rewarded video is noted in _pendingReward when asked for, and a matching report
 * raises OnRewarded once. The clock is set to 0 when an interstitial or video opens and to 1 when
 * it closes or fails to show.
 */
using Quarrion.Platform;
using Quarrion.Platform.Services;

namespace Quarrion.Ads;

public delegate void RewardAction(string placementName);

public delegate void RVAvailabilityAction(bool isAvailable);

/// <summary>
/// The game's only contact with the ad service: it asks for the banner and interstitials, shows what the pacing
/// and the offers ask for, stops the game clock while an advertisement is open, and turns the service's
/// notifications into the two class-wide events the offers listen to.
/// </summary>
public sealed class AdManager : Component
{
    public const double c_readyCheckDelay = 5;

    public static AdManager? Instance { get; set; }

    /// <summary>
    /// The placement name goes to every subscriber, so an offer has to compare it with its own
    /// before granting anything.
    /// </summary>
    public static event RewardAction? OnRewarded;

    public static event RVAvailabilityAction? OnAvailability;

    public RoutineHandle? _interstialAdReadyCheckRoutine;

    private IAdMediationService? _service;
    private bool _subscribed;
    /// <summary>
    /// Above zero while the request to the service is still running, which tells the failure
    /// handler that it was called from inside that request.
    /// </summary>
    private int _interstitialLoadDepth;
    private int _bannerLoadDepth;

    // The placement of the video last asked for, until its one reward has been granted.
    private string? _pendingReward;

    /// <summary>
    /// Static events outlive the components that subscribe to them, and a handler left behind would
    /// keep its object alive and still be called. The registered action drops them together with
    /// Instance.
    /// </summary>
    static AdManager() => ClassWide.Register(() =>
    {
        Instance = null;
        OnRewarded = null;
        OnAvailability = null;
    });

    /// <summary>
    /// The last value reported, false until the first report; IsRewardedVideoAvailable asks the
    /// service itself.
    /// </summary>
    public bool RewardedVideoAvailability { get; set; }

    /// <summary>
    /// Looked up once and kept, so that OnDisable detaches from the same service OnEnable attached
    /// to.
    /// </summary>
    private IAdMediationService Service => _service ??= AdMediation.Of(World);

    protected override void Awake() => Instance = this;

    /// <summary>
    /// This list and the one in OnDisable must match: a handler missing there would still run while
    /// the manager is disabled, and run twice per report once it is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        var e = Service.Events;
        e.InterstitialReady += InterstitialAdReadyEvent;
        e.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        e.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        e.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        e.InterstitialClicked += InterstitialAdClickedEvent;
        e.InterstitialOpened += InterstitialAdOpenedEvent;
        e.InterstitialClosed += InterstitialAdClosedEvent;
        e.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        e.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        e.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        e.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        e.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        e.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        e.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        e.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        e.BannerLoaded += BannerAdLoadedEvent;
        e.BannerLoadFailed += BannerAdLoadFailedEvent;
        e.BannerClicked += BannerAdClickedEvent;
        e.BannerScreenPresented += BannerAdScreenPresentedEvent;
        e.BannerScreenDismissed += BannerAdScreenDismissedEvent;
        e.BannerLeftApplication += BannerAdLeftApplicationEvent;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        var e = Service.Events;
        e.InterstitialReady -= InterstitialAdReadyEvent;
        e.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        e.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        e.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        e.InterstitialClicked -= InterstitialAdClickedEvent;
        e.InterstitialOpened -= InterstitialAdOpenedEvent;
        e.InterstitialClosed -= InterstitialAdClosedEvent;
        e.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        e.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        e.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        e.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        e.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        e.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        e.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        e.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        e.BannerLoaded -= BannerAdLoadedEvent;
        e.BannerLoadFailed -= BannerAdLoadFailedEvent;
        e.BannerClicked -= BannerAdClickedEvent;
        e.BannerScreenPresented -= BannerAdScreenPresentedEvent;
        e.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
        e.BannerLeftApplication -= BannerAdLeftApplicationEvent;
    }

    protected override void OnDestroy()
    {
        // Another manager may have taken Instance in its own Awake, and that one must stay.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        LoadBanner();
        LoadInterstitial();
    }

    public void LoadBanner()
    {
        // Lowered again in finally, since a count left raised by an exception would make later
        // failures look as if they came from inside a request.
        _bannerLoadDepth++;
        try
        {
            Service.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        }
        finally
        {
            _bannerLoadDepth--;
        }
    }

    /// <summary>
    /// Also restarts the five-second check. If the service reports readiness inside the request,
    /// that stops only the earlier check; the new one still runs, finds the interstitial ready and
    /// ends.
    /// </summary>
    public void LoadInterstitial()
    {
        _interstitialLoadDepth++;
        try
        {
            Service.LoadInterstitial();
        }
        finally
        {
            _interstitialLoadDepth--;
        }
        // One ready check at a time: with every failure asking again, checks left running would each start
        // further loads and multiply without end.
        if (_interstialAdReadyCheckRoutine is not null)
        {
            StopRoutine(_interstialAdReadyCheckRoutine);
        }
        _interstialAdReadyCheckRoutine = StartRoutine(InterstitialReadyCheck());
    }

    /// <summary>A failure reported inside the request itself is asked again next frame, not by recursion.</summary>
    private IEnumerator<Wait> NextFrame(Action retry)
    {
        yield return Wait.Frame;
        retry();
    }

    /// <summary>
    /// Repeats every five seconds until an interstitial is ready, because LoadInterstitial starts
    /// the next check in place of this one.
    /// </summary>
    private IEnumerator<Wait> InterstitialReadyCheck()
    {
        yield return Wait.ForSeconds(c_readyCheckDelay);
        if (!Service.IsInterstitialReady())
        {
            LoadInterstitial();
        }
    }

    public void ShowInterstitial()
    {
        if (Service.IsInterstitialReady())
        {
            Service.ShowInterstitial();
        }
    }

    public void ShowInterstitialPlacement(string placementName)
    {
        if (Service.IsInterstitialReady() && !Service.IsInterstitialPlacementCapped(placementName))
        {
            Service.ShowInterstitial(placementName);
        }
    }

    public bool IsRVAdPlacementCapped(string placementName) => Service.IsRewardedVideoPlacementCapped(placementName);

    /// <summary>The service's own answer now (a button enabled between notifications asks this).</summary>
    public bool IsRewardedVideoAvailable() => Service.IsRewardedVideoAvailable();

    public void ShowRVAd()
    {
        // Empty means that a reward for any placement is accepted; null means that no video is
        // awaited. It is set before the call because the service may report back while the call is
        // still running.
        _pendingReward = "";
        Service.ShowRewardedVideo();
    }

    public void ShowRVAdPlacement(string placement)
    {
        _pendingReward = placement;
        Service.ShowRewardedVideo(placement);
    }

    public void TestInterstialAd() => StartRoutine(TestInterstitialRoutine());

    /// <summary>
    /// Loads after 5 seconds and shows 60 seconds later, if an interstitial is ready by then.
    /// </summary>
    private IEnumerator<Wait> TestInterstitialRoutine()
    {
        yield return Wait.ForSeconds(5);
        LoadInterstitial();
        yield return Wait.ForSeconds(60);
        ShowInterstitial();
    }

    public void TestRVAd() => StartRoutine(TestRVRoutine());

    private IEnumerator<Wait> TestRVRoutine()
    {
        yield return Wait.ForSeconds(95);
        ShowRVAd();
    }

    private void InterstitialAdReadyEvent()
    {
        if (_interstialAdReadyCheckRoutine is not null)
        {
            StopRoutine(_interstialAdReadyCheckRoutine);
        }
    }

    private void InterstitialAdLoadFailedEvent(AdError error)
    {
        // Loading again from inside the request could nest a call for each failure until the stack
        // overflows, so that retry waits a frame. A failure reported later is retried at once.
        if (_interstitialLoadDepth > 0)
        {
            StartRoutine(NextFrame(LoadInterstitial));
            return;
        }
        LoadInterstitial();
    }

    private void InterstitialAdShowSucceededEvent()
    {
    }

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        World.Time.TimeScale = 1;
        LoadInterstitial();
    }

    private void InterstitialAdClickedEvent()
    {
    }

    private void InterstitialAdOpenedEvent() => World.Time.TimeScale = 0;

    private void InterstitialAdClosedEvent()
    {
        // The clock runs again before AdsWrapper is told; without an instance that step is skipped
        // and the next load still follows.
        World.Time.TimeScale = 1;
        AdsWrapper.Instance?.InterstitialFinished();
        LoadInterstitial();
    }

    private void RewardedVideoAdOpenedEvent()
    {
        World.Time.TimeScale = 0;
        AdsWrapper.Instance?.RewardedVideoStarted();
    }

    private void RewardedVideoAdClickedEvent(AdPlacement placement)
    {
    }

    /// <summary>
    /// _pendingReward is left alone, so a reward reported after the close is still granted.
    /// </summary>
    private void RewardedVideoAdClosedEvent()
    {
        World.Time.TimeScale = 1;
        AdsWrapper.Instance?.RewardedVideoFinished();
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        RewardedVideoAvailability = available;
        OnAvailability?.Invoke(available);
    }

    private void RewardedVideoAdStartedEvent()
    {
    }

    private void RewardedVideoAdEndedEvent()
    {
    }

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        // One reward per video asked for, and only for the offer that asked: a service that reports twice, or
        // reports a placement nobody requested, grants nothing more.
        if (_pendingReward is null || (_pendingReward.Length > 0 && !string.Equals(_pendingReward, placement.PlacementName, StringComparison.Ordinal)))
        {
            World.Log.Info($"A reward for \"{placement.PlacementName}\" without a video asked for it is ignored", nameof(AdManager));
            return;
        }
        // Cleared before the event, so a subscriber can ask for another video without that request
        // being wiped. With "a" pending, a report for "b" is ignored and "a" stays pending; the
        // first report for "a" is granted and a second is not.
        _pendingReward = null;
        OnRewarded?.Invoke(placement.PlacementName);
    }

    private void RewardedVideoAdShowFailedEvent(AdError error)
    {
        World.Time.TimeScale = 1;
        // The video was not shown, so a reward reported for it afterwards is ignored.
        _pendingReward = null;
    }

    private void BannerAdLoadedEvent()
    {
    }

    /// <summary>
    /// Banners have no timed check, so a new request here depends on the failure being reported;
    /// the depth count delays it by a frame as for interstitials.
    /// </summary>
    private void BannerAdLoadFailedEvent(AdError error)
    {
        if (_bannerLoadDepth > 0)
        {
            StartRoutine(NextFrame(LoadBanner));
            return;
        }
        LoadBanner();
    }

    private void BannerAdScreenPresentedEvent()
    {
    }

    private void BannerAdScreenDismissedEvent()
    {
    }

    private void BannerAdLeftApplicationEvent()
    {
    }

    private void BannerAdClickedEvent()
    {
    }
}
