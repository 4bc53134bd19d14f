using Quarrion.Platform;

/// <summary>The upgrade station's trigger volume: something walking in runs the station's entry callbacks, unless its panel is already open.</summary>
public sealed class GearUpTriggerZone : Component
{
    public static GearUpTriggerZone? Instace;

    public List<Action> _enterEvents = new();

    /// <summary>Set by the station's panel while it is shown.</summary>
    public bool IsPanelOpen;

    static GearUpTriggerZone() => ClassWide.Register(() => Instace = null);

    protected override void Awake() => Instace = this;

    protected override void OnTriggerEnter(Collider other) => Enter();

    internal void Enter()
    {
        if (IsPanelOpen)
        {
            return;
        }
        foreach (var e in _enterEvents.ToArray())
        {
            e();
        }
    }
}
