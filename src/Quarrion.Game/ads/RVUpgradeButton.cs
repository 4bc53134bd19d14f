using Quarrion.Platform;
using Quarrion.Platform.Services;
using Quarrion.Platform.UI;

namespace Quarrion.Ads;

/// <summary>
/// What the three free-upgrade offers share: the track's next level for a video while its price cannot be paid,
/// once per run for each track (the flag of each class is kept until the program ends, not saved).
/// </summary>
public abstract class RVUpgradeButton : AdButton
{
    public Button? _button;

    protected abstract string RVName { get; }

    protected abstract bool CappedForSession { get; set; }

    protected abstract GearUpManager? Track { get; }

    protected abstract GameObject? BuyButtonObject { get; }

    /// <summary>Whether the offer can still stand in for the price: advertising on, not taken this run and the track not full.</summary>
    public bool CanStandIn => !CappedForSession && !TrackFull && !AdsOff;

    /// <summary>The track is at its top: its own button shows that, and nothing is offered.</summary>
    public bool TrackFull => Track is { IsAtMaxLevel: true };

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_button is not null)
        {
            _button.Interactable = !(AdMediation.Of(World).IsRewardedVideoPlacementCapped(RVName) || CappedForSession) && AdMediation.Of(World).IsRewardedVideoAvailable();
        }
    }

    public override void SetButtonOnRVAvailability(bool rvReady)
    {
        if (_button is not null)
        {
            _button.Interactable = rvReady && !CappedForSession;
        }
    }

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(RVName);

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, RVName) || !CanStandIn)
        {
            return;
        }
        CappedForSession = true;
        if (Track is { } track)
        {
            track.SetLevelIndex(track.GetLevelIndex + 1, isItFree: true);
        }
        BuyButtonObject?.SetActive(true);
        GameObject.SetActive(false);
    }
}
