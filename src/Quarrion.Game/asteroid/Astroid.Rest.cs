using System.Numerics;

namespace Quarrion.Astroid;

/// <summary>What is left of the part's surface, for whoever has to find it.</summary>
public sealed partial class Astroid
{
    /// <summary>Share of the surface dug away, 0 to 1.</summary>
    public float DugFraction => _areaSurfaceTotal > 0f ? Math.Clamp(_areaDeletedOfSurface / _areaSurfaceTotal, 0f, 1f) : 0f;

    /// <summary>Changes whenever a dig has edited the mesh, so a copy of the rest can tell it is stale.</summary>
    internal int DigSerial => _digSerial;

    /// <summary>Hands every surface triangle still standing, by its centre in the world and its area, to <paramref name="rest"/>.</summary>
    internal void GatherRest(RestMap.PartRest rest)
    {
        if (_dummyVertexIndexes.Count < 3)
        {
            return; // not prepared
        }
        var dummy = _dummyVertexIndexes[0];
        var indexes = _surfaceIndexes;
        for (var i = 0; i + 2 < _surfaceIndexCount; i += 3)
        {
            var a = indexes[i];
            if (a == dummy)
            {
                continue; // hidden
            }
            var pa = _vertices[a];
            var pb = _vertices[indexes[i + 1]];
            var pc = _vertices[indexes[i + 2]];
            var area = 0.5f * Vector3.Cross(pb - pa, pc - pa).Length();
            rest.Add(Transform.TransformPoint((pa + pb + pc) / 3f), area * LayerScale * LayerScale);
        }
    }
}
