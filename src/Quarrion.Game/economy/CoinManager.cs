using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// The coin balance: shown on the counter, saved in its own file (a burst of additions writes once, after the
/// last one's delay), never shown or saved below zero.
/// </summary>
public sealed class CoinManager : Component, ISaveable
{
    public static CoinManager? instance;

    public Text? _coinCountText;
    public int _coinCount;

    private RoutineHandle? _routine;

    static CoinManager() => ClassWide.Register(() => instance = null);

    public struct SaveData
    {
        public int coin;
    }

    /// <summary>The save file's name: the identifier of this object's saveable entity.</summary>
    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    protected override void Awake()
    {
        instance = this;
        UpdateCoinCountText();
    }

    public int GetCoinCount() => _coinCount;

    public bool CheckIfWeCanSell(int sellPrice) => _coinCount >= sellPrice;

    public void AddCoin(int addedCoinCount)
    {
        _coinCount += addedCoinCount;
        AstronodIdelCanvas.instance?.AddCoinEffect(addedCoinCount);
        UpdateCoinCountText();
        RestartDelayedSave(0.5f);
    }

    public void AddIdleIncomeCoin(int addedCoinCount)
    {
        _coinCount += addedCoinCount;
        UpdateCoinCountText();
        RestartDelayedSave(0.2f);
    }

    /// <summary>Callers check <see cref="CheckIfWeCanSell"/> first; this does not refuse.</summary>
    public void RemoveCoin(int coinAmount)
    {
        _coinCount -= coinAmount;
        UpdateCoinCountText();
        SaveWrapper.instance?.Save(_saveFile);
    }

    private void RestartDelayedSave(float delay)
    {
        StopRoutine(_routine);
        _routine = null;
        if (GameObject.ActiveInHierarchy)
        {
            _routine = StartRoutine(DelayedSave(delay), _spareSaveHandle);
            _spareSaveHandle = _routine ?? _spareSaveHandle;
        }
        else
        {
            // No routine can wait on an inactive object: save now rather than lose the coins.
            SaveWrapper.instance?.Save(_saveFile);
        }
    }

    /// <summary>The window closes, the program is told to stop or its frames are done: a save still waiting is written now.</summary>
    protected override void OnApplicationQuit()
    {
        if (_routine is null)
        {
            return;
        }
        StopRoutine(_routine);
        _routine = null;
        SaveWrapper.instance?.Save(_saveFile);
    }

    // Every sale restarts the wait: the wait is kept and run again.
    private SaveAfter? _saveAfter;
    private RoutineHandle? _spareSaveHandle;

    private IEnumerator<Wait> DelayedSave(float delay) =>
        ReusableRoutine.Reuse(ref _saveAfter, this, static c => new SaveAfter(c)).Begin(delay);

    private sealed class SaveAfter(CoinManager coins) : ReusableRoutine(coins)
    {
        private int _state;
        private float _delay;

        public SaveAfter Begin(float delay)
        {
            Claim();
            _state = 0;
            _delay = delay;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.ForSeconds(_delay);
                    return true;
                case 1:
                    _state = 2;
                    coins._routine = null;
                    SaveWrapper.instance?.Save(coins._saveFile);
                    return false;
                default:
                    return false;
            }
        }
    }

    public object CaptureState() => new SaveData { coin = _coinCount };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        _coinCount = isObjectSavedBefore && state is SaveData data ? data.coin : 0;
        UpdateCoinCountText();
    }

    /// <summary>What the counter shows.</summary>
    public string CounterText { get; private set; } = "0";

    private void SetCounterText(string text)
    {
        CounterText = text;
        if (_coinCountText is not null)
        {
            _coinCountText.Value = text;
        }
    }

    private void UpdateCoinCountText()
    {
        if (_coinCount < 0)
        {
            _coinCount = 0;
        }
        SetCounterText(CompactNumber(_coinCount));
    }

    /// <summary>Below 1000 the number; up to 99999 thousands with one digit ("12.3k"); then whole thousands ("100k").</summary>
    public static string CompactNumber(int value)
    {
        if (value < 0)
        {
            return "0";
        }
        if (value <= 999)
        {
            return NumberTexts.Plain(value);
        }
        if (value <= 99999)
        {
            return NumberTexts.Tenths(value);
        }
        return (value / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "k";
    }
}
