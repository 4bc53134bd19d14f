namespace Quarrion.Ads;

/// <summary>The next upgrade tier for a video, once every track is full.</summary>
public sealed class RVTierUpButton : AdButton
{
    private const string _placementName = "Upgrade_Tier";

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(_placementName);

    public override void GiveRewards(string placementName)
    {
        if (IsMine(placementName, _placementName))
        {
            GearUpsManager.Instance?.UpdateTier();
        }
    }
}
