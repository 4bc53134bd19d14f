/*
 * Keeps a daily mission of one layer goal, one ore goal and a coin reward, and shows it on a panel
 * with a count-down. SetupNewDailyMission draws each mission, and RestoreState brings a saved one
 * back if it still belongs to today. Progress runs from the two UpdateCollected methods through
 * MissionProgress.CountOne to Counted, which checks for completion and saves. The count-down is
 * worked out from _missionDate, so that field decides when a mission ends. A change of day is
 * noticed on restore, on opening the panel, or by the timer while the panel is open; a closed
 * panel keeps the old mission until then.
 */
using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// One mission per calendar day of the trusted time, with a count-down to the next midnight. Only the panel's own
/// handlers move it; the game's progress sources feed the timed mission.
/// </summary>
public sealed class DailyMissionMainPanel : Component, ISaveable
{
    private const int _layerAmountUpperLimit = 10;
    private const int _layerAmountLowerLimit = 3;
    private const int _oreAmountUpperLimit = 15;
    private const int _oreAmountLowerLimit = 5;
    private const int _lowestRewardThreshold = 400;
    private const int _highestRewardThreshold = 4000;
    private const int c_dayInSeconds = 24 * 60 * 60;

    public static DailyMissionMainPanel? Instance;

    public Image? _oreSliderImage;
    public Image? _layerSliderImage;
    public Text? _oreProgressionText;
    public Text? _layerProgressionText;
    public Text? _rewardCoinText;
    public Button? _collectRewardButton;
    public Button? _rvMultiplyButton;
    public Text? _timeLeftText;
    public GameObject? _dailyRewardedPanel;
    public MissionPanelActivateButton? _dailyMissionPanelActivateButton;
    public Settings? _settings;
    public bool _rewardCollected;
    public int _layerAmount;
    public int _oreAmount;
    public DateTime _missionDate;
    public int _rewardCoinAmount;
    public int _collectedLayerAmount;
    public int _collectedOreAmount;
    /// <summary>
    /// Seconds shown on the count-down. It is not saved: opening the panel works it out afresh, and
    /// the timer routine then takes one off per second.
    /// </summary>
    public int _timeLeft;

    private readonly Wait _waitForOneSeconds = Wait.ForSeconds(1);
    private RoutineHandle? _timerRoutine;
    /// <summary>
    /// Set once a mission was drawn or restored. Start looks at it so that it does not draw over
    /// the mission RestoreState has already put in place.
    /// </summary>
    private bool _hasMission;
    /// <summary>
    /// Set by RestoreState when it had to draw a mission, which leaves the saving of that draw to
    /// Start.
    /// </summary>
    private bool _saveAtStart;

    /// <summary>
    /// Instance is static and does not go away with a scene's objects, so ClassWide is handed an
    /// action that clears it.
    /// </summary>
    static DailyMissionMainPanel() => ClassWide.Register(() => Instance = null);

    /// <summary>
    /// The record that CaptureState fills and RestoreState reads back. A state of another type
    /// counts as no record, and a new mission is drawn.
    /// </summary>
    public struct SaveData
    {
        public int layerAmount;
        public int oreAmount;
        public DateTime missionDate;
        public int collectedLayerAmount;
        public int collectedOreAmount;
        public int rewardedCoinAmount;
        public bool rewardCollected;
    }

    public int RewardCoinAmount
    {
        get => _rewardCoinAmount;
        set => _rewardCoinAmount = value;
    }

