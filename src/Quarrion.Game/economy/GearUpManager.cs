using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// One upgrade track of the station (speed, pickaxe or capacity, told by its object's name): its level, price,
/// six-segment gauge per station tier, rank label and buy button. Each track saves its level in its own file.
/// </summary>
public sealed partial class GearUpManager : Component, ISaveable
{
    public const string c_speedName = "RocketUpgrade";
    public const string c_pickaxeName = "PickAxeUpgrade";
    public const string c_capacityName = "CapacityUpgrade";

    private const int c_segments = 6;

    public int _maxLevel;
    public GameObject? _maxImage;
    public Image[] _fillImages = [];
    public Button? _button;
    public Text? _coinCostButtonText;
    public EconomyCosts _costs = new();
    public Image? _tutoHandsPointImage;
    public Text? _rankText;
    public RVUpgradePickaxeButtonPanel? _rVUpgradePickaxeButtonPanel;
    public RVUpgradeSpeedButtonPanel? _rVUpgradeSpeedButtonPanel;
    public RVUpgradeCapacityButtonPanel? _rvUpgradeCapacityButtonPanel;

    public int _levelIndex;
    public bool _canWeSell;

    // Only the restore may skip the save; it raises the flag itself, so a track whose restore never came (a
    // damaged file earlier in the load) still saves its first purchase.
    public bool _isItFirstTime;
    public bool _isItMaxOut;

    private RoutineHandle? _fillRoutine;

    public struct SaveData
    {
        public int level;
    }

    public int GetLevelIndex => _levelIndex;

    public bool GetIsItmaxOut => _isItMaxOut;

    /// <summary>The price of the next level.</summary>
    public int _neededCoinCount => _costs.PriceAt(_levelIndex);

    /// <summary>Levels 0 to 6 are tier 1, 7 to 12 tier 2, and so on.</summary>
    public int getTier => (Math.Max(_levelIndex - 1, 0) / c_segments) + 1;

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    /// <summary>The track has reached the level where buying stops.</summary>
    public bool IsAtMaxLevel => _maxLevel != 0 && _levelIndex >= _maxLevel;

    public void SetLevelIndex(int levelIndex, bool isItFree)
    {
        Log.Info(Name + " " + levelIndex, nameof(GearUpManager));
        if (!isItFree)
        {
            CoinManager.instance?.RemoveCoin(_neededCoinCount);
        }
        _levelIndex = levelIndex;
        switch (Name)
        {
            case c_speedName:
                ApplySpeed();
                break;
            case c_pickaxeName:
                ApplyPickaxe();
                break;
            case c_capacityName:
                ApplyCapacity();
                break;
        }
        UpdateFills();
        UpdateRankText();
        CheckButtonActivation();
        if (IsAtMaxLevel && _button is not null)
        {
            _button.Interactable = false;
        }
        UpdatePriceText();
        SaveUnlessFirst();
    }

    private void ApplySpeed() => Movement.Instance?.UpdateSpeedMultiplier(_levelIndex);

    private void ApplyPickaxe() => IdleParameters.instance?.DamageAdded(_levelIndex);

    private void ApplyCapacity() => IdleParameters.instance?.ExpandCapacity(_levelIndex);

    private void SaveUnlessFirst()
    {
        if (!_isItFirstTime)
        {
            SaveWrapper.instance?.Save(_saveFile);
        }
        _isItFirstTime = false;
    }

    /// <summary>The buy button's handler.</summary>
    public void WhenPressed()
    {
        if (IsAtMaxLevel || !CanPay())
        {
            if (!IsAtMaxLevel)
            {
                NotEnoughCoinsCue.Instance?.Show();
            }
            CheckButtonActivation();
            return;
        }
        if (_tutoHandsPointImage is not null)
        {
            _tutoHandsPointImage.GameObject.SetActive(false);
            _tutoHandsPointImage = null;
        }
        SetLevelIndex(_levelIndex + 1, false);
    }

    /// <summary>A tap on the buy button while it is off: say so when it is the balance that turned it off.</summary>
    public void WhenRefused()
    {
        if (!IsAtMaxLevel && !CanPay())
        {
            NotEnoughCoinsCue.Instance?.Show();
        }
    }

    private bool CanPay() => CoinManager.instance?.CheckIfWeCanSell(_neededCoinCount) ?? false;

    public void CheckButtonActivation()
    {
        CheckRVButtonActivation();
        _canWeSell = CanPay();
        if (_button is not null)
        {
            // Past the top, no balance makes it buyable again.
            _button.Interactable = _canWeSell && !IsAtMaxLevel;
        }
    }

    public void CheckRVButtonActivation()
    {
        _canWeSell = CanPay();
        if (_rVUpgradePickaxeButtonPanel is not null)
        {
            _rVUpgradePickaxeButtonPanel.DecideIfRVAllowed(!_canWeSell);
        }
        else if (_rVUpgradeSpeedButtonPanel is not null)
        {
            _rVUpgradeSpeedButtonPanel.DecideIfRVAllowed(!_canWeSell);
        }
        else
        {
            _rvUpgradeCapacityButtonPanel?.DecideIfRVAllowed(!_canWeSell);
        }
    }

    /// <summary>"TIER 1" at level 0, then a new rank every 4 levels.</summary>
    public static string RankLabel(int levelIndex) =>
        "TIER " + (levelIndex == 0 ? 1 : (levelIndex + 3) / 4).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void UpdateRankText()
    {
        if (_rankText is not null)
        {
            _rankText.Value = RankLabel(_levelIndex);
        }
    }

    private void UpdatePriceText()
    {
        if (_coinCostButtonText is not null)
        {
            _coinCostButtonText.Value = CoinManager.CompactNumber(_neededCoinCount);
        }
    }

    protected override void OnEnable()
    {
        UpdateFills();
        UpdateRankText();
        UpdatePriceText();
        CheckButtonActivation();
        if (_tutoHandsPointImage is not null && _button is { Interactable: true } && _levelIndex == 0)
        {
            _tutoHandsPointImage.GameObject.SetActive(true);
        }
    }

    public object CaptureState() => new SaveData { level = _levelIndex };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        _isItFirstTime = true;
        var level = isObjectSavedBefore && state is SaveData data ? data.level : 0;
        // A level the track cannot reach would index past its tables or wrap its labels round.
        SetLevelIndex(Math.Clamp(level, 0, _maxLevel > 0 ? _maxLevel : int.MaxValue - 3), true);
    }
}
