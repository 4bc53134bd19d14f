namespace Quarrion.Platform;

/// <summary>An exception from a hook or routine, rethrown by the step when the world is told to (tests).</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
