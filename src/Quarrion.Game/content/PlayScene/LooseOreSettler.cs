using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// When a layer is cleared, the chunks still loose on it come down onto the layer below, where the astronaut now
/// walks: left where the cleared surface was, they would hover out of every reach for the rest of the level, and
/// a level would end with well over a thousand of them. They stay loose and collectable, and stay counted.
/// </summary>
public sealed class LooseOreSettler : Component
{
    internal ResourcePool? _pool;
    internal Astroidmanager? _asteroid;

    protected override void OnEnable() => AstronodController.OnLayerDown += Settle;

    protected override void OnDisable() => AstronodController.OnLayerDown -= Settle;

    /// <summary>Brings every loose chunk in by the ratio of the new layer's scale to the cleared one's.</summary>
    internal void Settle()
    {
        if (_pool is null || _asteroid is null)
        {
            return;
        }
        var current = _asteroid.GetFinishedLayerCount;
        var layers = _asteroid._layers;
        if (current <= 0 || current >= layers.Length)
        {
            return;
        }
        var from = layers[current - 1].Transform.LocalScale.X;
        var to = layers[current].Transform.LocalScale.X;
        if (from <= 0f || to >= from)
        {
            return;
        }
        var ratio = to / from;
        var pool = _pool.Transform;
        for (var i = pool.ChildCount - 1; i >= 0; i--)
        {
            var chunk = pool.GetChild(i).GameObject;
            if (!chunk.ActiveSelf)
            {
                break; // free chunks wait at the front, those in play at the back
            }
            if (chunk.Layer != PhysicsLayers.c_looseOre || chunk.GetComponent<Resource>() is not { IsCollectable: true, IsItLerping: false })
            {
                continue;
            }
            // Taken out and put back, so its hover starts again from where it now lies.
            chunk.SetActive(false);
            chunk.Transform.Position *= ratio;
            chunk.SetActive(true);
        }
    }
}
