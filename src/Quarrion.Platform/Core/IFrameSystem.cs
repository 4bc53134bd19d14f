namespace Quarrion.Platform;

/// <summary>A part of the platform that the world advances every frame (tweens, animation, particles, UI).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }

    void FrameUpdate(World world);
}
