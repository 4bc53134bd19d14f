using Quarrion.Platform;

/// <summary>The damage multiplier of every pickaxe level: entry i is level i's.</summary>
public sealed class PickaxeMultiplier
{
    public float[] _pickaxeMultipliers = [1f];

    public float[] GetPickaxeMultipliers => _pickaxeMultipliers;

    /// <summary>
    /// Level <paramref name="level"/>'s multiplier. A level past the table (the developer shortcuts ignore the
    /// track's top) keeps the last entry instead of failing the purchase.
    /// </summary>
    public float MultiplierAt(int level) => MathX.ClampedEntry(_pickaxeMultipliers, level, 1f);
}
