using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>The rewarded speed boost and its countdown, which outlives scene loads through the class-wide counters.</summary>
public sealed partial class Movement
{
    public void UpdateRewardMultiplier(float targetSpeedMultiplier, Text? counterText, RVButtonTimer? buttonTimer, int startMin, int startSecond) =>
        StartRoutine(RewardedSpeedTimer(targetSpeedMultiplier, counterText, buttonTimer, startMin, startSecond));

    private IEnumerator<Wait> RewardedSpeedTimer(float targetSpeedMultiplier, Text? counterText, RVButtonTimer? buttonTimer, int startMin, int startSecond)
    {
        // Fixed at the start: upgrades bought during the boost do not shrink it.
        _rewardMultiplier = targetSpeedMultiplier / _adMultiplier;
        var second = startSecond;
        for (var m = startMin; m >= 1; m--)
        {
            _minutes = m;
            for (var s = second; s >= 0; s--)
            {
                yield return Wait.ForSeconds(1);
                _seconds = s;
                if (counterText is not null)
                {
                    counterText.Value = m + "m " + s.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "s";
                }
            }
            second = 59;
        }
        _minutes = 0;
        _seconds = 0;
        buttonTimer?.SpeedTimeFinished();
        _rewardMultiplier = 1f;
    }
}
