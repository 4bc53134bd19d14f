namespace Quarrion.Game.Tests;

/// <summary>
/// Tests that run a world share the game's class-wide state (the components' instances, class-wide events, the
/// asteroid's readiness): they run one at a time. A <see cref="Quarrion.Platform.Testing.GameHarness"/> clears that
/// state when it starts and when it is disposed.
/// </summary>
[CollectionDefinition("ClassWide", DisableParallelization = true)]
public sealed class ClassWideCollection
{
}
