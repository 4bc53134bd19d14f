/*
 * Holds the asteroid's layer counts and scale behind a static instance set in Awake; the idle
 * button compares the counts to tell when one layer is left, and callbacks given to
 * ClassWide.Register put the statics back to null and false.
 */
using Quarrion.Platform;

// Temporary: the asteroid's class-wide entry points the astronaut reads, until the asteroid lands.
namespace Quarrion.Astroid
{
    public sealed class Astroid : Component
    {
        public static bool _isReady;

        static Astroid() => ClassWide.Register(() => _isReady = false);

        public static bool GetIsReady => _isReady;
    }
}

public sealed class Astroidmanager : Component
{
    public static Astroidmanager? instance;

    public int _layerCount = 1;
    public int _finishedLayerCount;
    public float _currentLayerScale = 1f;

    static Astroidmanager() => ClassWide.Register(() => instance = null);

    public int GetLayerCount => _layerCount;

    public int GetFinishedLayerCount => _finishedLayerCount;

    public float GetMoventRadiusMultiplier => 1f / _currentLayerScale;

    /// <summary>
    /// The cast keeps the fraction: 4 layers with 1 finished give 4 / 3, about 1.33.
    /// </summary>
    public float GetPickaxeScaleMultiplier => (float)_layerCount / (_layerCount - _finishedLayerCount);

    protected override void Awake() => instance = this;

    public void DestroyFinalLayerAstroids()
    {
    }
}
