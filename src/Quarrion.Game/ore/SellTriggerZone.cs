using Quarrion.Platform;

/// <summary>
/// The sell area: while the astronaut stands in it the stack is sold one item a fixed step at most, at a
/// cadence that quickens with every sale until the astronaut leaves.
/// </summary>
public sealed class SellTriggerZone : Component
{
    private const float _startDelayForNextSell = 0.3f;
    private const float _startSellSpeed = 1f;

    public static SellTriggerZone? instance;

    public Transform[] _waypoints = [];
    public bool _isTheTimeComeForTheNextSell = true;
    public float _sellSpeed = _startSellSpeed;

    static SellTriggerZone() => ClassWide.Register(() => instance = null);

    public Transform[] GetWaypoints => _waypoints;

    protected override void Awake() => instance = this;

    protected override void OnTriggerStay(Collider other) => Stay(other);

    protected override void OnTriggerExit(Collider other) => Exit(other);

    /// <summary>One fixed step of <paramref name="other"/> inside the area.</summary>
    internal void Stay(Collider other)
    {
        var stack = other.GameObject.GetComponent<StackController>();
        if (stack is null || !_isTheTimeComeForTheNextSell)
        {
            return;
        }
        _sellSpeed = Math.Clamp(_sellSpeed * 1.3f, 1f, 15f);
        stack.GetCollector?.SellStack(_sellSpeed);
        _pauseHandle = StartRoutine(WaitForNextSell(_sellSpeed), _pauseHandle) ?? _pauseHandle;
    }

    internal void Exit(Collider other)
    {
        if (other.GameObject.GetComponent<StackController>() is not null)
        {
            _sellSpeed = _startSellSpeed;
        }
    }

    // A sale every few fixed steps: the pause between two is kept and run again.
    private SellPause? _pause;
    private RoutineHandle? _pauseHandle;

    private IEnumerator<Wait> WaitForNextSell(float speed) =>
        ReusableRoutine.Reuse(ref _pause, this, static z => new SellPause(z)).Begin(speed);

    private sealed class SellPause(SellTriggerZone zone) : ReusableRoutine(zone)
    {
        private int _state;
        private float _speed;

        public SellPause Begin(float speed)
        {
            Claim();
            _state = 0;
            _speed = speed;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    zone._isTheTimeComeForTheNextSell = false;
                    _state = 1;
                    Current = Wait.ForSeconds(_startDelayForNextSell / _speed);
                    return true;
                case 1:
                    _state = 2;
                    zone._isTheTimeComeForTheNextSell = true;
                    return false;
                default:
                    return false;
            }
        }
    }
}
