using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Keeps the asteroid's <see cref="Occluder"/> as large as the rock is sure to be solid: the surface of the
/// outermost layer whose pieces are all there (dug pits keep a piece closed; a piece dug out leaves the layer
/// under it), nothing once no layer is whole. Also tells the renderer which pieces a dig has reached.
/// </summary>
public sealed class SolidRock : Component
{
    internal Renderer[][] _layers = [];
    internal Quarrion.Astroid.Astroid?[][] _parts = [];
    internal float[] _solidRadius = [];
    internal Occluder? _occluder;

    protected override void LateUpdate()
    {
        MarkDugPieces();
        if (_occluder is null)
        {
            return;
        }
        var radius = 0f;
        for (var l = 0; l < _layers.Length; l++)
        {
            if (Whole(_layers[l]))
            {
                radius = _solidRadius[l];
                break;
            }
        }
        _occluder.Radius = radius;
    }

    /// <summary>A piece stops being whole with its first dig, for the rest of the level (see <see cref="Renderer.Whole"/>).</summary>
    private void MarkDugPieces()
    {
        for (var l = 0; l < _parts.Length && l < _layers.Length; l++)
        {
            var parts = _parts[l];
            var pieces = _layers[l];
            for (var i = 0; i < parts.Length && i < pieces.Length; i++)
            {
                if (pieces[i].Whole && parts[i] is { } part && (part.AreaDeletedOfSurface != 0f || part.IsItDestroyed))
                {
                    pieces[i].Whole = false;
                }
            }
        }
    }

    private static bool Whole(Renderer[] pieces)
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!pieces[i].IsDrawn)
            {
                return false;
            }
        }
        return pieces.Length > 0;
    }
}
