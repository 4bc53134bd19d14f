namespace Quarrion.Game.Tests;

/// <summary>Tests that touch class-wide state run one after another.</summary>
[CollectionDefinition("ClassWide", DisableParallelization = true)]
public sealed class ClassWideCollection
{
}
