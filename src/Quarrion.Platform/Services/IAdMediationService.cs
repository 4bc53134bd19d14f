namespace Quarrion.Platform.Services;

public enum BannerSize
{
    /// <summary>As wide as the screen, as high as the network finds fitting.</summary>
    Smart,
}

public enum BannerPosition
{
    Bottom,
    Top,
}

/// <summary>What went wrong in the service; the game only logs it, if at all.</summary>
public sealed record AdError(int Code, string Description);

/// <summary>The offer a rewarded video was shown for; the game reads only its name.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName = "", int RewardAmount = 0);

/// <summary>
/// The outside ad mediation service: a banner, interstitials and rewarded videos by placement name. Every call and
/// every notification happens on the main thread; the notifications are raised through <see cref="Events"/>.
/// </summary>
public interface IAdMediationService
{
    AdNotifications Events { get; }

    void LoadBanner(BannerSize size, BannerPosition position);

    void LoadInterstitial();

    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial; <paramref name="placementName"/> may be null.</summary>
    void ShowInterstitial(string? placementName = null);

    bool IsInterstitialPlacementCapped(string placementName);

    bool IsRewardedVideoAvailable();

    bool IsRewardedVideoPlacementCapped(string placementName);

    /// <summary>Plays a rewarded video; <paramref name="placementName"/> may be null.</summary>
    void ShowRewardedVideo(string? placementName = null);
}

/// <summary>The ad service of a world: what the host or a test set, else the local stand-in.</summary>
public static class AdMediation
{
    /// <summary>The remote-configuration key that, set to 0, turns the local stand-in's advertising off.</summary>
    public const string EnabledKey = "Ads";

    public static IAdMediationService Of(World world) =>
        world.FindService<IAdMediationService>() ?? world.GetService<IAdMediationService>(static w => Create(w));

    /// <summary>No advertising for this world: nothing ever loads, so no overlay ever appears.</summary>
    public static void TurnOff(World world) => world.SetService<IAdMediationService>(new NoAdService());

    /// <summary>The local stand-in's overlays play to their end and close by themselves (the autopilot's runs).</summary>
    public static void CloseItself(World world)
    {
        if (Of(world) is LocalAdService local)
        {
            local.ClosesItself = true;
        }
    }

    private static IAdMediationService Create(World world)
    {
        if (RemoteConfigFile.Read(world.Storage, world.Log).GetInt(EnabledKey, 1) == 0)
        {
            world.Log.Info("Advertising is turned off in the settings", nameof(AdMediation));
            return new NoAdService();
        }
        return new LocalAdService(world);
    }
}
