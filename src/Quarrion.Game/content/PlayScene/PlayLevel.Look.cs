using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// How the level looks beyond its models: the light, the sky, the astronaut's shadow, and what the renderer may
// leave out.
public static partial class PlayLevel
{
    /// <summary>Shadow radius at the astronaut's feet, a little wider than the boots stand.</summary>
    private const float c_shadowRadius = 0.42f;

    private static void BuildLook(World w, GameObject sun, PlayLevelObjects refs)
    {
        // A bright key, a cool fill so walls turned from the sun still show their shape, and a rim from behind
        // the view so the rock's edge and the astronaut stand out against the sky.
        var light = sun.GetComponent<Light>()!;
        light.Ambient = new Color(0.42f, 0.42f, 0.48f);
        light.Fill = new Color(0.28f, 0.3f, 0.38f);
        light.Rim = new Color(0.35f, 0.4f, 0.55f);
        refs.Camera.Stars = true;

        var shadow = w.CreateObject("AstronautShadow", refs.Model.Pivot.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, 0, 0.03f);
        shadow.AddComponent<MeshFilter>(f => f.SharedMesh = ShadowMesh(c_shadowRadius));
        shadow.AddComponent<MeshRenderer>(r => r.SharedMaterials =
            [new Material("Astronaut Shadow", new Color(0f, 0f, 0.02f, 0.55f)) { Transparent = true, Lit = false }]);
    }

