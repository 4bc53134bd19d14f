using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// A volume on its object's physics layer. Overlaps where at least one of the two is a trigger are reported
/// every fixed step as enter, stay and exit to the components of both objects. Exit is also reported when a
/// volume is disabled, its object goes inactive or is destroyed.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal int PhysicsId = -1;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body on this object or its nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the volume.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeWorldShape(out var s);
            return s.Bounds;
        }
    }

    /// <summary>
    /// The nearest point where the ray enters the volume, if it does within <paramref name="maxDistance"/>. The
    /// direction need not be unit length. A ray that starts inside the volume does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        ComputeWorldShape(out var s);
        return Shapes.Ray(in s, this, origin, direction, maxDistance, out hit);
    }

    internal void ComputeWorldShape(out WorldShape shape) => ComputeWorldShape(Transform, out shape);

    internal abstract void ComputeWorldShape(Transform t, out WorldShape shape);

    /// <summary>Tells the physics world the volume's size or kind changed.</summary>
    protected void ShapeChanged()
    {
        if (PhysicsId >= 0 && !IsDestroyed)
        {
            World.Physics.ColliderChanged(this);
        }
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    protected internal override void OnCloned() => PhysicsId = -1;
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>World centre and radius (the radius scaled by the largest axis of the object's scale).</summary>
    public (Vector3 Center, float Radius) WorldSphere
    {
        get
        {
            Shapes.Sphere(this, Transform, out var s);
            return (s.P0, s.Radius);
        }
    }

    internal override void ComputeWorldShape(Transform t, out WorldShape shape) => Shapes.Sphere(this, t, out shape);
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Whole length along the axis, caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    /// <summary>
    /// The world segment between the cap centres and the world radius: the height scales with the axis's scale,
    /// the radius with the larger of the two others.
    /// </summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment => Shapes.CapsuleSegment(this);

    internal override void ComputeWorldShape(Transform t, out WorldShape shape) => Shapes.Capsule(this, t, out shape);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void ComputeWorldShape(Transform t, out WorldShape shape) => Shapes.Box(this, out shape);
}

/// <summary>
/// A volume shaped by a closed triangle mesh in the object's local space (an asteroid piece), scaled, turned and
/// moved by its transform (<see cref="Collider.Center"/> offsets the mesh). Overlap means touching a triangle or
/// lying inside. The collider keeps the triangles it was last built from: call <see cref="RefreshMesh()"/> after
/// editing the mesh; the triangle tree is rebuilt when it is next needed. Rays hit the outer (counter-clockwise)
/// faces only.
/// </summary>
public sealed class MeshCollider : Collider
{
    // More separate edits than this before the next refresh and comparing everything is as cheap.
    private const int MaxEdits = 64;

    private MeshBvh.Edit[] _edits = new MeshBvh.Edit[MaxEdits];
    private Mesh? _mesh;
    private MeshBvh? _bvh;
    private bool _stale = true;
    private bool _compareAll = true;
    private int _editCount;

    internal MeshPose Pose { get; private set; } = new();

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            RefreshMesh();
        }
    }

    /// <summary>Takes the mesh's current triangles, whatever changed; the tree is rebuilt lazily.</summary>
    public void RefreshMesh()
    {
        _compareAll = true;
        _stale = true;
        ShapeChanged();
    }

    /// <summary>
    /// Takes the mesh's current triangles after an edit that changed only indexes [start, start + count) of a
    /// submesh in place and may have appended vertices and indexes (what a dig does). Costs what the edit changed,
    /// not the size of the mesh. Vertices below the count of the last refresh must not have moved; call
    /// <see cref="RefreshMesh()"/> for any other edit. Several calls before the next step add up.
    /// </summary>
    public void RefreshMesh(int submesh, int start, int count)
    {
        if (submesh < 0 || start < 0 || count < 0)
        {
            throw new ArgumentOutOfRangeException(submesh < 0 ? nameof(submesh) : start < 0 ? nameof(start) : nameof(count));
        }
        if (!_stale)
        {
            _compareAll = false; // a new batch of edits
            _editCount = 0;
        }
        if (!_compareAll)
        {
            if (_editCount == MaxEdits || submesh >= (_mesh?.SubMeshCount ?? 0))
            {
                _compareAll = true;
            }
            else if (count > 0)
            {
                _edits[_editCount++] = new MeshBvh.Edit(submesh, start, count);
            }
        }
        _stale = true;
        ShapeChanged();
    }

    /// <summary>Triangles the volume is made of now (after the last refresh).</summary>
    public int TriangleCount => GetBvh().TriangleCount;

    internal MeshBvh GetBvh()
    {
        _bvh ??= new MeshBvh();
        if (_stale)
        {
            _stale = false;
            _bvh.Build(_mesh, _edits.AsSpan(0, _editCount), _compareAll);
            _editCount = 0;
        }
        return _bvh;
    }

    internal override void ComputeWorldShape(Transform t, out WorldShape shape) => Shapes.Mesh(this, out shape);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _bvh = null;
        _stale = true;
        _compareAll = true;
        _editCount = 0;
        _edits = new MeshBvh.Edit[MaxEdits];
        Pose = new MeshPose();
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
}
