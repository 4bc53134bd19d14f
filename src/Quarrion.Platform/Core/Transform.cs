/*
 * Keeps each object's local pose and turns it into a world pose on demand. Setters store local
 * values and call MarkDirty, which flags this transform and its descendants; world getters call
 * Refresh, which recomputes from the parent and clears the flag. World setters convert to local
 * space first and go through the local setters. The rule behind the cache is that a dirty
 * transform has only dirty descendants, because refreshing a child refreshes its ancestors first.
 * Code that links a transform under another must therefore call MarkDirty afterwards.
 */
using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are cached and recomputed
/// only when this transform or one of its ancestors changed.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// The list order is the sibling order, which SetSiblingIndex changes and Find searches in.
    /// </summary>
    private readonly List<Transform> _children = new();
    private bool _hasChildren; // spares moving leaves a look into the list
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    /// <summary>
    /// True while the cached matrix, world rotation and lossy scale are out of date; a new
    /// transform starts that way, so its first world read fills them.
    /// </summary>
    private bool _dirty = true;

    internal Transform()
    {
    }

    /// <summary>Rises every time the world pose of this transform may have changed.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so a holder that takes thousands at once (the back stack at
    /// the core's burst) pays for its list while the level loads instead of in a frame of play.
    /// </summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Refresh builds the matrix from this value, and only a unit quaternion gives a pure
            // rotation without stray scale.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            // The parent's inverse matrix undoes its scale too: under an unrotated parent at x =
            // 10 with scale 2, world x = 14 is stored as local x = 2.
            LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (_parent is null)
            {
                LocalRotation = value;
                return;
            }
            // World rotation is parent * local, so the parent's inverse goes on the left; on the
            // right it would turn about the wrong axes.
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>The product of the scales up the hierarchy (exact when no rotated parent scales unevenly).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>The local-to-world matrix without a copy, for the physics' per-step poses.</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            // The reference points into the cache, so a caller that holds it across a later
            // Refresh sees the values change under it.
            return ref _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A matrix with a zero scale on some axis has no inverse; identity is returned then,
            // and world points pass through unchanged as local ones.
            return Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // The rotation is built from the direction alone, so the heading held before is not kept.
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that both changes cost one MarkDirty and one Version step;
        // going through the two properties would cost two.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>
    /// The delta is turned by the rotation but not scaled, so (0, 0, 2) relative to self moves 2
    /// world units along Forward at any scale.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = false) =>
        Position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathX.Euler(eulerDegrees);
        if (relativeToSelf)
        {
            // In a quaternion product the right side applies first, so q here turns about the
            // object's own axes, while q * Rotation below turns about the world axes.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        var pos = Position;
        // Swings the offset from the point, then turns the object by the same angle so it keeps
        // facing the same way relative to the point. With the point at the origin, (1, 0, 0)
        // turned 90 degrees about Y lands at (0, 0, -1).
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // A target closer than about 0.000001 units gives no usable direction, so the rotation is
        // left as it was.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathX.LookRotation(dir, worldUp ?? Vector3.UnitY);
        }
    }

    /// <summary>Finds a child by name; a path "a/b" walks down the hierarchy.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // The first child with a matching name wins and there is no going back: if two
            // children are called "a", "a/b" looks for "b" under the first only.
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so a transform counts as its own child; SetParent
        // relies on that to refuse a transform as its own parent.
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.World.RootSiblingIndex(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.World.SetRootSiblingIndex(GameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings the list holds two here, so
        // int.MaxValue becomes 2, the last place. Order does not affect the pose, so nothing is
        // marked dirty.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept,
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent.GameObject.Name}'.");
        }
        // The world pose has to be read before the link changes, since afterwards the getters
        // would work from the new parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        var wasRoot = _parent is null;
        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.AddChild(this);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Dividing by the new parent's scale keeps the size: a world scale of 2 under a parent
            // of scale 4 becomes a local 0.5.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        // Told last, when the link and the pose are both in place; wasRoot was taken before the
        // link changed.
        go.World.ParentChanged(go, wasRoot);
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out, so the world value is kept as the local one
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Set by the physics while a resting volume sits on this transform: the first move is reported.</summary>
    internal bool PhysicsWatch;

    /// <summary>
    /// The flag is cleared before the call, so one setting gives one report, and a flag set again
    /// during the call is not wiped.
    /// </summary>
    private void ReportMove()
    {
        PhysicsWatch = false;
        GameObject.World.Physics.StaticMoved(this);
    }

    /// <summary>
    /// Two position writes with no read between them flag the subtree once; the second write only
    /// raises versions and reports watched transforms.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        if (PhysicsWatch)
        {
            ReportMove();
        }
        if (_dirty)
        {
            // Descendants of a dirty transform are dirty already; only their versions move.
            BumpChildVersions();
            return;
        }
        _dirty = true;
        if (!_hasChildren)
        {
            return;
        }
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    /// <summary>
    /// Links one side only: callers set the child's parent themselves and mark it dirty, or a clean
    /// child could sit under a dirty parent and keep a stale pose.
    /// </summary>
    private void AddChild(Transform c)
    {
        _children.Add(c);
        _hasChildren = true;
    }

    private void RemoveChild(Transform c)
    {
        _children.Remove(c);
        _hasChildren = _children.Count > 0;
    }

    /// <summary>
    /// Walks the whole subtree even though the flags are set, because version readers and the
    /// physics watch must still learn of this move.
    /// </summary>
    private void BumpChildVersions()
    {
        if (!_hasChildren)
        {
            return;
        }
        foreach (var c in _children)
        {
            c.Version++;
            if (c.PhysicsWatch)
            {
                c.ReportMove();
            }
            c.BumpChildVersions();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        // Scale, then rotate, then move, written out: rows of the rotation scaled, position in the last row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X;
        local.M12 *= sc.X;
        local.M13 *= sc.X;
        local.M21 *= sc.Y;
        local.M22 *= sc.Y;
        local.M23 *= sc.Y;
        local.M31 *= sc.Z;
        local.M32 *= sc.Z;
        local.M33 *= sc.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Vectors are rows here, so local comes first and the parent second. Reading the
            // parent's property refreshes it, and its ancestors as needed, which is why its
            // rotation and scale fields can be read directly below.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// Links without keeping the world pose or calling ParentChanged. It does not unlink from an
    /// earlier parent, so it is for transforms that have none, such as fresh copies.
    /// </summary>
    internal void SetParentInternal(Transform parent)
    {
        _parent = parent;
        parent.AddChild(this);
        MarkDirty();
    }

    /// <summary>
    /// Does not mark the transform dirty, so world values already cached stay readable after the
    /// parent is gone.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }
}
