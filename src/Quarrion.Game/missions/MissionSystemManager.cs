/*
 * Holds the timed mission's goals, counts and reward, and pays the reward out.
 * MissionSystemTimeManager drives it: a fresh start of its clock calls SetupNewMission, a resumed
 * one keeps what RestoreState put back, and a clock that runs out calls MissionTimedOut. Pick-ups
 * and cleared layers come in through the two UpdateCollected methods, which count, check for
 * completion and save. CollectReward pays and then closes the mission through SetRewardCollected,
 * which sends the clock into its pause. Both ways of closing set _rewardCollected, and counting
 * and paying stop on that flag until the next draw.
 */
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// The timed mission's goals (surprise elements to pick up, layers to clear), its progress, its reward and the
/// mission panel that shows them. The clock that opens and closes missions is <see cref="MissionSystemTimeManager"/>.
/// </summary>
public sealed class MissionSystemManager : Component, ISaveable
{
    private const int _layerAmountLowerLimit = 1;
    private const int _layerAmountUpperLimit = 4;
    private const int _lowestRewardThreshold = 100;
    private const int _highestRewardThreshold = 1000;

    public static MissionSystemManager? Instance;

    public Image? _oreSliderImage;
    public Image? _layerSliderImage;
    public Text? _oreProgressionText;
    public Text? _layerProgressionText;
    public Text? _rewardCoinText;
    public Button? _collectRewardButton;
    public Button? _rvMultiplyButton;
    public GameObject? _dailyRewardedPanel;
    public MissionPanelActivateButton? _dailyMissionPanelActivateButton;
    public Settings? _settings;
    /// <summary>
    /// The goals start above 0 on purpose of the completion test: with goals and counts all at 0 a
    /// mission would count as met, and Awake would open the collect buttons before any mission was
    /// drawn.
    /// </summary>
    public int _layerAmount = _layerAmountLowerLimit;
    public int _oreAmount = 2;
    public int _rewardCoinAmount = _lowestRewardThreshold;
    public int _collectedLayerAmount;
    public int _collectedOreAmount;
    public bool _rewardCollected;

    /// <summary>
    /// The pending hide of the panel after a payment, or null when none is waiting.
    /// </summary>
    private RoutineHandle? _hideRoutine;

    static MissionSystemManager() => ClassWide.Register(() => Instance = null);

    /// <summary>
    /// Holds the goals, counts and reward only; the seconds already run are saved by
    /// MissionSystemTimeManager in its own record.
    /// </summary>
    public struct SaveData
    {
        public int layerAmount;
        public int oreAmount;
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

    /// <summary>The mission is closed: paid, or run out of time. A closed mission counts nothing and pays nothing.</summary>
    public bool IsMissionClosed => _rewardCollected;

