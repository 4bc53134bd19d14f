using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>Questions to the tree: does a volume touch a triangle, is a point inside, where does a ray meet it, do two meshes overlap.</summary>
internal sealed partial class MeshBvh
{
    /// <summary>
    /// Whether the convex volume touches a triangle. The tree is pruned with <paramref name="localBox"/>; triangles
    /// are moved by <paramref name="toWorld"/> first when <paramref name="transform"/> is set.
    /// </summary>
    public bool TouchesAny(in WorldShape q, in Bounds localBox, bool transform, in Matrix4x4 toWorld, ref int witness)
    {
        var extra = _extra;
        // The volume's own box, a hair larger than rounding could matter: most triangles of the leaves a query
        // reaches miss it, and the box says so far cheaper than the exact test.
        var box = q.Bounds;
        var pad = new Vector3(1e-4f * (Vector3.Abs(box.Min).Length() + Vector3.Abs(box.Max).Length() + 1e-3f));
        box = new Bounds(box.Min - pad, box.Max + pad);
        if (witness >= 0)
        {
            if (witness < _slotCount)
            {
                if (!Dead(witness) && TouchesOne(in q, in box, witness, transform, in toWorld))
                {
                    return true;
                }
            }
            else if (extra is not null && witness - _slotCount < extra._slotCount && !extra.Dead(witness - _slotCount)
                && extra.TouchesOne(in q, in box, witness - _slotCount, transform, in toWorld))
            {
                return true;
            }
        }
        // A sphere or capsule in the tree's own space also skips the nodes that only its box's corners reach:
        // those farther from its centre than the padded radius of a ball holding it.
        var round = float.PositiveInfinity;
        var centre = q.P0;
        if (!transform && q.Kind == ShapeKind.Sphere)
        {
            round = q.Radius + pad.X;
        }
        else if (!transform && q.Kind == ShapeKind.Capsule)
        {
            centre = (q.P0 + q.P1) * 0.5f;
            round = (Vector3.Distance(q.P0, q.P1) * 0.5f) + q.Radius + pad.X;
        }
        if (TouchesTree(in q, in box, in localBox, transform, in toWorld, centre, round, out var found))
        {
            witness = found;
            return true;
        }
        if (extra is not null && extra.TouchesTree(in q, in box, in localBox, transform, in toWorld, centre, round, out found))
        {
            witness = _slotCount + found;
            return true;
        }
        return false;
    }

    private bool TouchesTree(in WorldShape q, in Bounds shapeBox, in Bounds localBox, bool transform, in Matrix4x4 toWorld, Vector3 centre, float round, out int found)
    {
        bool hit;
        if (round < float.PositiveInfinity)
        {
            var visit = new BallTouchVisit { Shape = q, ShapeBox = shapeBox, Box = localBox, Centre = centre, ReachSq = round * round, Found = -1 };
            hit = Walk(ref visit);
            found = visit.Found;
        }
        else
        {
            var visit = new TouchVisit { Shape = q, ShapeBox = shapeBox, Box = localBox, Transform = transform, ToWorld = toWorld, Found = -1 };
            hit = Walk(ref visit);
            found = visit.Found;
        }
        return hit;
    }

    /// <summary>What a walk of the tree does: which nodes it enters, and what it does with a live triangle.</summary>
    private interface ITreeVisit
    {
        bool Enters(in Node node);

        /// <summary>True ends the walk.</summary>
        bool Triangle(MeshBvh tree, int t);
    }

