/*
 * Copies the panel's coin amount whenever the button is enabled; the handler offers that copy to
 * TryTakeReward and goes on to EndLevelRewardTaken only if the reward was still open.
 */
using Quarrion.Platform;

/// <summary>The plain collect button of the end-of-level reward.</summary>
public sealed class GetLevelEndRewardButton : Component
{
    public int _coinAmount;

    protected override void OnEnable()
    {
        if (EndOfLevelRewardPanel.Instance is { } panel)
        {
            _coinAmount = panel.CoinAmount;
        }
    }

    public void GetLevelEndRewardButtonHandler()
    {
        var panel = EndOfLevelRewardPanel.Instance;
        if (panel is null || !panel.TryTakeReward(_coinAmount))
        {
            return;
        }
        panel.EndLevelRewardTaken();
    }
}
