using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quarrion.Platform;
using Quarrion.Platform.Web;

/// <summary>
/// The game's current date and time: the device's at start, then whatever the time service last answered. It asks
/// every second without waiting for the answers; from a minute after start good answers are also the quit date.
/// </summary>
public sealed partial class WorldTimeAPI : Component
{
    public static WorldTimeAPI? Instance;

    public const string c_path = "/api/ip";

    // An answer this far from the device's own clock is a broken or hostile service, not a correction: taking it
    // would write a quit date that pays the whole cap next time, or one that blocks offline income for years.
    private const double _plausibleDays = 7;

    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };

    public DateTime _currentDateTime;
    public bool IsTimeLodaed;
    public bool _startLoadingQuitTime;

    private bool _isCopy;
    private string? _lastProblem;
    private double _currentSetAtReal;

    static WorldTimeAPI() => ClassWide.Register(() => Instance = null);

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
        _currentDateTime = Time.Now;
        _currentSetAtReal = Time.RealTimeSinceStartup;
    }

    protected override void Start()
    {
        if (_isCopy)
        {
            return;
        }
        StartRoutine(QuitTimer());
        StartRoutine(Poll());
    }

    public DateTime GetCurrentDateTime() => _currentDateTime;

    public void QuickUpdateQuitTime() => PlayerSession.Instance?.UpdateQuitDate(_currentDateTime);

    /// <summary>The last known time carried forward by the real time since it was learnt: the moment of quitting.</summary>
    public DateTime QuitTimeNow() => _currentDateTime + TimeSpan.FromSeconds(Math.Max(0, Time.RealTimeSinceStartup - _currentSetAtReal));

    // The periodic writes start only a minute in and stop when the service is silent; without this a short run, a
    // window close or a signal left no quit date, or a stale one, and the next start paid the wrong offline income.
    protected override void OnApplicationQuit()
    {
        if (!_isCopy && Instance == this)
        {
            PlayerSession.Instance?.UpdateQuitDate(QuitTimeNow());
        }
    }

    private IEnumerator<Wait> QuitTimer()
    {
        yield return Wait.ForSeconds(60);
        _startLoadingQuitTime = true;
    }

    private IEnumerator<Wait> Poll()
    {
        var web = Web.Of(World);
        if (web.Settings.TimeServer is null)
        {
            Log.Info("No time service is set; the device's time stands in.", nameof(WorldTimeAPI));
            yield break;
        }
        while (true)
        {
            if (web.Settings.TimeServer is { } server)
            {
                StartRoutine(Request(web, new Uri(server, c_path)));
            }
            yield return Wait.ForRealSeconds(1);
        }
    }

    private IEnumerator<Wait> Request(WebClient web, Uri url)
    {
        var request = web.Get(url);
        yield return Wait.ForTask(request.Task);
        if (request.Result != WebResult.Success)
        {
            Problem($"The time service did not answer ({request.Error}); the time stays {_currentDateTime:yyyy-MM-dd HH:mm:ss}.");
            yield break;
        }
        if (!TryReadAnswer(request.Text, out var time))
        {
            Problem("The time service's answer has no readable \"datetime\"; it is dropped.");
            yield break;
        }
        if (Math.Abs((time - Time.Now).TotalDays) > _plausibleDays)
        {
            Problem($"The time service says {QuitDateText.Format(time)}, too far from the device's {QuitDateText.Format(Time.Now)}; it is dropped.");
            yield break;
        }
        _lastProblem = null;
        _currentDateTime = time;
        _currentSetAtReal = Time.RealTimeSinceStartup;
        if (_startLoadingQuitTime && PlayerSession.Instance is { } session)
        {
            session.UpdateQuitDate(_currentDateTime);
        }
        IsTimeLodaed = true;
    }

    // Once per kind of trouble, not once a second.
    private void Problem(string message)
    {
        var kind = message.Length > 40 ? message[..40] : message;
        if (kind == _lastProblem)
        {
            return;
        }
        _lastProblem = kind;
        Log.Warning(message, nameof(WorldTimeAPI));
    }

    /// <summary>The answer's <c>datetime</c> as the service's own time of day, to the second.</summary>
    public static bool TryReadAnswer(string? json, out DateTime time)
    {
        time = default;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }
        try
        {
            var data = JsonSerializer.Deserialize<TimeData>(json, _json);
            return data?.datetime is { } text && ParseDateTime(text, out time);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The date at the start and the first time of day; the fraction and the zone offset are dropped.</summary>
    public static bool ParseDateTime(string text, out DateTime time)
    {
        time = default;
        var date = DatePattern().Match(text);
        var clock = TimePattern().Match(text);
        if (!date.Success || !clock.Success)
        {
            return false;
        }
        var joined = string.Format(CultureInfo.InvariantCulture, "{0} {1}", date.Value, clock.Value);
        return DateTime.TryParseExact(joined, QuitDateText.c_format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex DatePattern();

    [GeneratedRegex(@"\d{2}:\d{2}:\d{2}", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex TimePattern();
}
