using Quarrion.Platform;
using Quarrion.Platform.Services;
using Velmora;

/// <summary>
/// In the start-up scene: brings up the publishing service and, once it is ready, hands the game its remote
/// settings and lets the held level scene activate. Until then the level stays loaded but inactive.
/// </summary>
public sealed class HelioxSDKInitializer : Component
{
    public const string c_interstitialOptKey = "InterstitialOpt";

    protected override void Awake()
    {
        var service = Publishing.Of(World);
        service.AddLoadedListener(OnZephyraLoadedEvent);
        service.AddReadyListener(OnZephyraReadyEvent);
        service.Initialize();
    }

    public void OnZephyraLoadedEvent(bool success, string? error)
    {
    }

    public void OnZephyraReadyEvent()
    {
        var service = Publishing.Of(World);
        service.LevelStarted(GameManager.Instance?.GetLevelIndex ?? 1, static () => { });
        GameManager.MonetizationVariant = service.GetRemoteConfigInt(c_interstitialOptKey, 0);
        Quarrion.Ads.AdsWrapper.Instance?.StartInterstitialTimer();
        GameManager.Variant = 1;
        if (SceneManage.instance is { } loader)
        {
            if (loader.operation is not null)
            {
                loader.operation.AllowSceneActivation = true;
            }
            loader.AllowSceneToLoad = true;
        }
    }

    public IEnumerator<Wait> DelayBeforeSceneToLoad()
    {
        yield return Wait.ForSeconds(2);
    }
}
