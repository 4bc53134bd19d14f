using Quarrion.Platform;

/// <summary>
/// Where the speed track offers its next level for a video while the player cannot pay. The upgrade track
/// tells it when.
/// </summary>
public sealed class RVUpgradeSpeedButtonPanel : Component
{
    public Quarrion.Ads.RVUpgradeSpeedButton? _rvUpgradeSpeedButton;
    public GameObject? buyButtonObject;

    /// <summary>The last answer of the track: true while the player cannot pay.</summary>
    public bool CanWeShow { get; private set; }

    public void DecideIfRVAllowed(bool canWeShow)
    {
        CanWeShow = canWeShow;
        // The video offer takes the price button's place while the price cannot be paid; once taken this run, or
        // with the track full, the price button stays.
        if (_rvUpgradeSpeedButton is { } offer)
        {
            var show = canWeShow && offer.CanStandIn;
            offer.GameObject.SetActive(show);
            if (!offer.TrackFull)
            {
                buyButtonObject?.SetActive(!show);
            }
        }
        Log.Info(canWeShow ? "GiveRewards settrue" : "GiveRewards setfalse");
    }
}
