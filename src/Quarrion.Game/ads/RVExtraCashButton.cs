using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Ads;

/// <summary>Coins for a video: twice one ore chunk's gold of the level, kept between 100 and 1000.</summary>
public sealed class RVExtraCashButton : AdButton
{
    private const int _lowestRewardThreshold = 100;
    private const int _highestRewardThreshold = 1000;
    private const string _rvName = "Extra_Cash";

    public Text? _cashAmountText;
    public Settings? settings;
    public int _rewardAmount;

    // On waking, with the level, not when the offer first shows: the end-of-level reward depends on it.
    protected override void Awake()
    {
        var gold = settings?.SetHealthAndGoldValues(GameManager.Instance?.GetLevelIndex ?? 1, 0).X ?? 0;
        _rewardAmount = RewardFor(gold);
        if (_cashAmountText is not null)
        {
            _cashAmountText.Value = _rewardAmount.ToString(CultureInfo.InvariantCulture);
        }
        if (EndOfLevelRewardPanel.Instance is { } panel)
        {
            panel.CoinAmount = LevelEndAmountFor(_rewardAmount);
        }
    }

    public static int RewardFor(int goldPerChunk) => Math.Clamp(2 * goldPerChunk, _lowestRewardThreshold, _highestRewardThreshold);

    public static int LevelEndAmountFor(int rewardAmount) => (int)Math.Floor(rewardAmount * 1.2);

    public override void ButtonFunctions() => AdManager.Instance?.ShowRVAdPlacement(_rvName);

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, _rvName))
        {
            return;
        }
        CoinManager.instance?.AddCoin(_rewardAmount);
        GetComponentInParent<RVButtonTimer>()?.RVWatched();
    }
}
