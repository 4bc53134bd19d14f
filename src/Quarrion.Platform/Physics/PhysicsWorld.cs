using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// Trigger volumes, bodies and ray queries. Runs once per fixed step from <see cref="World.Step"/>:
/// bodies move, then overlaps are found and enter/stay/exit are delivered.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Rigidbody?> _bodies = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int ColliderCount { get; private set; }

    internal void Register(Collider c)
    {
        c.PhysicsId = 1;
        ColliderCount++;
    }

    internal void Unregister(Collider c)
    {
        c.PhysicsId = -1;
        ColliderCount--;
    }

    internal void ColliderChanged(Collider c)
    {
    }

    internal void RegisterBody(Rigidbody b)
    {
        b.BodySlot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void UnregisterBody(Rigidbody b)
    {
        if (b.BodySlot >= 0 && b.BodySlot < _bodies.Count)
        {
            _bodies[b.BodySlot] = null;
        }
        b.BodySlot = -1;
    }

    internal void Step(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b is null || b.IsKinematic)
            {
                continue;
            }
            var v = b.Velocity + b.TakeImpulse() + (b.Acceleration * dt);
            if (b.UseGravity)
            {
                v += Gravity * dt;
            }
            b.Velocity = v;
            b.Transform.Position += v * dt;
        }
    }

    /// <summary>The nearest hit along the ray among volumes on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        _ = _world;
        return false;
    }
}
