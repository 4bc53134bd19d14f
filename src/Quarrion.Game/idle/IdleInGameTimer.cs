using Quarrion.Platform;

/// <summary>
/// Once per run, a second after start (so the time service may answer first), hands on the time away; then ticks
/// every second of game time.
/// </summary>
public sealed class IdleInGameTimer : Component
{
    public static IdleInGameTimer? Instance;

    public static event TimerAction? OnTimerSet;

    public static readonly float TotalOfflineRewardTimeByHour = 3f;
    public static readonly float TotalOnlineRewardTimeByHour = 0.16666667f;

    private const int _timeStepInSec = 1;

    public double _totalSecondsPassed;

    private bool _isCopy;

    static IdleInGameTimer() => ClassWide.Register(() =>
    {
        Instance = null;
        OnTimerSet = null;
    });

    /// <summary>The tick interval (one second, whatever the name says).</summary>
    public static Wait OneMinuteDelay => Wait.ForSeconds(_timeStepInSec);

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            _isCopy = true;
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (!_isCopy)
        {
            StartRoutine(MeasureThenTick());
        }
    }

    private IEnumerator<Wait> MeasureThenTick()
    {
        yield return Wait.ForRealSeconds(1);
        var session = PlayerSession.Instance;
        if (session is null)
        {
            Log.Warning("No player session: no offline time is counted in this run.", nameof(IdleInGameTimer));
        }
        else if (!session.Started())
        {
            yield break; // an unreadable quit date: no offline income and no ticks this run
        }
        _totalSecondsPassed = session?.OfflineTimeSpan.TotalSeconds ?? 0;
        var seconds = (int)Math.Clamp(_totalSecondsPassed, 0, int.MaxValue);
        Log.Warning("CalculateIdleIncomeAtStart: " + seconds, nameof(IdleInGameTimer));
        _totalSecondsPassed = 0;
        OnTimerSet?.Invoke(seconds);
        while (true)
        {
            yield return OneMinuteDelay;
            OnTimerSet?.Invoke(_timeStepInSec);
        }
    }
}
