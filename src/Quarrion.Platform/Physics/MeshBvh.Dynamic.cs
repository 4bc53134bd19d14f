using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// The second tree, which takes and drops single triangles: one leaf per triangle, placed where it enlarges the
/// tree least, boxes refitted up to the root. A triangle's slot and node are reused once it is dropped, so the
/// arrays stop growing once a piece has been dug for a while.
/// </summary>
internal sealed partial class MeshBvh
{
    // Deeper than this and queries could run out of stack: the owner rebuilds everything instead.
    private const int MaxDynamicHeight = 96;

    private int[] _parent = Array.Empty<int>();
    private int[] _height = Array.Empty<int>();
    private int[] _leafOf = Array.Empty<int>();
    private int _freeNode = -1;
    private int _freeSlot = -1;

    /// <summary>Whether the tree has grown too deep for the queries' stacks.</summary>
    private bool TooDeep => _root >= 0 && _height[_root] > MaxDynamicHeight;

    /// <summary>Empties the tree, keeping its arrays.</summary>
    private void ClearDynamic()
    {
        _nodeCount = 0;
        _root = -1;
        _slotCount = 0;
        _dead = 0;
        _freeNode = -1;
        _freeSlot = -1;
        LocalBounds = default;
    }

    /// <summary>Takes a triangle (vertex indexes into the shared vertices); its slot.</summary>
    private int Insert(int a, int b, int c)
    {
        int slot;
        if (_freeSlot >= 0)
        {
            slot = _freeSlot;
            _freeSlot = _tris[(slot * 3) + 1];
            _dead--;
        }
        else
        {
            slot = _slotCount++;
            GrowKeeping(ref _tris, _slotCount * 3);
            GrowKeeping(ref _leafOf, _slotCount);
        }
        _tris[slot * 3] = a;
        _tris[(slot * 3) + 1] = b;
        _tris[(slot * 3) + 2] = c;
        var leaf = NewNode();
        ref var node = ref _nodes[leaf];
        var va = _vertices[a];
        var vb = _vertices[b];
        var vc = _vertices[c];
        node.Min = Vector3.Min(va, Vector3.Min(vb, vc));
        node.Max = Vector3.Max(va, Vector3.Max(vb, vc));
        node.A = slot;
        node.Count = 1;
        _height[leaf] = 0;
        _leafOf[slot] = leaf;
        InsertLeaf(leaf);
        return slot;
    }

    /// <summary>Drops the triangle in a slot taken by <see cref="Insert"/>.</summary>
    private void Remove(int slot)
    {
        var leaf = _leafOf[slot];
        RemoveLeaf(leaf);
        FreeNode(leaf);
        _tris[slot * 3] = -1; // dead: a stale witness pointing here is ignored
        _tris[(slot * 3) + 1] = _freeSlot;
        _freeSlot = slot;
        _dead++;
    }

    private int NewNode()
    {
        int index;
        if (_freeNode >= 0)
        {
            index = _freeNode;
            _freeNode = _nodes[index].A;
        }
        else
        {
            index = _nodeCount++;
            GrowKeeping(ref _nodes, _nodeCount);
            GrowKeeping(ref _parent, _nodeCount);
            GrowKeeping(ref _height, _nodeCount);
        }
        _parent[index] = -1;
        return index;
    }

    private void FreeNode(int index)
    {
        _nodes[index].A = _freeNode;
        _nodes[index].Count = 0;
        _freeNode = index;
    }