    /// <summary>Walks the nodes the visit enters and hands it their live triangles; true when the visit ended it.</summary>
    private bool Walk<TVisit>(ref TVisit visit)
        where TVisit : struct, ITreeVisit
    {
        if (_root < 0)
        {
            return false;
        }
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            var i = stack[--sp];
            ref var node = ref _nodes[i];
            if (!visit.Enters(in node))
            {
                continue;
            }
            if (!node.IsLeaf)
            {
                stack[sp++] = node.A;
                stack[sp++] = node.Left;
                continue;
            }
            var end = node.A + node.Count;
            for (var t = node.A; t < end; t++)
            {
                if (!Dead(t) && visit.Triangle(this, t))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The first triangle a convex volume touches, among the leaves its local box touches.</summary>
    private struct TouchVisit : ITreeVisit
    {
        public WorldShape Shape;
        public Bounds ShapeBox;
        public Bounds Box;
        public bool Transform;
        public Matrix4x4 ToWorld;
        public int Found;

        public readonly bool Enters(in Node node) => BoxesTouch(in node, in Box);

        public bool Triangle(MeshBvh tree, int t)
        {
            if (!tree.TouchesOne(in Shape, in ShapeBox, t, Transform, in ToWorld))
            {
                return false;
            }
            Found = t;
            return true;
        }
    }

    /// <summary>
    /// As <see cref="TouchVisit"/> for a volume in the tree's own space that a ball holds: a node whose box lies
    /// farther from the ball's centre than its padded radius cannot hold a triangle the volume touches.
    /// </summary>
    private struct BallTouchVisit : ITreeVisit
    {
        private static readonly Matrix4x4 s_identity = Matrix4x4.Identity;

        public WorldShape Shape;
        public Bounds ShapeBox;
        public Bounds Box;
        public Vector3 Centre;
        public float ReachSq;
        public int Found;

        public readonly bool Enters(in Node node)
        {
            if (!BoxesTouch(in node, in Box))
            {
                return false;
            }
            var d = Vector3.Max(Vector3.Max(node.Min - Centre, Centre - node.Max), Vector3.Zero);
            return Vector3.Dot(d, d) <= ReachSq;
        }

        public bool Triangle(MeshBvh tree, int t)
        {
            if (!tree.TouchesOne(in Shape, in ShapeBox, t, false, in s_identity))
            {
                return false;
            }
            Found = t;
            return true;
        }
    }

    /// <summary>Counts the triangles a ray from a point crosses (either side), for inside-or-outside.</summary>
    private struct CrossingVisit : ITreeVisit
    {
        public Vector3 Origin;
        public Vector3 Direction;
        public Vector3 Inverse;
        public int Count;

        public readonly bool Enters(in Node node) => RayBox(Origin, Inverse, node.Min, node.Max, float.PositiveInfinity, out _);

        public bool Triangle(MeshBvh tree, int t)
        {
            tree.Triangle(t, out var a, out var b, out var c);
            if (Shapes.RayTriangle(Origin, Direction, a, b, c, out _, out _))
            {
                Count++;
            }
            return false;
        }
    }

    private bool TouchesOne(in WorldShape q, in Bounds shapeBox, int t, bool transform, in Matrix4x4 toWorld)
    {
        Triangle(t, out var a, out var b, out var c);
        if (transform)
        {
            a = Vector3.Transform(a, toWorld);
            b = Vector3.Transform(b, toWorld);
            c = Vector3.Transform(c, toWorld);
        }
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        if (lo.X > shapeBox.Max.X || lo.Y > shapeBox.Max.Y || lo.Z > shapeBox.Max.Z || hi.X < shapeBox.Min.X || hi.Y < shapeBox.Min.Y || hi.Z < shapeBox.Min.Z)
        {
            return false;
        }
        return Shapes.TouchesTriangle(in q, a, b, c);
    }

    /// <summary>Whether a local point lies inside the closed mesh: a ray from it crosses the surface an odd number of times.</summary>
    public bool Contains(Vector3 p)
    {
        if (TriangleCount == 0 || !LocalBounds.Contains(p))
        {
            return false;
        }
        // Towards the nearest side of the box, so the ray crosses as little of the tree as it can.
        var lb = LocalBounds;
        var best = p.Y - lb.Min.Y;
        var side = -Vector3.UnitY;
        Nearer(lb.Max.Y - p.Y, Vector3.UnitY, ref best, ref side);
        Nearer(p.X - lb.Min.X, -Vector3.UnitX, ref best, ref side);
        Nearer(lb.Max.X - p.X, Vector3.UnitX, ref best, ref side);
        Nearer(p.Z - lb.Min.Z, -Vector3.UnitZ, ref best, ref side);
        Nearer(lb.Max.Z - p.Z, Vector3.UnitZ, ref best, ref side);
        var d = Vector3.Normalize(side + (s_insideDir * 0.25f));
        var crossings = Crossings(p, d) + (_extra?.Crossings(p, d) ?? 0);
        return (crossings & 1) == 1;
    }

    private int Crossings(Vector3 p, Vector3 d)
    {
        var visit = new CrossingVisit { Origin = p, Direction = d, Inverse = SafeInverse(d) };
        Walk(ref visit);
        return visit.Count;
    }

    private static void Nearer(float distance, Vector3 dir, ref float best, ref Vector3 side)
    {
        if (distance < best)
        {
            best = distance;
            side = dir;
        }
    }

    /// <summary>The nearest outer face the local ray meets within <paramref name="max"/> (in units of the ray's direction).</summary>
    public bool RayNearest(Vector3 o, Vector3 d, float max, out float tHit, out Vector3 normal)
    {
        var hit = RayTree(o, d, max, out tHit, out normal);
        if (_extra is not null && _extra.RayTree(o, d, hit ? tHit : max, out var t2, out var n2))
        {
            tHit = t2;
            normal = n2;
            hit = true;
        }
        return hit;
    }

    private bool RayTree(Vector3 o, Vector3 d, float max, out float tHit, out Vector3 normal)
    {
        tHit = float.PositiveInfinity;
        normal = default;
        if (_root < 0)
        {
            return false;
        }
        var inv = SafeInverse(d);
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = _root;
        var best = max;
        var found = -1;
        while (sp > 0)
        {
            var i = stack[--sp];
            ref var node = ref _nodes[i];
            if (!RayBox(o, inv, node.Min, node.Max, best, out _))
            {
                continue;
            }
            if (!node.IsLeaf)
            {
                // Visit the nearer child first so the far one is usually pruned.
                var left = node.Left;
                var right = node.A;
                var hl = RayBox(o, inv, _nodes[left].Min, _nodes[left].Max, best, out var tl);
                var hr = RayBox(o, inv, _nodes[right].Min, _nodes[right].Max, best, out var tr);
                if (hl && hr)
                {
                    if (tl <= tr)
                    {
                        stack[sp++] = right;
                        stack[sp++] = left;
                    }
                    else
                    {
                        stack[sp++] = left;
                        stack[sp++] = right;
                    }
                }
                else if (hl)
                {
                    stack[sp++] = left;
                }
                else if (hr)
                {
                    stack[sp++] = right;
                }
                continue;
            }
            var end = node.A + node.Count;
            for (var t = node.A; t < end; t++)
            {
                if (Dead(t))
                {
                    continue;
                }
                Triangle(t, out var a, out var b, out var c);
                if (Shapes.RayTriangle(o, d, a, b, c, 1e-5f, out var th, out var front) && front && th <= best)
                {
                    best = th;
                    found = t;
                }
            }
        }
        if (found < 0)
        {
            return false;
        }
        Triangle(found, out var fa, out var fb, out var fc);
        normal = Vector3.Normalize(Vector3.Cross(fb - fa, fc - fa));
        tHit = best;
        return true;
    }

    private static Vector3 SafeInverse(Vector3 d)
    {
        // A zero component would make 0 * infinity on a slab's plane; a tiny one keeps the arithmetic finite.
        static float Inv(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0 ? -1e-20f : 1e-20f) : x);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float tMax, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, tMax));
        tEnter = enter;
        return enter <= exit;
    }

    /// <summary>Two meshes overlap when two of their triangles touch, or one lies inside the other.</summary>
    public static bool MeshMesh(in WorldShape a, in WorldShape b, ref int witness)
    {
        var ta = a.Bvh;
        var tb = b.Bvh;
        if (ta is null || tb is null || ta.TriangleCount == 0 || tb.TriangleCount == 0)
        {
            return false;
        }
        // Everything in b's local space: affine maps keep triangle intersection.
        var m = a.ToWorld * b.ToLocal;
        if (!Shapes.TransformBounds(ta.LocalBounds, m).Intersects(tb.LocalBounds))
        {
            return false;
        }
        if (TreesTouch(ta, tb, in m) || (tb._extra is not null && TreesTouch(ta, tb._extra, in m))
            || (ta._extra is not null && (TreesTouch(ta._extra, tb, in m) || (tb._extra is not null && TreesTouch(ta._extra, tb._extra, in m)))))
        {
            return true;
        }
        witness = -1;
        if (ta.AnyLivePoint(out var pa) && tb.Contains(Vector3.Transform(pa, m)))
        {
            return true;
        }
        return tb.AnyLivePoint(out var pb) && Matrix4x4.Invert(m, out var back) && ta.Contains(Vector3.Transform(pb, back));
    }

    private bool AnyLivePoint(out Vector3 p)
    {
        for (var t = 0; t < _slotCount; t++)
        {
            if (!Dead(t))
            {
                Triangle(t, out p, out _, out _);
                return true;
            }
        }
        if (_extra is not null)
        {
            return _extra.AnyLivePoint(out p);
        }
        p = default;
        return false;
    }

    private static bool TreesTouch(MeshBvh ta, MeshBvh tb, in Matrix4x4 m)
    {
        if (ta._root < 0 || tb._root < 0)
        {
            return false;
        }
        Span<int> stack = stackalloc int[StackSize * 2];
        var sp = 0;
        stack[sp++] = ta._root;
        stack[sp++] = tb._root;
        while (sp > 0)
        {
            var jb = stack[--sp];
            var ia = stack[--sp];
            ref var na = ref ta._nodes[ia];
            ref var nb = ref tb._nodes[jb];
            var boxA = Shapes.TransformBounds(new Bounds(na.Min, na.Max), m);
            if (!BoxesTouch(in nb, in boxA))
            {
                continue;
            }
            if (na.IsLeaf && nb.IsLeaf)
            {
                for (var s = na.A; s < na.A + na.Count; s++)
                {
                    if (ta.Dead(s))
                    {
                        continue;
                    }
                    ta.Triangle(s, out var a0, out var a1, out var a2);
                    a0 = Vector3.Transform(a0, m);
                    a1 = Vector3.Transform(a1, m);
                    a2 = Vector3.Transform(a2, m);
                    for (var t = nb.A; t < nb.A + nb.Count; t++)
                    {
                        if (tb.Dead(t))
                        {
                            continue;
                        }
                        tb.Triangle(t, out var b0, out var b1, out var b2);
                        if (Shapes.TriangleTriangle(a0, a1, a2, b0, b1, b2))
                        {
                            return true;
                        }
                    }
                }
                continue;
            }
            if (sp + 4 > stack.Length)
            {
                continue;
            }
            // Descend the larger (or the only interior) side.
            var splitA = nb.IsLeaf || (!na.IsLeaf && (na.Max - na.Min).LengthSquared() >= (nb.Max - nb.Min).LengthSquared());
            if (splitA)
            {
                stack[sp++] = na.Left;
                stack[sp++] = jb;
                stack[sp++] = na.A;
                stack[sp++] = jb;
            }
            else
            {
                stack[sp++] = ia;
                stack[sp++] = nb.Left;
                stack[sp++] = ia;
                stack[sp++] = nb.A;
            }
        }
        return false;
    }
}
