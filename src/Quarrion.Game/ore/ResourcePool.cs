using System.Numerics;
using Quarrion.Platform;

/// <summary>The pool of ore chunks.</summary>
public sealed class ResourcePool : Component
{
    /// <summary>Takes a chunk from the pool, gives it its price and material, and shows it at <paramref name="position"/>.</summary>
    public void GetResource(Vector3 pos, int amount, Vector3 position, int price, Material material)
    {
    }
}
