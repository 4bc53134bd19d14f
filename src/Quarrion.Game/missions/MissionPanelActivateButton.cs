using Quarrion.Platform;

/// <summary>Opens the mission panel; its badge tells that a met mission waits for its reward.</summary>
public sealed class MissionPanelActivateButton : Component
{
    public GameObject? _notificationObj;

    public bool IsBadgeShown => _notificationObj is { ActiveSelf: true };

    public void WhenPressed() => MissionSystemManager.Instance?.ActivateDailyRewardPanelButtonHandler();

    public void StartMissionCompletedAnim() => _notificationObj?.SetActive(true);

    public void StopMissionCompletedAnim() => _notificationObj?.SetActive(false);
}
