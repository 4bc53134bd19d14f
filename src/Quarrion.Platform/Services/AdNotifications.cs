/*
 * Relays ad events from whoever raises them to the attached handlers, and keeps no state but those
 * handler lists. Each event has a matching Raise method, since C# lets only the declaring class
 * invoke an event. A raise runs the handlers on the caller's thread, in the order they subscribed,
 * and returns when they have finished. The order of raises is not checked, so a sequence such as
 * opened before closed is up to the raiser.
 */
namespace Quarrion.Platform.Services;

/// <summary>
/// The ad service's notifications. A service (or a test) raises them; the game subscribes and unsubscribes its
/// handlers. Raising with nobody listening does nothing.
/// </summary>
public sealed class AdNotifications
{
    /// <summary>
    /// An event holds references to its subscribers' objects until they unsubscribe. A new event
    /// also needs its own term in ListenerCount, or handlers left on it would go uncounted.
    /// </summary>
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action<AdPlacement>? RewardedVideoClicked;
    public event Action? RewardedVideoClosed;
    /// <summary>
    /// The last value is not stored, so a handler added later learns nothing until the next raise.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    /// <summary>How many handlers listen in all; a game that let go of the service leaves 0.</summary>
    public int ListenerCount =>
        Count(InterstitialReady) + Count(InterstitialLoadFailed) + Count(InterstitialShowSucceeded) + Count(InterstitialShowFailed)
        + Count(InterstitialClicked) + Count(InterstitialOpened) + Count(InterstitialClosed) + Count(RewardedVideoOpened)
        + Count(RewardedVideoClicked) + Count(RewardedVideoClosed) + Count(RewardedVideoAvailabilityChanged) + Count(RewardedVideoStarted)
        + Count(RewardedVideoEnded) + Count(RewardedVideoRewarded) + Count(RewardedVideoShowFailed) + Count(BannerLoaded)
        + Count(BannerLoadFailed) + Count(BannerClicked) + Count(BannerScreenPresented) + Count(BannerScreenDismissed) + Count(BannerLeftApplication);

    /// <summary>
    /// An event without handlers is null and counts 0. A handler added twice counts twice and has
    /// to be removed twice.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The handler list is read once per raise, so a handler removed while the raise runs is still
    /// called in that round. An exception from one handler skips those after it and reaches the
    /// raiser.
    /// </summary>
    public void RaiseInterstitialReady() => InterstitialReady?.Invoke();
    public void RaiseInterstitialLoadFailed(AdError e) => InterstitialLoadFailed?.Invoke(e);
    public void RaiseInterstitialShowSucceeded() => InterstitialShowSucceeded?.Invoke();
    public void RaiseInterstitialShowFailed(AdError e) => InterstitialShowFailed?.Invoke(e);
    public void RaiseInterstitialClicked() => InterstitialClicked?.Invoke();
    public void RaiseInterstitialOpened() => InterstitialOpened?.Invoke();
    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();
    public void RaiseRewardedVideoOpened() => RewardedVideoOpened?.Invoke();
    public void RaiseRewardedVideoClicked(AdPlacement p) => RewardedVideoClicked?.Invoke(p);
    public void RaiseRewardedVideoClosed() => RewardedVideoClosed?.Invoke();
    public void RaiseRewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseRewardedVideoStarted() => RewardedVideoStarted?.Invoke();
    public void RaiseRewardedVideoEnded() => RewardedVideoEnded?.Invoke();
    public void RaiseRewardedVideoRewarded(AdPlacement p) => RewardedVideoRewarded?.Invoke(p);
    public void RaiseRewardedVideoShowFailed(AdError e) => RewardedVideoShowFailed?.Invoke(e);
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();
    public void RaiseBannerLoadFailed(AdError e) => BannerLoadFailed?.Invoke(e);
    public void RaiseBannerClicked() => BannerClicked?.Invoke();
    public void RaiseBannerScreenPresented() => BannerScreenPresented?.Invoke();
    public void RaiseBannerScreenDismissed() => BannerScreenDismissed?.Invoke();
    public void RaiseBannerLeftApplication() => BannerLeftApplication?.Invoke();
}