    protected override void Awake()
    {
        Instance = this;
        // Shows the starting values until a restore or the first draw replaces them.
        UpdateAllTextAndSliders();
        UpdateCollectButtons();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void SetupNewMission()
    {
        var random = World.Random;
        var level = GameManager.Instance?.GetLevelIndex ?? 1;
        // Never more than the level still holds, and no more rings than a player clears in twelve minutes: one on
        // the first levels, where an unupgraded pickaxe needs most of the mission for a ring, one more every three.
        var layerTop = Math.Min(_layerAmountUpperLimit, 1 + (level / 3));
        // The top rises with the level: 1 on levels 1 and 2, 2 from level 3, 3 from level 6 and 4
        // from level 9. The draw is then cut to the rings left, but not below 1, since a goal of 0
        // would be met from the start.
        _layerAmount = Math.Min(random.Range(_layerAmountLowerLimit, layerTop + 1), Math.Max(1, LayersLeft()));
        // The upper bounds are taken as exclusive: 2 to 5 on the first two levels, 4 to 8 after
        // them.
        var ore = level <= 2 ? random.Range(2, 6) : random.Range(4, 9);
        // The ore goal counts surprise elements, so it is cut to those still to be found: a draw
        // of 7 with 3 left becomes 3.
        _oreAmount = Math.Min(ore, Math.Max(1, SurprisesLeft()));
        _rewardCoinAmount = DrawReward(random, GoldOfLevel(_settings, level), _lowestRewardThreshold, _highestRewardThreshold);
        // Opens the mission again; until this is cleared, the counting methods ignore progress.
        _rewardCollected = false;
        _collectedLayerAmount = 0;
        _collectedOreAmount = 0;
        UpdateAllTextAndSliders();
        UpdateCollectButtons();
    }

    /// <summary>The gold one ore chunk of the level pays at its first hardness.</summary>
    public static int GoldOfLevel(Settings? settings, int level) => settings?.SetHealthAndGoldValues(level, 0).X ?? 0;

    /// <summary>Four to five chunks' worth, within the mission's bounds.</summary>
    public static int DrawReward(RandomSource random, int gold, int lowest, int highest)
    {
        // Without settings GoldOfLevel gives 0, and the clamp turns that into the lowest reward.
        // With bounds of 100 and 1000, gold of 30 draws from 120 up to 150, gold of 10 is raised
        // to 100 and gold of 300 is cut to 1000.
        var r = gold <= 0 ? 0 : random.Range(4 * gold, 5 * gold);
        return Math.Clamp(r, lowest, highest);
    }

    /// <summary>Rings of the asteroid still to clear (the core bursts with the last ring).</summary>
    private static int LayersLeft()
    {
        var asteroid = Astroidmanager.instance;
        // With 5 layers of which 2 are finished, 5 - 1 - 2 leaves 2. The result can reach 0, which
        // SetupNewMission raises to 1. Without an asteroid the upper limit comes back, so the draw
        // is not cut.
        return asteroid is null ? _layerAmountUpperLimit : asteroid.GetLayerCount - 1 - asteroid.GetFinishedLayerCount;
    }

    /// <summary>Surprise elements of the level not yet picked up.</summary>
    private static int SurprisesLeft()
    {
        var asteroid = Astroidmanager.instance;
        if (asteroid is null)
        {
            // No asteroid to count on, so the largest int leaves the drawn goal uncut.
            return int.MaxValue;
        }
        var left = 0;
        foreach (var group in asteroid._elementOfSurpriseLayers)
        {
            if (group is null)
            {
                continue;
            }
            // Elements on inactive objects are counted too, so one that is switched off but not
            // yet collected still adds to the goal's limit.
            foreach (var e in group.GetComponentsInChildren<SurpriseElement>(includeInactive: true))
            {
                left += e.IsCollected ? 0 : 1;
            }
        }
        return left;
    }

    public void UpdateCollectedOreAmount()
    {
        // The closed test comes first, so CountOne does not touch the count during the pause
        // between missions.
        if (!IsMissionClosed && MissionProgress.CountOne(ref _collectedOreAmount, _oreAmount, _oreProgressionText, _oreSliderImage))
        {
            Counted();
        }
    }

    public void UpdateCollectedLayerAmount()
    {
        if (!IsMissionClosed && MissionProgress.CountOne(ref _collectedLayerAmount, _layerAmount, _layerProgressionText, _layerSliderImage))
        {
            Counted();
        }
    }

    private void Counted()
    {
        if (CheckIsMissionCompleted())
        {
            MissionCompleted();
        }
        // Saved on each count, after the completion check, so a restart loses no progress.
        SaveWrapper.instance?.Save(_saveFile);
    }

    public bool CheckIsMissionCompleted() => MissionProgress.IsCompleted(_collectedOreAmount, _oreAmount, _collectedLayerAmount, _layerAmount);

    public void MissionCompleted()
    {
        UpdateCollectButtons();
        _dailyMissionPanelActivateButton?.StartMissionCompletedAnim();
    }

    /// <summary>Closes the mission once its reward was paid.</summary>
    public void SetRewardCollected()
    {
        // Adds no coins itself; CollectReward has done that before it calls this.
        CoinCollector.mInstance?.StartCoinAnim();
        _rewardCollected = true;
        UpdateCollectButtons();
        // Stops the clock, sets it back to 0 and starts the pause, after which StartMission(0) has
        // SetupNewMission draw the next mission.
        MissionSystemTimeManager.instance?.FinishMission();
        // A hide still waiting from an earlier payment would close the panel too soon, so it is
        // replaced and the five seconds start over.
        StopRoutine(_hideRoutine);
        _hideRoutine = StartRoutine(HidePanelLater());
        SaveWrapper.instance?.Save(_saveFile);
    }

    /// <summary>The clock ran out before the reward was taken: nothing is paid and nothing more is counted.</summary>
    public void MissionTimedOut()
    {
        if (_rewardCollected)
        {
            return;
        }
        // The paid flag is used for a lapsed mission as well. A mission whose goals were met but
        // whose reward was not taken is closed too, which is why the buttons and the badge are put
        // out below.
        _rewardCollected = true;
        UpdateCollectButtons();
        _dailyMissionPanelActivateButton?.StopMissionCompletedAnim();
        SaveWrapper.instance?.Save(_saveFile);
    }

    private IEnumerator<Wait> HidePanelLater()
    {
        yield return Wait.ForSeconds(5);
        _dailyRewardedPanel?.SetActive(false);
        _hideRoutine = null;
    }

    /// <summary>Pays the plain reward once; a second press of a stale button pays nothing.</summary>
    public bool CollectReward(int multiplier)
    {
        // Checked here as well as through the buttons' state, because
        // DailyMissionCollectRewardButton calls this without looking at the mission first.
        if (_rewardCollected || !CheckIsMissionCompleted())
        {
            return false;
        }
        // The plain button passes 1; a multiplier of 2 would turn a reward of 150 into 300 coins.
        CoinManager.instance?.AddCoin(_rewardCoinAmount * multiplier);
        _dailyMissionPanelActivateButton?.StopMissionCompletedAnim();
        SetRewardCollected();
        return true;
    }

    public void UpdateCollectButtons()
    {
        if (MissionProgress.SetCollectButtons(_collectRewardButton, _rvMultiplyButton, CheckIsMissionCompleted(), _rewardCollected))
        {
            // Lights the badge whenever a reward is waiting, so a met but unpaid mission shows it
            // again after a restore. Putting it out is left to CollectReward and MissionTimedOut.
            _dailyMissionPanelActivateButton?.StartMissionCompletedAnim();
        }
    }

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

    public void ActivateDailyRewardPanelButtonHandler() => _dailyRewardedPanel?.SetActive(true);

    public void DeActivateDailyRewardPanelButtonHandler() => _dailyRewardedPanel?.SetActive(false);

    public object CaptureState() => new SaveData
    {
        layerAmount = _layerAmount,
        oreAmount = _oreAmount,
        collectedLayerAmount = _collectedLayerAmount,
        collectedOreAmount = _collectedOreAmount,
        rewardedCoinAmount = _rewardCoinAmount,
        rewardCollected = _rewardCollected,
    };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        Instance = this;
        if (!isObjectSavedBefore || state is not SaveData data)
        {
            // Nothing is drawn here, unlike in the daily panel: the starting values stay until the
            // clock begins a mission and calls SetupNewMission.
            return;
        }
        (_layerAmount, _oreAmount, _collectedLayerAmount, _collectedOreAmount) =
            MissionProgress.Restored(data.layerAmount, data.oreAmount, data.collectedLayerAmount, data.collectedOreAmount);
        // Keeps a damaged record from paying more than a mission can: 5000 becomes 1000 and -20
        // becomes 0.
        _rewardCoinAmount = Math.Clamp(data.rewardedCoinAmount, 0, _highestRewardThreshold);
        _rewardCollected = data.rewardCollected;
        UpdateAllTextAndSliders();
        // Needs the goals, counts and paid flag restored above, since it works out from them
        // whether the reward can be taken.
        UpdateCollectButtons();
    }
}
