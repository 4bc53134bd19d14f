namespace Quarrion.Ads;

/// <summary>The income earned while away, twice over, for a video; the pop-up that offers it closes.</summary>
public sealed class RVAdDoubleIncomeButton : AdButton
{
    private const string _rvName = "Offline_Earnings";

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(_rvName);

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, _rvName))
        {
            return;
        }
        IdleIncomeManager.Instance?.GiveIdleIncomeRV(2);
        Transform.Parent?.GameObject.SetActive(false);
    }
}
