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
        StartRoutine(WaitForNextSell(_sellSpeed));
    }

    internal void Exit(Collider other)
    {
        if (other.GameObject.GetComponent<StackController>() is not null)
        {
            _sellSpeed = _startSellSpeed;
        }
    }

    private IEnumerator<Wait> WaitForNextSell(float speed)
    {
        _isTheTimeComeForTheNextSell = false;
        yield return Wait.ForSeconds(_startDelayForNextSell / speed);
        _isTheTimeComeForTheNextSell = true;
    }
}
