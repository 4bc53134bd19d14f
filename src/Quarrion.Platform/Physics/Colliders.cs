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
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest point where the ray enters the volume, if it does within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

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
            var t = Transform;
            var s = Vector3.Abs(t.LossyScale);
            return (t.TransformPoint(Center), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (c, r) = WorldSphere;
            return new Bounds(c - new Vector3(r), c + new Vector3(r));
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Shapes.RaySphere(this, origin, direction, maxDistance, out hit);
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

    /// <summary>The world segment between the cap centres and the world radius.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment => Shapes.CapsuleSegment(this);

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment;
            return new Bounds(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Shapes.RayCapsule(this, origin, direction, maxDistance, out hit);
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

    public override Bounds Bounds => Shapes.BoxBounds(this);

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Shapes.RayBox(this, origin, direction, maxDistance, out hit);
}

/// <summary>
/// A volume shaped by a closed triangle mesh in the object's local space (an asteroid piece). Overlap means
/// touching a triangle or lying inside. Call <see cref="RefreshMesh"/> after changing the mesh to reshape it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    internal object? Accel;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            RefreshMesh();
        }
    }

    /// <summary>Rebuilds the volume from the mesh's current triangles.</summary>
    public void RefreshMesh()
    {
        Accel = null;
        ShapeChanged();
    }

    public override Bounds Bounds => Shapes.MeshBounds(this);

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Shapes.RayMesh(this, origin, direction, maxDistance, out hit);
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
}
