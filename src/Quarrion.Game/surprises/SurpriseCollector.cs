using Quarrion.Platform;

/// <summary>A trigger that remembers the surprise element that entered it last (none for anything else).</summary>
public sealed class SurpriseCollector : Component
{
    public SurpriseElement? _surpriseElement;

    protected override void OnTriggerEnter(Collider other) => _surpriseElement = other.GameObject.GetComponent<SurpriseElement>();
}
