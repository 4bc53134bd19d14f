using Quarrion.Platform;

/// <summary>One pickaxe model. Its head takes a rough tint while the rock under it is hard.</summary>
public sealed class Pickaxe : Component
{
    public float LastRoughness { get; private set; }

    public void RoughColorAnim(float roughnessAmount) => LastRoughness = roughnessAmount;
}
