using Quarrion.Platform;
using Quarrion.Platform.Web;

/// <summary>
/// In advertising variant 4, stops play behind the offline panel (its first child) while the device cannot reach
/// the web, until a retry gets through. Waits are real time, as play may be stopped.
/// </summary>
public sealed class InternetChecker : Component
{
    private const int _maxSeconds = 10;

    public RoutineHandle? _routine;

    public int _ABVariant => GameManager.MonetizationVariant;

    /// <summary>True while the offline panel blocks play.</summary>
    public bool IsBlocking { get; private set; }

    protected override void Start()
    {
        if (_ABVariant != 4)
        {
            return;
        }
        if (Web.Of(World).Settings.ProbeAddress is null)
        {
            Log.Info("No connectivity probe is set; play is never blocked.", nameof(InternetChecker));
            return;
        }
        _routine = StartRoutine(Check());
    }

    private GameObject? OfflinePanel => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    private WebRequest? SendProbe() => Web.Of(World).Settings.ProbeAddress is { } url ? Web.Of(World).Get(url) : null;

    private IEnumerator<Wait> Check()
    {
        yield return Wait.ForRealSeconds(1);
        var probe = SendProbe();
        if (probe is null)
        {
            yield break;
        }
        var n = 0;
        while (!probe.IsDone)
        {
            yield return Wait.ForRealSeconds(1);
            n++;
            if (n >= _maxSeconds)
            {
                Block();
                _routine = null;
                yield break;
            }
        }
        if (probe.Result == WebResult.Success)
        {
            Release(fromCheck: true);
            yield break;
        }
        for (var i = n; i < _maxSeconds; i++)
        {
            yield return Wait.ForRealSeconds(1);
            probe = SendProbe();
            if (probe is null)
            {
                yield break;
            }
            yield return Wait.ForTask(probe.Task);
            if (probe.Result == WebResult.Success)
            {
                Release(fromCheck: true);
                yield break;
            }
        }
        Block();
        _routine = null;
    }

    /// <summary>The offline panel's retry button.</summary>
    public void RetryConnection() => StartRoutine(Retry());

    private IEnumerator<Wait> Retry()
    {
        var probe = SendProbe();
        if (probe is null)
        {
            yield break;
        }
        yield return Wait.ForTask(probe.Task);
        if (probe.Result == WebResult.Success)
        {
            Release(fromCheck: false);
        }
        else
        {
            Block();
        }
    }

    private void Block()
    {
        IsBlocking = true;
        OfflinePanel?.SetActive(true);
        Time.TimeScale = 0;
    }

    // The panel goes, time runs, and checking starts over; the new check's handle is the one kept, so a later
    // retry stops it instead of leaving two checks running.
    private void Release(bool fromCheck)
    {
        IsBlocking = false;
        OfflinePanel?.SetActive(false);
        Time.TimeScale = 1;
        if (!fromCheck)
        {
            StopRoutine(_routine);
        }
        _routine = StartRoutine(Check());
    }
}
