using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

/// <summary>
/// The mission clock: 12 minutes per mission, 5 minutes off between missions, the first one 2 minutes after a
/// scene starts without a running mission. It counts game seconds, so the device clock never moves it; the seconds
/// run so far are saved, and a restart resumes the mission where it stood.
/// </summary>
public sealed class MissionSystemTimeManager : Component, ISaveable
{
    public const int c_startOffTime = 120;
    public const int c_offTime = 300;
    public const int c_onTime = 720;

    public static MissionSystemTimeManager? instance;

    public Text? _timeText;
    public Text? _fullTimeText;
    public GameObject? _missionSystemOnGO;
    public GameObject? _missionSystemOffGO;
    public int _spannedTime;

    private RoutineHandle? _onRoutine;
    private RoutineHandle? _offRoutine;
    private bool _restored;
    private bool _clockStarted;
    private bool _started;

    static MissionSystemTimeManager() => ClassWide.Register(() => instance = null);

    public struct SaveData
    {
        public int spannedTime;
    }

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    /// <summary>A mission's clock is running.</summary>
    public bool IsMissionRunning => _onRoutine is not null;

    protected override void Awake() => instance = this;

    // Routines need an active object: whatever the restore decided starts here.
    protected override void Start()
    {
        _started = true;
        if (!_clockStarted)
        {
            BeginFromRestore();
        }
    }

    protected override void OnDisable()
    {
        if (_restored)
        {
            SaveWrapper.instance?.Save(_saveFile);
        }
    }

    protected override void OnApplicationQuit() => OnDisable();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void StartMission(int startTime)
    {
        _clockStarted = true;
        StopRoutine(_offRoutine);
        _offRoutine = null;
        StopRoutine(_onRoutine);
        if (startTime == 0)
        {
            MissionSystemManager.Instance?.SetupNewMission();
        }
        _missionSystemOnGO?.SetActive(true);
        _missionSystemOffGO?.SetActive(false);
        _onRoutine = StartRoutine(Clock(startTime));
    }

    private IEnumerator<Wait> Clock(int startTime)
    {
        var i = startTime;
        while (i < c_onTime)
        {
            i = _spannedTime;
            yield return Wait.ForSeconds(1);
            _spannedTime++;
            UpdateTimeText();
            i++;
        }
        _onRoutine = null;
        // Ran out of time: an unpaid mission pays nothing from here on.
        MissionSystemManager.Instance?.MissionTimedOut();
        FinishMission();
    }

    public void FinishMission()
    {
        _clockStarted = true;
        StopRoutine(_onRoutine);
        _onRoutine = null;
        _spannedTime = 0;
        _missionSystemOnGO?.SetActive(false);
        _missionSystemOffGO?.SetActive(true);
        StopRoutine(_offRoutine);
        _offRoutine = StartRoutine(Off(c_offTime));
        // Saved now too, so a program that is killed in the pause does not resume the mission that ended.
        if (_restored)
        {
            SaveWrapper.instance?.Save(_saveFile);
        }
    }

    public void MissionCompleted() => FinishMission();

    private IEnumerator<Wait> Off(int seconds)
    {
        yield return Wait.ForSeconds(seconds);
        _offRoutine = null;
        StartMission(0);
    }

    public void UpdateTimeText()
    {
        var left = Math.Max(0, c_onTime - _spannedTime);
        var minutes = (left / 60).ToString("00", CultureInfo.InvariantCulture);
        var seconds = (left % 60).ToString("00", CultureInfo.InvariantCulture);
        MissionProgress.SetText(_fullTimeText, minutes + "m " + seconds + "s");
        MissionProgress.SetText(_timeText, minutes + ":" + seconds);
    }

    public object CaptureState() => new SaveData { spannedTime = _spannedTime };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        instance = this;
        _restored = true;
        // A negative or damaged count is no running mission.
        _spannedTime = isObjectSavedBefore && state is SaveData data ? Math.Max(0, data.spannedTime) : 0;
        if (_started)
        {
            BeginFromRestore();
        }
    }

    private void BeginFromRestore()
    {
        _restored = true;
        if (_spannedTime != 0)
        {
            StartMission(_spannedTime);
            return;
        }
        _clockStarted = true;
        _missionSystemOnGO?.SetActive(false);
        _missionSystemOffGO?.SetActive(true);
        StopRoutine(_offRoutine);
        _offRoutine = StartRoutine(Off(c_startOffTime));
    }
}