    /// <summary>A disc in the x-y plane facing +z whose vertex alpha falls from the middle to nothing at the rim.</summary>
    internal static Mesh ShadowMesh(float radius, int segments = 24)
    {
        float[] rings = [0.35f, 0.7f, 1f];
        float[] alpha = [0.9f, 0.45f, 0f];
        var n = 1 + (rings.Length * segments);
        var vertices = new Vector3[n];
        var colors = new Color[n];
        var normals = new Vector3[n];
        colors[0] = Color.White;
        for (var r = 0; r < rings.Length; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                var i = 1 + (r * segments) + s;
                vertices[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius * rings[r];
                colors[i] = new Color(1f, 1f, 1f, alpha[r]);
            }
        }
        Array.Fill(normals, Vector3.UnitZ);
        var indices = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            var s1 = (s + 1) % segments;
            indices.AddRange([0, 1 + s, 1 + s1]);
            for (var r = 1; r < rings.Length; r++)
            {
                int i0 = 1 + ((r - 1) * segments) + s, i1 = 1 + ((r - 1) * segments) + s1;
                int o0 = 1 + (r * segments) + s, o1 = 1 + (r * segments) + s1;
                indices.AddRange([i0, o0, o1, i0, o1, i1]);
            }
        }
        var mesh = new Mesh("Shadow") { Vertices = vertices, Normals = normals, Colors = colors };
        mesh.SetIndices(0, indices.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Tells the renderer what of the rock it may leave out. Each piece of an inner layer is hidden behind the
    /// pieces of the layer above that cover the same patch of the same cube face: pieces are closed wedges down
    /// to the centre, so while those are drawn the inner one cannot be seen, and once one of them is dug out it
    /// shows again. Each piece also knows the cone it spans from the centre, and the rock carries a solid ball
    /// that hides the pieces on its far side.
    /// </summary>
    internal static void EncloseInnerLayers(GameObject root, AstroidLayerManager[] layers, AsteroidDescription d)
    {
        var renderers = new MeshRenderer[layers.Length][];
        var solid = new float[layers.Length];
        for (var l = 0; l < layers.Length; l++)
        {
            renderers[l] = PieceRenderers(layers[l], d.PiecesPerFaceSide[l]) ?? [];
            var nearest = float.MaxValue;
            foreach (var r in renderers[l])
            {
                var (shell, inner) = ShellOf(r.GetComponent<MeshFilter>()!.SharedMesh!);
                r.Shell = shell;
                nearest = MathF.Min(nearest, inner);
            }
            CoverSideWalls(renderers[l]);
            // A little inside the lowest point of the surface.
            solid[l] = renderers[l].Length == 0 ? 0f : nearest * d.LayerScales[l] * 0.97f;
        }
        for (var l = 1; l < layers.Length; l++)
        {
            var inner = renderers[l];
            var outer = renderers[l - 1];
            if (inner.Length == 0 || outer.Length == 0)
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
        var occluder = root.AddComponent<Occluder>();
        root.AddComponent<SolidRock>(s =>
        {
            s._layers = renderers;
            s._parts = renderers.Select(l => l.Select(r => r.GetComponent<Quarrion.Astroid.Astroid>()).ToArray()).ToArray();
            s._solidRadius = solid;
            s._occluder = occluder;
        });
    }

    /// <summary>The cone a piece spans from the centre (its centre vertex left out) and its surface's nearest reach.</summary>
    private static (ShellPatch Shell, float Inner) ShellOf(Mesh mesh)
    {
        var v = mesh.Vertices;
        var sum = Vector3.Zero;
        foreach (var p in v)
        {
            var l = p.Length();
            if (l > 1e-4f)
            {
                sum += p / l;
            }
        }
        var axis = Vector3.Normalize(sum);
        var cos = 1f;
        var outer = 0f;
        var inner = float.MaxValue;
        foreach (var p in v)
        {
            var l = p.Length();
            if (l > 1e-4f)
            {
                cos = MathF.Min(cos, Vector3.Dot(axis, p / l));
                outer = MathF.Max(outer, l);
                inner = MathF.Min(inner, l);
            }
        }
        // Margins for rounding: a shade wider and farther.
        return (new ShellPatch(axis, cos - 0.01f, outer * 1.02f), inner);
    }

    /// <summary>
    /// A piece's walls run from the rim of its patch down to the centre, each side in a plane through the centre
    /// against the same side of the piece beside it. While that piece is whole, it fills the space in front of
    /// every wall on the side that faces the eye. Pieces are beside each other when their rims share an edge.
    /// </summary>
    private static void CoverSideWalls(MeshRenderer[] pieces)
    {
        var rims = new Vector3[pieces.Length][];
        for (var k = 0; k < pieces.Length; k++)
        {
            var mesh = pieces[k].GetComponent<MeshFilter>()!.SharedMesh!;
            rims[k] = mesh.SubMeshCount > 1 ? RimOf(mesh) : [];
        }
        for (var k = 0; k < pieces.Length; k++)
        {
            var sides = new List<CoveredSide>(4);
            for (var o = 0; o < pieces.Length; o++)
            {
                if (o != k && pieces[k].Shell is { } mine && pieces[o].Shell is { } theirs && SideBetween(rims[k], rims[o], mine, theirs) is { } plane)
                {
                    sides.Add(new CoveredSide(plane, pieces[o]));
                }
            }
            if (sides.Count > 0)
            {
                pieces[k].CoveredSubMesh = 1;
                pieces[k].CoveredSides = sides.ToArray();
            }
        }
    }

    /// <summary>The rim corners of a piece: the corners of its walls other than the centre.</summary>
    private static Vector3[] RimOf(Mesh mesh)
    {
        var v = mesh.Vertices;
        var rim = new HashSet<int>();
        foreach (var i in mesh.GetIndices(1))
        {
            if (v[i].LengthSquared() > 1e-8f)
            {
                rim.Add(i);
            }
        }
        return rim.Select(i => v[i]).ToArray();
    }

    /// <summary>
    /// The plane through the centre in which two pieces' rims meet, facing from the first to the second; null
    /// when they share no edge.
    /// </summary>
    private static Plane? SideBetween(Vector3[] a, Vector3[] b, ShellPatch sa, ShellPatch sb)
    {
        // Cones apart by more than both their widths cannot touch.
        var apart = MathF.Acos(Math.Clamp(Vector3.Dot(sa.Axis, sb.Axis), -1f, 1f));
        if (apart > MathF.Acos(Math.Clamp(sa.CosHalfAngle, -1f, 1f)) + MathF.Acos(Math.Clamp(sb.CosHalfAngle, -1f, 1f)) + 0.05f)
        {
            return null;
        }
        var shared = new List<Vector3>();
        foreach (var p in a)
        {
            foreach (var q in b)
            {
                if (Vector3.DistanceSquared(p, q) < 1e-6f)
                {
                    shared.Add(p);
                    break;
                }
            }
        }
        if (shared.Count < 2)
        {
            return null;
        }
        var first = shared[0];
        var far = shared.MaxBy(p => Vector3.DistanceSquared(p, first));
        var normal = Vector3.Normalize(Vector3.Cross(first, far));
        if (!float.IsFinite(normal.X))
        {
            return null;
        }
        return new Plane(Vector3.Dot(normal, sb.Axis - sa.Axis) >= 0f ? normal : -normal, 0f);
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
