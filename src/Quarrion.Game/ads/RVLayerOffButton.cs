/*
 * On a press asks for the video; when the reward comes for its own placement, it clears the layer
 * and lets the parent timer hide the offer and restart its cycle.
 */
namespace Quarrion.Ads;

/// <summary>The current layer counts as cleared for a video.</summary>
public sealed class RVLayerOffButton : AdButton
{
    private const string _rvName = "Layer_Off";

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(_rvName);

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, _rvName))
        {
            return;
        }
        Astroidmanager.instance?.CheatLayerClear();
        GetComponentInParent<RVButtonTimer>()?.RVWatched();
    }
}
