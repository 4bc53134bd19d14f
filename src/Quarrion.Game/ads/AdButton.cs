using Quarrion.Platform;
using Quarrion.Platform.Services;
using Quarrion.Platform.UI;

namespace Quarrion.Ads;

/// <summary>
/// An offer that grants something for a watched video: it asks for a video of its own placement and grants its
/// reward when the ad manager reports that placement rewarded. Interactable only while a video is available; a
/// hidden (disabled) offer neither follows availability nor grants anything; with advertising off, offers hide.
/// </summary>
public abstract class AdButton : Component
{
    public enum ShowSpace
    {
        arcade = 0,
        ship = 1,
        both = 2,
    }

    public ShowSpace _showSpace;

    protected Button? UIButton => GetComponent<Button>();

    /// <summary>With advertising off no video ever comes, so the offer is hidden rather than shown greyed.</summary>
    protected virtual bool HiddenWithoutAds => true;

    /// <summary>Advertising is turned off (the command line or the remote settings): no video will ever come.</summary>
    protected bool AdsOff => AdMediation.Of(World) is NoAdService;

    protected override void OnEnable()
    {
        if (HiddenWithoutAds && AdsOff)
        {
            GameObject.SetActive(false);
            return;
        }
        SetButtonOnRVAvailability(AdMediation.Of(World).IsRewardedVideoAvailable());
        AdManager.OnRewarded += GiveRewards;
        AdManager.OnAvailability += SetButtonOnRVAvailability;
    }

    protected override void OnDisable()
    {
        AdManager.OnRewarded -= GiveRewards;
        AdManager.OnAvailability -= SetButtonOnRVAvailability;
    }

    public virtual void WhenPressed() => ButtonFunctions();

    public abstract void ButtonFunctions();

    public abstract void GiveRewards(string placementName);

    public virtual void SetButtonOnRVAvailability(bool rvReady)
    {
        if (UIButton is { } b)
        {
            b.Interactable = rvReady;
        }
    }

    protected static bool IsMine(string placementName, string mine) => string.Equals(placementName, mine, StringComparison.Ordinal);

    protected void SetInteractable(bool interactable)
    {
        if (UIButton is { } b)
        {
            b.Interactable = interactable;
        }
    }
}
