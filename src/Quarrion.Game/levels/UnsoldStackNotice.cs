using Quarrion.Platform;

/// <summary>
/// A line on the end-of-level reward: the stack still on the astronaut's back is not sold when the level ends and
/// stays with this asteroid, so the player is told while it is there to see.
/// </summary>
public sealed class UnsoldStackNotice : Component
{
    public const string c_text = "UNSOLD ORE STAYS ON THIS ASTEROID";

    public GameObject? _notice;

    public bool IsShown => _notice?.ActiveInHierarchy == true;

    protected override void Update()
    {
        var unsold = (Collector.instance?.GetStackedResourceCount ?? 0) > 0;
        if (_notice is not null && _notice.ActiveSelf != unsold)
        {
            _notice.SetActive(unsold);
        }
    }
}
