namespace Quarrion.Ads;

/// <summary>Twice the end-of-level reward for a video, instead of the plain reward.</summary>
public sealed class RVMultipleLevelEndReward : AdButton
{
    private const string _rvName = "LevelEndReward_Multiply";
    private const float _rewardMultiplier = 2.0f;

    public int _coinAmount;

    protected override void OnEnable()
    {
        base.OnEnable();
        _coinAmount = EndOfLevelRewardPanel.Instance?.CoinAmount ?? 0;
    }

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(_rvName);

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, _rvName) || EndOfLevelRewardPanel.Instance is not { } panel)
        {
            return;
        }
        // Paid through the panel, so the plain reward and the doubled one are never both paid.
        if (panel.TryTakeReward((int)Math.Floor(_coinAmount * _rewardMultiplier)))
        {
            panel.EndLevelRewardTaken();
        }
    }
}
