using PMesh = Quarrion.Platform.Mesh;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// A skinned renderer's mesh with its blend-shape weights applied: positions are the base plus each shape's
/// offsets times its weight (0..100 %), normals recomputed from them. Rebuilt only when the weights or the base
/// mesh change.
/// </summary>
internal sealed class BlendedMesh
{
    private int _weightsVersion = int.MinValue;
    private int _baseVersion = int.MinValue;
    private int _baseLayout = int.MinValue;
    private PMesh? _base;

    public PMesh? Result { get; private set; }

    public long LastUsedFrame { get; set; }

    public PMesh Update(PMesh source, Quarrion.Platform.SkinnedMeshRenderer renderer)
    {
        if (Result is null || !ReferenceEquals(_base, source) || source.LayoutVersion != _baseLayout)
        {
            Result = source.Clone();
            _base = source;
            _baseLayout = source.LayoutVersion;
            _baseVersion = int.MinValue;
        }
        if (renderer.WeightsVersion == _weightsVersion && source.Version == _baseVersion)
        {
            return Result;
        }
        Blend(source, renderer, Result);
        _weightsVersion = renderer.WeightsVersion;
        _baseVersion = source.Version;
        return Result;
    }

    /// <summary>Writes the blended positions and their normals into <paramref name="into"/>.</summary>
    public static void Blend(PMesh source, Quarrion.Platform.SkinnedMeshRenderer renderer, PMesh into)
    {
        var basePos = source.Vertices;
        var pos = into.Vertices;
        Array.Copy(basePos, pos, Math.Min(basePos.Length, pos.Length));
        var shapes = source.BlendShapes;
        for (var k = 0; k < shapes.Count; k++)
        {
            var w = renderer.GetBlendShapeWeight(k) / 100f;
            if (w == 0)
            {
                continue;
            }
            var d = shapes[k].DeltaVertices;
            var n = Math.Min(d.Length, pos.Length);
            for (var i = 0; i < n; i++)
            {
                pos[i] += d[i] * w;
            }
        }
        into.MarkVerticesChanged(0, pos.Length, Quarrion.Platform.MeshStreams.Positions);
        into.RecalculateNormals();
    }
}
