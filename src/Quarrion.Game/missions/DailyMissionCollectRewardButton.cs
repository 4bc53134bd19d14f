using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>On the mission panel's plain collect button: pays the reward once.</summary>
public sealed class DailyMissionCollectRewardButton : Component
{
    public void DailyMissionCollectRewardButtonHandler()
    {
        MissionSystemManager.Instance?.CollectReward(1);
        if (GetComponent<Button>() is { } button)
        {
            button.Interactable = false;
        }
    }
}
