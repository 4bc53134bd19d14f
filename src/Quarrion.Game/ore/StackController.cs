using Quarrion.Platform;

/// <summary>The astronaut-side handle through which the sell area and the final explosion reach the back stack.</summary>
public sealed class StackController : Component
{
    public Collector? _collector;

    public Collector? GetCollector => _collector;
}
