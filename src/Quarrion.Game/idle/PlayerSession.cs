using Quarrion.Platform;
using Velmora.Saving;

/// <summary>
/// The quit date (the last moment the game was known to run) and, once per run, the time away measured from it.
/// </summary>
public sealed class PlayerSession : Component, ISaveable
{
    public const string c_saveName = "PlayerSession";

    public static PlayerSession? Instance;

    public static string _dateQuit = "";

    public TimeSpan _OfflineTimeSpan;
    public bool IsItFirstTime;

    private bool _isCopy;
    private bool _restored;

    static PlayerSession() => ClassWide.Register(() =>
    {
        Instance = null;
        _dateQuit = "";
    });

    public struct SaveData
    {
        public string dateQuit;
    }

    public TimeSpan OfflineTimeSpan => _OfflineTimeSpan;

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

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

    /// <summary>Measures the time away; false when the stored quit date cannot be read (no offline time this run).</summary>
    public bool Started()
    {
        _OfflineTimeSpan = TimeSpan.Zero;
        if (string.IsNullOrEmpty(_dateQuit))
        {
            Log.Warning("DateQuit string null or empty " + _dateQuit, nameof(PlayerSession));
            return true;
        }
        if (!QuitDateText.TryParse(_dateQuit, out var quit))
        {
            Log.Error($"The quit date \"{_dateQuit}\" cannot be read; no offline time is counted in this run.", nameof(PlayerSession));
            return false;
        }
        var now = WorldTimeAPI.Instance?._currentDateTime ?? Time.Now;
        if (now > quit)
        {
            _OfflineTimeSpan = now - quit;
            Log.Warning("Quit for: " + _OfflineTimeSpan + "\n" + "Quit: " + _dateQuit + " Start: " + QuitDateText.Format(now), nameof(PlayerSession));
        }
        else
        {
            Log.Info($"No offline time: the quit date {_dateQuit} is not before the start {QuitDateText.Format(now)}.", nameof(PlayerSession));
        }
        return true;
    }

    public void UpdateQuitDate(DateTime dateQuit)
    {
        _dateQuit = QuitDateText.Format(dateQuit);
        SaveWrapper.instance?.Save(_saveFile);
    }

    public object CaptureState() => new SaveData { dateQuit = _dateQuit };

    /// <summary>Once per run: a later scene's save system finds the kept session again, and the run's own state wins.</summary>
    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (_isCopy || _restored)
        {
            return;
        }
        _restored = true;
        if (isObjectSavedBefore && state is SaveData data)
        {
            IsItFirstTime = false;
            _dateQuit = data.dateQuit ?? "";
        }
        else
        {
            IsItFirstTime = true;
        }
    }
}
