using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora;

/// <summary>The coin reward offered when the level's chest opens; taken once, then the game moves on by variant.</summary>
public sealed class EndOfLevelRewardPanel : Component
{
    public const double c_showDelay = 2;
    public const double c_nextLevelDelay = 2;

    public static EndOfLevelRewardPanel? Instance;

    public Text? _coinAmountText;
    public GameObject? _endOfLevelRewardMainPanel;
    public int _coinAmount;

    private bool _isRewardTaken;

    static EndOfLevelRewardPanel() => ClassWide.Register(() => Instance = null);

    public int CoinAmount
    {
        get => _coinAmount;
        set => _coinAmount = value;
    }

    /// <summary>True once the reward was paid or doubled; a second collect pays nothing.</summary>
    public bool IsRewardTaken => _isRewardTaken;

    public bool IsShown => _endOfLevelRewardMainPanel?.ActiveSelf == true;

    protected override void Awake() => Instance = this;

    public void ActivateEndOfLevelRewardPanel()
    {
        if (_coinAmountText is not null)
        {
            _coinAmountText.Value = _coinAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        StartRoutine(ShowAfterDelay());
    }

    private IEnumerator<Wait> ShowAfterDelay()
    {
        yield return Wait.ForSeconds(c_showDelay);
        _endOfLevelRewardMainPanel?.SetActive(true);
        if (GameManager.Variant == 1)
        {
            AstronodController.instance?.PlayBeamAnimForArcadeToIdel();
        }
    }

    /// <summary>
    /// Pays <paramref name="amount"/> once; false when the reward was already taken (a second tap, or the doubling
    /// video after the plain button), so nothing is paid twice.
    /// </summary>
    public bool TryTakeReward(int amount)
    {
        if (_isRewardTaken)
        {
            return false;
        }
        _isRewardTaken = true;
        CoinManager.instance?.AddCoin(amount);
        return true;
    }

    public void EndLevelRewardTaken()
    {
        switch (GameManager.Variant)
        {
            case 1:
                _endOfLevelRewardMainPanel?.SetActive(false);
                break;
            case 3:
                AstronodController.instance?.PlayBeamAnimForArcadeToIdel();
                Collector._instance?.SellAllStack();
                StartRoutine(AllowNextLevel());
                _endOfLevelRewardMainPanel?.SetActive(false);
                break;
        }
        RewardClosed?.Invoke();
    }

    /// <summary>Raised when the reward has been taken and the panel closed.</summary>
    public event Action? RewardClosed;

    private static IEnumerator<Wait> AllowNextLevel()
    {
        yield return Wait.ForSeconds(c_nextLevelDelay);
        if (SceneManage.instance is { } loader)
        {
            if (loader.operation is not null)
            {
                loader.operation.AllowSceneActivation = true;
            }
            loader.allowSceneToLoad = true;
        }
    }
}