    private static void GrowKeeping<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(Math.Max(size, 16), array.Length * 2));
        }
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return (d.X * d.Y) + (d.Y * d.Z) + (d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            return;
        }
        var min = _nodes[leaf].Min;
        var max = _nodes[leaf].Max;
        // Down the side that grows least, until becoming this node's sibling is cheaper than going on.
        var at = _root;
        while (!_nodes[at].IsLeaf)
        {
            ref var n = ref _nodes[at];
            var area = Area(n.Min, n.Max);
            var joined = Area(Vector3.Min(n.Min, min), Vector3.Max(n.Max, max));
            var here = 2 * joined;
            var inherited = 2 * (joined - area);
            var left = n.Left;
            var right = n.A;
            var costLeft = DescendCost(left, min, max) + inherited;
            var costRight = DescendCost(right, min, max) + inherited;
            if (here < costLeft && here < costRight)
            {
                break;
            }
            at = costLeft <= costRight ? left : right;
        }
        var sibling = at;
        var oldParent = _parent[sibling];
        var parent = NewNode();
        ref var p = ref _nodes[parent];
        p.Min = Vector3.Min(_nodes[sibling].Min, min);
        p.Max = Vector3.Max(_nodes[sibling].Max, max);
        p.Count = ~sibling;
        p.A = leaf;
        _parent[parent] = oldParent;
        _parent[sibling] = parent;
        _parent[leaf] = parent;
        if (oldParent < 0)
        {
            _root = parent;
        }
        else
        {
            ReplaceChild(oldParent, sibling, parent);
        }
        Refit(parent);
    }

    private float DescendCost(int child, Vector3 min, Vector3 max)
    {
        ref var c = ref _nodes[child];
        var joined = Area(Vector3.Min(c.Min, min), Vector3.Max(c.Max, max));
        return c.IsLeaf ? joined : joined - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        var parent = _parent[leaf];
        var grand = _parent[parent];
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].A : _nodes[parent].Left;
        if (grand < 0)
        {
            _root = sibling;
            _parent[sibling] = -1;
        }
        else
        {
            ReplaceChild(grand, parent, sibling);
            _parent[sibling] = grand;
            Refit(grand);
        }
        FreeNode(parent);
    }

    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        ref var p = ref _nodes[parent];
        if (p.Left == oldChild)
        {
            p.Count = ~newChild;
        }
        else
        {
            p.A = newChild;
        }
    }

    /// <summary>Boxes and heights from a node up to the root, turning lopsided nodes on the way.</summary>
    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            SetFromChildren(index);
            index = _parent[index];
        }
    }

    private void SetFromChildren(int index)
    {
        ref var n = ref _nodes[index];
        ref var l = ref _nodes[n.Left];
        ref var r = ref _nodes[n.A];
        n.Min = Vector3.Min(l.Min, r.Min);
        n.Max = Vector3.Max(l.Max, r.Max);
        _height[index] = 1 + Math.Max(_height[n.Left], _height[n.A]);
    }

    /// <summary>
    /// Lifts the taller child of a node whose children differ in height by more than one; returns the node now in
    /// its place. Without it, triangles with the same box (every hidden one points at the same far vertices) would
    /// stack into a chain.
    /// </summary>
    private int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _height[a] < 2)
        {
            return a;
        }
        var b = _nodes[a].Left;
        var c = _nodes[a].A;
        var balance = _height[c] - _height[b];
        if (balance > 1)
        {
            Lift(a, c, rightSide: true);
            return c;
        }
        if (balance < -1)
        {
            Lift(a, b, rightSide: false);
            return b;
        }
        return a;
    }

    /// <summary>Child <paramref name="up"/> of <paramref name="a"/> takes a's place; a takes up's shorter child.</summary>
    private void Lift(int a, int up, bool rightSide)
    {
        var f = _nodes[up].Left;
        var g = _nodes[up].A;
        var parent = _parent[a];
        _parent[up] = parent;
        _parent[a] = up;
        if (parent < 0)
        {
            _root = up;
        }
        else
        {
            ReplaceChild(parent, a, up);
        }
        var (tall, shorter) = _height[f] > _height[g] ? (f, g) : (g, f);
        // up: a on the left, its taller child on the right; a: its kept child and up's shorter one.
        _nodes[up].Count = ~a;
        _nodes[up].A = tall;
        if (rightSide)
        {
            _nodes[a].A = shorter;
        }
        else
        {
            _nodes[a].Count = ~shorter;
        }
        _parent[shorter] = a;
        SetFromChildren(a);
        SetFromChildren(up);
    }
}
