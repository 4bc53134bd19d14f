using Quarrion.Platform;

/// <summary>A trigger volume that runs the actions bound to it when any collider enters or leaves it.</summary>
public sealed class PortalTriggerZone : Component
{
    public List<Action> _enterEvents = new();
    public List<Action> _exitEvents = new();

    protected override void OnTriggerEnter(Collider other) => Invoke(_enterEvents);

    protected override void OnTriggerExit(Collider other) => Invoke(_exitEvents);

    private static void Invoke(List<Action>? actions)
    {
        if (actions is null)
        {
            return;
        }
        foreach (var action in actions.ToArray())
        {
            action();
        }
    }
}
