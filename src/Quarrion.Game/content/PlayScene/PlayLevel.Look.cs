using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// How the level looks beyond its models: what the renderer may leave out.
public static partial class PlayLevel
{
    /// <summary>
    /// Marks each piece of an inner layer as hidden behind the pieces of the layer above that cover the same
    /// patch of the same cube face. Pieces are closed wedges down to the centre, so while those outer pieces are
    /// drawn the inner one cannot be seen; once one of them is dug out it shows again.
    /// </summary>
    internal static void EncloseInnerLayers(AstroidLayerManager[] layers, AsteroidDescription d)
    {
        for (var l = 1; l < layers.Length; l++)
        {
            var inner = PieceRenderers(layers[l], d.PiecesPerFaceSide[l]);
            var outer = PieceRenderers(layers[l - 1], d.PiecesPerFaceSide[l - 1]);
            if (inner is null || outer is null)
            {
                continue;
            }
            var kIn = d.PiecesPerFaceSide[l];
            var kOut = d.PiecesPerFaceSide[l - 1];
            for (var k = 0; k < inner.Length; k++)
            {
                var face = k / (kIn * kIn);
                var j = k / kIn % kIn;
                var i = k % kIn;
                inner[k].HiddenBehind = Covering(outer, face, i, j, kIn, kOut);
            }
        }
    }

    /// <summary>The outer pieces whose patch overlaps inner patch (i, j) of a face.</summary>
    private static Renderer[] Covering(MeshRenderer[] outer, int face, int i, int j, int kIn, int kOut)
    {
        var i0 = i * kOut / kIn;
        var i1 = (((i + 1) * kOut) + kIn - 1) / kIn;
        var j0 = j * kOut / kIn;
        var j1 = (((j + 1) * kOut) + kIn - 1) / kIn;
        var list = new Renderer[(i1 - i0) * (j1 - j0)];
        var n = 0;
        for (var jj = j0; jj < j1; jj++)
        {
            for (var ii = i0; ii < i1; ii++)
            {
                list[n++] = outer[(face * kOut * kOut) + (jj * kOut) + ii];
            }
        }
        return list;
    }

    /// <summary>A layer's piece renderers in build order, or null when they are not the expected grid.</summary>
    private static MeshRenderer[]? PieceRenderers(AstroidLayerManager layer, int perFaceSide)
    {
        var result = new List<MeshRenderer>();
        var t = layer.Transform;
        for (var c = 0; c < t.ChildCount; c++)
        {
            var go = t.GetChild(c).GameObject;
            if (go.GetComponent<Quarrion.Astroid.Astroid>() is not null && go.GetComponent<MeshRenderer>() is { } r)
            {
                result.Add(r);
            }
        }
        return result.Count == 6 * perFaceSide * perFaceSide ? result.ToArray() : null;
    }
}
