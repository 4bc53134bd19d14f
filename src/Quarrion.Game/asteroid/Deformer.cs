using Quarrion.Platform;

/// <summary>
/// The astronaut's asteroid detector: while it overlaps an asteroid part each watchdog is stopped in the step
/// that started it; two fixed steps after the overlap ends the watchdogs start asking for walking.
/// </summary>
public sealed class Deformer : Component
{
    public bool _isItAstronodDetector;
    internal RoutineHandle? _astroidDetector;

    protected override void Awake() => _isItAstronodDetector = Name == "AstronodDetector";

    protected override void FixedUpdate()
    {
        if (_isItAstronodDetector && Movement.IsArcadeOn)
        {
            _astroidDetector = StartRoutine(Watchdog());
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Layer == 6 && (_isItAstronodDetector || Movement.IsArcadeOn) && _astroidDetector is not null)
        {
            StopRoutine(_astroidDetector);
        }
    }

    private static IEnumerator<Wait> Watchdog()
    {
        yield return Wait.FixedStep;
        yield return Wait.FixedStep;
        AstronodController.instance?.PlayRequestWalkingAnim();
    }
}
