using Quarrion.Platform;
using Velmora.Saving;

/// <summary>
/// Turns seconds away into coins (100 an hour, at most three hours' worth), keeps what is not yet collected with its
/// fraction, saves it and pays it out.
/// </summary>
public sealed class IdleIncomeManager : Component, ISaveable
{
    public const string c_saveName = "IdleIncomeManager";

    public static IdleIncomeManager? Instance;

    public static float _totalIdleIncome;
    public static float _incomePerSec;
    public static int _unlockedMonumentNumber;
    public static bool _firstTime = true;

    public bool isOfflineIdleIncomeWithdrawed;
    public float _offlineIncomePerSec = 100f / 3600f;

    private RoutineHandle? _routine;
    private IdleMovement? _ship;
    private bool _isCopy;
    private bool _restored;

    static IdleIncomeManager() => ClassWide.Register(() =>
    {
        Instance = null;
        _totalIdleIncome = 0;
        _incomePerSec = 0;
        _unlockedMonumentNumber = 0;
        _firstTime = true;
    });

    public struct SaveData
    {
        public float incomePerSec;
        public float totalIdleIncome;
        public int unlockedMonumentNumber;
    }

    public float TotalIdleIncome => _totalIdleIncome;

    public float IncomePerSec => _incomePerSec;

    public int TotalIdleOfflineIncomeLimit => (int)MathF.Floor(_offlineIncomePerSec * 10800f);

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            // A copy removes only itself; its object may hold other things.
            _isCopy = true;
            World.Destroy(this);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable()
    {
        if (!_isCopy)
        {
            IdleInGameTimer.OnTimerSet += CalculateIdleIncome;
        }
    }

    protected override void OnDisable()
    {
        if (!_isCopy)
        {
            IdleInGameTimer.OnTimerSet -= CalculateIdleIncome;
        }
    }

    /// <summary>
    /// The run's first count (the time away) earns under the cap; after it, ticks earn only while the astronaut is on
    /// the ship, at the same rate, paid out coin by coin.
    /// </summary>
    public void CalculateIdleIncome(int secondsPassed)
    {
        if (isOfflineIdleIncomeWithdrawed)
        {
            EarnOnTheShip(secondsPassed);
            return;
        }
        _totalIdleIncome += _offlineIncomePerSec * Math.Max(0, secondsPassed);
        Log.Info("TotalIdleIncome : " + _totalIdleIncome.ToString(System.Globalization.CultureInfo.InvariantCulture), nameof(IdleIncomeManager));
        if (_totalIdleIncome > TotalIdleOfflineIncomeLimit)
        {
            _totalIdleIncome = TotalIdleOfflineIncomeLimit;
        }
        OnStartScene();
        isOfflineIdleIncomeWithdrawed = true;
        Save();
    }

    private void EarnOnTheShip(int secondsPassed)
    {
        // While the pop-up is open it pays what it shows, so nothing is added under it.
        if (secondsPassed <= 0 || !IsOnTheShip() || IdleStartPopUpPanel.Instance is { IsDestroyed: false, GameObject.ActiveSelf: true })
        {
            return;
        }
        _totalIdleIncome += _offlineIncomePerSec * secondsPassed;
        if (WholeCoins(_totalIdleIncome) > 0)
        {
            GiveIdleIncome();
        }
    }

    private bool IsOnTheShip()
    {
        if (_ship is null || _ship.IsDestroyed)
        {
            _ship = World.FindObjectOfType<IdleMovement>(includeInactive: true);
        }
        return _ship is { IsIdleOn: true };
    }

    /// <summary>Offers the pop-up once per run, after the astronaut's start animation, when there is a whole coin.</summary>
    public void OnStartScene()
    {
        if (AstronodController.instance is null || !_firstTime)
        {
            return;
        }
        _firstTime = false;
        StartRoutine(ShowPopUpWhenReady());
    }

    private IEnumerator<Wait> ShowPopUpWhenReady()
    {
        while (AstronodController.instance is not { _isStartAnimationFinished: true })
        {
            yield return Wait.Frame;
        }
        if (WholeCoins(_totalIdleIncome) > 0)
        {
            IdleStartPopUpPanel.Instance?.Show();
        }
    }

    /// <summary>Pays the whole coins of the uncollected income; the fraction stays for later.</summary>
    public void GiveIdleIncome() => PayOut(1f);

    /// <summary>Pays the uncollected income times <paramref name="rvMultiplier"/> (the video's doubling).</summary>
    public void GiveIdleIncomeRV(float rvMultiplier) => PayOut(rvMultiplier);

    private void PayOut(float multiplier)
    {
        var value = _totalIdleIncome * multiplier;
        var coins = WholeCoins(value);
        // Without a balance to pay into, the income stays owed rather than vanishing.
        if (value > 0 && (coins == 0 || CoinManager.instance is { IsDestroyed: false }))
        {
            if (coins > 0)
            {
                CoinManager.instance!.AddIdleIncomeCoin(coins);
            }
            _totalIdleIncome = value - coins;
        }
        WorldTimeAPI.Instance?.QuickUpdateQuitTime();
        Save();
    }

    /// <summary>Pays out every second of real time from now on.</summary>
    public void StartIdleIncomeTimer()
    {
        Log.Info("StartIdleIncomeTimer", nameof(IdleIncomeManager));
        isOfflineIdleIncomeWithdrawed = true;
        StopRoutine(_routine);
        _routine = StartRoutine(PayEverySecond());
    }

    private IEnumerator<Wait> PayEverySecond()
    {
        while (true)
        {
            yield return Wait.ForRealSeconds(1);
            GiveIdleIncome();
        }
    }

    public static int WholeCoins(float value) => value > 0 ? (int)Math.Min(MathF.Floor(value), int.MaxValue) : 0;

    private void Save() => SaveWrapper.instance?.Save(_saveFile);

    public object CaptureState() => new SaveData
    {
        incomePerSec = _incomePerSec,
        totalIdleIncome = _totalIdleIncome,
        unlockedMonumentNumber = _unlockedMonumentNumber,
    };

    /// <summary>Once per run: a later scene's save system finds the kept manager again, and the run's own total wins.</summary>
    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (_isCopy || _restored)
        {
            return;
        }
        _restored = true;
        if (isObjectSavedBefore && state is SaveData data)
        {
            _incomePerSec = data.incomePerSec;
            _totalIdleIncome = float.IsFinite(data.totalIdleIncome) && data.totalIdleIncome > 0 ? data.totalIdleIncome : 0;
            _unlockedMonumentNumber = data.unlockedMonumentNumber;
        }
    }
}
