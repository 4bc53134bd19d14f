using System.Collections;
using Quarrion.Platform;

/// <summary>
/// The astronaut's asteroid detector: while it overlaps an asteroid part each watchdog is stopped in the step
/// that started it; two fixed steps after the overlap ends the watchdogs start asking for walking.
/// </summary>
public sealed class Deformer : Component
{
    /// <summary>The name that makes a detector the astronaut's own.</summary>
    public const string c_astronodDetectorName = "AstronodDetector";

    public bool _isItAstronodDetector;
    internal RoutineHandle? _astroidDetector;

    // A watchdog starts every fixed step, so finished ones are kept and run again instead of made anew.
    private readonly Stack<Watchdog> _spareWatchdogs = new(4);

    // Off the rock a watchdog runs two steps while the next one starts: their handles are kept for the next ones too.
    private readonly RoutineHandlePool _watchdogHandles = new();

    protected override void Awake() => _isItAstronodDetector = Name == c_astronodDetectorName;

    protected override void FixedUpdate()
    {
        if (_isItAstronodDetector && Movement.IsArcadeOn)
        {
            var watchdog = _spareWatchdogs.Count > 0 ? _spareWatchdogs.Pop() : new Watchdog(_spareWatchdogs);
            watchdog.Rewind();
            _astroidDetector = _watchdogHandles.Start(this, watchdog);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Layer == PhysicsLayers.c_asteroidPart && (_isItAstronodDetector || Movement.IsArcadeOn) && _astroidDetector is not null)
        {
            StopRoutine(_astroidDetector);
        }
    }

    /// <summary>Two fixed steps, then a request for walking. The scheduler disposes it when it ends or is stopped, which returns it to the spares.</summary>
    private sealed class Watchdog(Stack<Watchdog> spares) : IEnumerator<Wait>
    {
        private int _state;
        private bool _spare;

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public void Rewind()
        {
            _state = 0;
            _spare = false;
            Current = default;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                case 1:
                    _state++;
                    Current = Wait.FixedStep;
                    return true;
                case 2:
                    _state = 3;
                    AstronodController.instance?.PlayRequestWalkingAnim();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Rewind();

        public void Dispose()
        {
            _state = 3;
            if (!_spare)
            {
                _spare = true;
                spares.Push(this);
            }
        }
    }
}
