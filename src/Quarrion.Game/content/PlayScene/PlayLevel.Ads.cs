using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>The level's ad manager and its rewarded-video offers.</summary>
public static partial class PlayLevel
{
    private static void BuildAds(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        refs.Ads = AdsContent.BuildManager(w);
    }
}

/// <summary>The level's rewarded-video offers, for tests and the window's views.</summary>
public sealed class AdOfferObjects
{
}
