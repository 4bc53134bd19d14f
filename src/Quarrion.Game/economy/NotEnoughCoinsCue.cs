using Quarrion.Platform;

/// <summary>
/// A short "not enough coins" line over everything, shown when the player asks for something the balance cannot
/// pay: an upgrade whose buy button is off, or a hat priced in coins. Real time, so it also fades under a paused
/// clock.
/// </summary>
public sealed class NotEnoughCoinsCue : Component
{
    public const string c_text = "NOT ENOUGH COINS";
    public const double c_showSeconds = 1.5;

    public static NotEnoughCoinsCue? Instance;

    public GameObject? _cue;

    private RoutineHandle? _hideRoutine;

    static NotEnoughCoinsCue() => ClassWide.Register(() => Instance = null);

    public bool IsShown => _cue?.ActiveSelf == true;

    protected override void Awake() => Instance = this;

    /// <summary>Shows the cue, or keeps it up for the full time again when it already shows.</summary>
    public void Show()
    {
        _cue?.SetActive(true);
        StopRoutine(_hideRoutine);
        _hideRoutine = StartRoutine(HideLater());
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.ForRealSeconds(c_showSeconds);
        _cue?.SetActive(false);
        _hideRoutine = null;
    }
}
