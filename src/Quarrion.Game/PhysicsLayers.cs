/// <summary>
/// The layers the game puts objects on and compares: one place for every number, so a trigger and the object it
/// waits for cannot drift apart.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>The astronaut's detector that tells which asteroid part is underfoot; never drawn.</summary>
    public const int c_detector = 2;

    /// <summary>The pickaxe's hit sphere; never drawn.</summary>
    public const int c_hitSphere = 3;

    /// <summary>An asteroid part.</summary>
    public const int c_asteroidPart = 6;

    /// <summary>The showcase's overlay, drawn by its own camera on top of the scene.</summary>
    public const int c_overlay = 8;

    /// <summary>A loose ore chunk, waiting to be picked up.</summary>
    public const int c_looseOre = 10;

    /// <summary>An item taken onto the back stack.</summary>
    public const int c_stacked = 12;

    /// <summary>A collider that uncovers surprise elements.</summary>
    public const int c_uncoverer = 13;

    /// <summary>A surprise element lying in the asteroid.</summary>
    public const int c_surpriseInAsteroid = 14;

    /// <summary>Ray queries against the hit sphere: layer 3 only.</summary>
    public const int c_hitSphereMask = 1 << c_hitSphere;

    /// <summary>What the level's cameras draw: everything but the hit sphere and the detector.</summary>
    public const int c_drawnMask = ~((1 << c_hitSphere) | (1 << c_detector));
}
