namespace Quarrion.Ads;

/// <summary>Twice the finished mission's coins for a video, instead of the plain collection.</summary>
public sealed class RVMissionMultiplyButton : AdButton
{
    private const string _rvName = "Mission_Multiply";
    private const int _missionMultiplierValue = 2;

    private bool _rvReady;

    private static bool MissionOpen => MissionSystemManager.Instance is { IsMissionClosed: false } m && m.CheckIsMissionCompleted();

    public override void SetButtonOnRVAvailability(bool rvReady)
    {
        _rvReady = rvReady;
        SetInteractable(rvReady && MissionOpen);
    }

    // The mission finishes without telling the offer; it follows each frame.
    protected override void Update() => SetInteractable(_rvReady && MissionOpen);

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(_rvName);

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, _rvName))
        {
            return;
        }
        // Through the mission, which pays once and closes it: the plain collection cannot pay again after.
        MissionSystemManager.Instance?.CollectReward(_missionMultiplierValue);
        SetInteractable(false);
    }
}
