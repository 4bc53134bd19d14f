using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// The upgrade station's tier: each tier allows six purchases per track; once all three have filled their
/// gauges, the station offers a rise, which empties them for the next six. Sits on the station's panel.
/// </summary>
public sealed class GearUpsManager : Component, ISaveable
{
    public const int c_progressCountInsideTier = 6;

    public static GearUpsManager? Instance;

    public GameObject? _TierUpPanel;
    public Text? _tierText;
    public GearUpManager? _pickaxeGearUpManager;
    public GearUpManager? _speedGearUpManager;
    public GearUpManager? _capacityGearUpManager;
    public int _tier = 1;
    public bool _isThereASave;

    static GearUpsManager() => ClassWide.Register(() => Instance = null);

    public struct SaveData
    {
        public int Tier;
    }

    public int GetTier => _tier;

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    private IEnumerable<GearUpManager> Tracks()
    {
        if (_pickaxeGearUpManager is not null)
        {
            yield return _pickaxeGearUpManager;
        }
        if (_speedGearUpManager is not null)
        {
            yield return _speedGearUpManager;
        }
        if (_capacityGearUpManager is not null)
        {
            yield return _capacityGearUpManager;
        }
    }

    // Also here, not only at the restore, so the gauges find their station when no restore came.
    protected override void Awake() => Instance ??= this;

    protected override void Start() => Derive();

    // A station gone with its scene is no station for the next scene's gauges.
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Files from before the tier was saved: the tier follows from the tracks' levels.</summary>
    private void Derive()
    {
        if (_isThereASave)
        {
            return;
        }
        Log.Warning("save does not found", nameof(GearUpsManager));
        var tier = 1;
        foreach (var track in Tracks())
        {
            tier = Math.Max(tier, OwnTier(track));
        }
        _tier = tier;
        Log.Info("Tier " + _tier, nameof(GearUpsManager));
        var level = (c_progressCountInsideTier * _tier) - c_progressCountInsideTier;
        foreach (var track in Tracks())
        {
            if (OwnTier(track) != _tier)
            {
                track.SetLevelIndex(level, true);
            }
        }
        UpdateTierText();
        _isThereASave = true;
        SaveWrapper.instance?.Save(_saveFile);
    }

    /// <summary>The highest tier the tracks' top levels lead to; without a top level, the highest whose first level still fits an int.</summary>
    private int TopTier()
    {
        var top = 0;
        foreach (var track in Tracks())
        {
            if (track._maxLevel > 0)
            {
                top = Math.Max(top, (track._maxLevel / c_progressCountInsideTier) + 1);
            }
        }
        return top > 0 ? top : int.MaxValue / c_progressCountInsideTier;
    }

    private static int OwnTier(GearUpManager track) => (track.GetLevelIndex / c_progressCountInsideTier) + 1;

    /// <summary>Shows the rise offer exactly when every track has filled its gauge (and a rise can still lead somewhere).</summary>
    public void CheckTierUpAvailablety()
    {
        var all = true;
        var anyBelowTop = false;
        foreach (var track in Tracks())
        {
            all &= track.GetIsItmaxOut;
            anyBelowTop |= !track.IsAtMaxLevel;
        }
        _TierUpPanel?.SetActive(all && anyBelowTop);
    }

    public void UpdateTier()
    {
        _tier++;
        UpdateTierText();
        _TierUpPanel?.SetActive(false);
        var level = (c_progressCountInsideTier * _tier) - c_progressCountInsideTier;
        foreach (var track in Tracks())
        {
            track.SetLevelIndex(level, true);
            track.TierUpgraded();
        }
        SaveWrapper.instance?.Save(_saveFile);
    }

    private void UpdateTierText()
    {
        if (_tierText is not null)
        {
            _tierText.Value = "Tier " + _tier.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnable()
    {
        if (GearUpTriggerZone.Instace is { } zone)
        {
            zone.IsPanelOpen = true;
        }
    }

    protected override void OnDisable()
    {
        if (GearUpTriggerZone.Instace is { } zone)
        {
            zone.IsPanelOpen = false;
        }
    }

    public object CaptureState() => new SaveData { Tier = _tier };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        Instance = this;
        if (isObjectSavedBefore && state is SaveData data)
        {
            _tier = Math.Clamp(data.Tier, 1, TopTier());
            _isThereASave = true;
            UpdateTierText();
        }
        else
        {
            _isThereASave = false;
            _tier = 1;
        }
    }
}
