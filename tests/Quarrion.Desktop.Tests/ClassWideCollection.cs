namespace Quarrion.Desktop.Tests;

/// <summary>Tests that run a world share the game's class-wide state: they run one at a time.</summary>
[CollectionDefinition("ClassWide", DisableParallelization = true)]
public sealed class ClassWideCollection
{
}