    public MissionPanelActivateButton? DailyMissionPanelActivateButton
    {
        get => _dailyMissionPanelActivateButton;
        set => _dailyMissionPanelActivateButton = value;
    }

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    public bool IsCountingDown => _timerRoutine is not null;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // No record came (a scene without a saving system): today's mission is drawn here.
        if (!_hasMission)
        {
            SetupNewDailyMission();
        }
        if (_saveAtStart)
        {
            // Kept, so a restart on the same day shows the same mission rather than a fresh draw.
            _saveAtStart = false;
            SaveWrapper.instance?.Save(_saveFile);
        }
    }

    protected override void OnDestroy()
    {
        // Another panel may have taken over Instance in its Awake by now; clearing it without this
        // test would drop the newer one.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static DateTime? Now() => WorldTimeAPI.Instance?.GetCurrentDateTime();

    public void SetupNewDailyMission()
    {
        _hasMission = true;
        var random = World.Random;
        // Without a trusted time the date stays as it was; the timer relies on this and moves the
        // date on itself.
        _missionDate = Now() ?? _missionDate;
        // The + 1 treats Range's upper bound as exclusive, so that the limits themselves can be
        // drawn: 3 to 10 layers here, 5 to 15 ore below.
        _layerAmount = random.Range(_layerAmountLowerLimit, _layerAmountUpperLimit + 1);
        _oreAmount = random.Range(_oreAmountLowerLimit, _oreAmountUpperLimit + 1);
        var level = GameManager.Instance?.GetLevelIndex ?? 1;
        // DrawReward is shared with the timed mission, but the bounds are this panel's own: gold
        // of 150 gives about 600 to 750 coins, while gold of 50 gives at most 250 and is raised to
        // 400.
        _rewardCoinAmount = MissionSystemManager.DrawReward(random, MissionSystemManager.GoldOfLevel(_settings, level), _lowestRewardThreshold, _highestRewardThreshold);
        _collectedLayerAmount = 0;
        _collectedOreAmount = 0;
        _rewardCollected = false;
        // The texts and buttons read the fields set above, so they are refreshed last; the buttons
        // close here because the counts are back at 0.
        UpdateAllTextAndSliders();
        UpdateCollectButtons();
    }

    /// <summary>
    /// Whole seconds from the trusted now to the midnight after the mission's day, never more than a day: a clock
    /// set back before the mission's date does not stretch the count-down. Without a trusted time, a full day.
    /// </summary>
    public int SecondsToNextMission()
    {
        if (Now() is not { } now)
        {
            return c_dayInSeconds;
        }
        var next = _missionDate.Date.AddDays(1);
        // With the mission's day still running at 22:30:00 this gives 5400. At 01:00:00 on the day
        // after it gives -3600, and callers read zero or less as a mission that is over.
        var left = (next - now).TotalSeconds;
        return left >= c_dayInSeconds ? c_dayInSeconds : (int)Math.Truncate(left);
    }

    public void ActivateDailyRewardPanelButtonHandler()
    {
        _timeLeft = SecondsToNextMission();
        // The day ended while the panel was closed, so the mission is replaced before the player
        // sees it, and the time is taken again from the new date.
        if (_timeLeft <= 0)
        {
            SetupNewDailyMission();
            SaveWrapper.instance?.Save(_saveFile);
            _timeLeft = SecondsToNextMission();
        }
        UpdateTimeText();
        _dailyRewardedPanel?.SetActive(true);
        // A press while the panel is already open would otherwise leave two routines, each taking
        // a second off _timeLeft.
        StopRoutine(_timerRoutine);
        _timerRoutine = StartRoutine(MissionTimerEnum());
    }

    public void DeActivateDailyRewardPanelButtonHandler()
    {
        StopRoutine(_timerRoutine);
        _timerRoutine = null;
        _dailyRewardedPanel?.SetActive(false);
    }

    /// <summary>
    /// Counts _timeLeft down while the panel is open and, at zero, draws the next mission and
    /// carries on with its count. The trusted time is read only at that change, not on each tick.
    /// </summary>
    public IEnumerator<Wait> MissionTimerEnum()
    {
        UpdateTimeText();
        while (_timeLeft > 0)
        {
            yield return _waitForOneSeconds;
            _timeLeft--;
            UpdateTimeText();
            if (_timeLeft == 0)
            {
                // Worked out before the draw, because SetupNewDailyMission overwrites
                // _missionDate.
                var midnight = _missionDate.Date.AddDays(1);
                SetupNewDailyMission();
                // The trusted time moves in steps and may lag the count by a second or two: the new mission is
                // the new day's all the same, not a second one for the day that just ended.
                if (_missionDate < midnight)
                {
                    _missionDate = midnight;
                }
                SaveWrapper.instance?.Save(_saveFile);
                // At least 1, or the loop would end and the count-down stop. If the trusted time
                // still reads 23:59:59, the new date's midnight is 86401 seconds off, which
                // SecondsToNextMission cuts to 86400.
                _timeLeft = Math.Max(1, SecondsToNextMission());
                UpdateTimeText();
            }
        }
        _timerRoutine = null;
    }

    public void UpdateCollectedOreAmount()
    {
        if (MissionProgress.CountOne(ref _collectedOreAmount, _oreAmount, _oreProgressionText, _oreSliderImage))
        {
            Counted();
        }
    }

    public void UpdateCollectedLayerAmount()
    {
        if (MissionProgress.CountOne(ref _collectedLayerAmount, _layerAmount, _layerProgressionText, _layerSliderImage))
        {
            Counted();
        }
    }

    /// <summary>
    /// Runs only after a count went up. CountOne refuses a goal that is met, so completion is
    /// announced once, by the count that meets the second goal: with ore at 5/5 and layers at 2/3,
    /// the next layer does it.
    /// </summary>
    private void Counted()
    {
        if (CheckIsMissionCompleted())
        {
            MissionCompleted();
        }
        SaveWrapper.instance?.Save(_saveFile);
    }

    public bool CheckIsMissionCompleted() => MissionProgress.IsCompleted(_collectedOreAmount, _oreAmount, _collectedLayerAmount, _layerAmount);

    public void MissionCompleted()
    {
        UpdateCollectButtons();
        _dailyMissionPanelActivateButton?.StartMissionCompletedAnim();
    }

    /// <summary>
    /// Only marks the reward as taken and closes both buttons; no coins are added here. The mission
    /// and its date stay until the next draw.
    /// </summary>
    public void SetRewardCollected()
    {
        _rewardCollected = true;
        UpdateCollectButtons();
        SaveWrapper.instance?.Save(_saveFile);
    }

    public void DailyMissionRewardCoinCollected()
    {
        SetupNewDailyMission();
        SaveWrapper.instance?.Save(_saveFile);
    }

    public void UpdateTimeText()
    {
        var t = Math.Max(0, _timeLeft);
        var hours = t / 3600;
        // The whole hours come off first, so minutes stay below 60: 5025 seconds give 1 hour, 1425
        // / 60 = 23 minutes and 45 seconds, shown as "01h 23m 45s". A full day reads "24h 00m
        // 00s".
        var minutes = (t - (hours * 3600)) / 60;
        var seconds = t % 60;
        MissionProgress.SetText(_timeLeftText, Two(hours) + "h " + Two(minutes) + "m " + Two(seconds) + "s");
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    public void UpdateCollectButtons() =>
        MissionProgress.SetCollectButtons(_collectRewardButton, _rvMultiplyButton, CheckIsMissionCompleted(), _rewardCollected);

    public void UpdateAllTextAndSliders()
    {
        UpdateOreProgressionText();
        UpdateLayerProgressionText();
        UpdateOreSlider();
        UpdateLayerSlider();
        UpdateRewardCoinText();
    }

    public void UpdateOreProgressionText() => MissionProgress.SetText(_oreProgressionText, MissionProgress.Progression(_collectedOreAmount, _oreAmount));

    public void UpdateLayerProgressionText() => MissionProgress.SetText(_layerProgressionText, MissionProgress.Progression(_collectedLayerAmount, _layerAmount));

    public void UpdateOreSlider() => MissionProgress.SetFill(_oreSliderImage, _collectedOreAmount, _oreAmount);

    public void UpdateLayerSlider() => MissionProgress.SetFill(_layerSliderImage, _collectedLayerAmount, _layerAmount);

    public void UpdateRewardCoinText() => MissionProgress.ShowReward(_rewardCoinText, _rewardCoinAmount);

    public object CaptureState() => new SaveData
    {
        layerAmount = _layerAmount,
        oreAmount = _oreAmount,
        missionDate = _missionDate,
        collectedLayerAmount = _collectedLayerAmount,
        collectedOreAmount = _collectedOreAmount,
        rewardedCoinAmount = _rewardCoinAmount,
        rewardCollected = _rewardCollected,
    };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        Instance = this;
        if (isObjectSavedBefore && state is SaveData data)
        {
            // Taken before the day is checked. If the record turns out to be too old,
            // SetupNewDailyMission puts today's date over it and falls back on this one only if
            // the time cannot be read.
            _missionDate = data.missionDate;
            // The whole date, not the day of the year alone: a record from a year ago is not today's.
            // Without a trusted time the saved mission stands.
            var now = Now();
            if (now is null || now.Value.Date == data.missionDate.Date)
            {
                _hasMission = true;
                (_layerAmount, _oreAmount, _collectedLayerAmount, _collectedOreAmount) =
                    MissionProgress.Restored(data.layerAmount, data.oreAmount, data.collectedLayerAmount, data.collectedOreAmount);
                _rewardCoinAmount = data.rewardedCoinAmount;
                _rewardCollected = data.rewardCollected;
                Log.Info("Load save _collectedLayerAmount : " + _collectedLayerAmount + " _collectedOreAmount : " + _collectedOreAmount, nameof(DailyMissionMainPanel));
                UpdateAllTextAndSliders();
                UpdateCollectButtons();
                return;
            }
        }
        // Reached without a usable record, or with one from another day, whose goals, counts and
        // untaken reward are then dropped.
        SetupNewDailyMission();
        _saveAtStart = true;
    }
}
