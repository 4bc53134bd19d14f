/*
 * Collector's static events start and stop a per-frame routine, while AstronodController's events
 * only flip the flag which that routine copies to the text object. Fullness is thus held by
 * whether the routine runs and the mode by _isOnArcade, so either can change without the other
 * being lost. The subscriptions last from OnEnable to OnDisable.
 */
using Quarrion.Platform;

/// <summary>Shows the capacity-full text while the back stack is full and the player is in arcade mode.</summary>
public sealed class CapacityFullTextPanel : Component
{
    public static CapacityFullTextPanel? Instance;

    public GameObject? _capacityFullTxtParent;
    public bool _isOnArcade = true;

    private RoutineHandle? _routine;

    static CapacityFullTextPanel() => ClassWide.Register(() => Instance = null);

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        Collector.OnCapacityFull += ActivateCapacityFullText;
        Collector.OnCapacityNotFull += DeactivateCapacityFullText;
        AstronodController.OnArcadeToIdle += LeftForTheShip;
        AstronodController.OnIdleToArcade += BackToTheAsteroid;
    }

    protected override void OnDisable()
    {
        Collector.OnCapacityFull -= ActivateCapacityFullText;
        Collector.OnCapacityNotFull -= DeactivateCapacityFullText;
        AstronodController.OnArcadeToIdle -= LeftForTheShip;
        AstronodController.OnIdleToArcade -= BackToTheAsteroid;
    }

    // The text is the asteroid's: the ship has no pad to sell on.
    private void LeftForTheShip() => _isOnArcade = false;

    private void BackToTheAsteroid() => _isOnArcade = true;

    public void ActivateCapacityFullText()
    {
        // Collector raises the full event on repeated checks too, so an earlier loop is ended
        // first; otherwise its handle would be overwritten and nothing could stop it.
        StopRoutine(_routine);
        _routine = StartRoutine(ShowRoutine());
    }

    public void DeactivateCapacityFullText()
    {
        StopRoutine(_routine);
        _routine = null;
        // The stopped loop can no longer hide the text, so it is hidden here.
        _capacityFullTxtParent?.SetActive(false);
    }

    private IEnumerator<Wait> ShowRoutine()
    {
        while (true)
        {
            if (_capacityFullTxtParent is not null && _capacityFullTxtParent.ActiveSelf != _isOnArcade)
            {
                _capacityFullTxtParent.SetActive(_isOnArcade);
            }
            yield return Wait.Frame;
        }
    }
}
