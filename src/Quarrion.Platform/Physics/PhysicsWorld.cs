using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>
/// Trigger volumes, bodies and ray queries. Runs once per fixed step from <see cref="World.Step"/>, before the
/// FixedUpdate hooks: bodies move, volumes are posed and sorted into moving and static, the broad phase finds the
/// overlapping pairs, then exit, enter and stay are delivered.
/// <para>
/// A volume with no body on its object or an ancestor and whose transform has not moved is static. Statics sit
/// in a spatial hash rebuilt only when one joins; they are not tested against each other (an overlap found
/// while one of them was moving lasts until one moves again). A volume that appears (created or enabled) counts
/// as moving in its first step, so it is paired with everything it overlaps, resting volumes too. Everything
/// moving is hashed afresh every step and tested against itself and the statics. A pair is reported when at least
/// one of the two is a trigger, and never between two volumes of the same object or the same body. Enter comes
/// in the first step of an overlap, stay in the steps after it, exit in the first step without it, or when a
/// volume is disabled, deactivated or destroyed. Each side gets exit only if it got enter, so counts match.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private BodyMotion[] _motions = new BodyMotion[64]; // the bodies' motion, in the order of _bodies
    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly PairTable _pairs = new();
    private bool _anyIgnored;
    private int _step;

    internal PhysicsWorld(World world)
    {
        _world = world;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Enabled volumes on active objects.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Volumes overlapping right now (pairs that got or are about to get enter).</summary>
    public int PairCount => _pairs.Count;

    /// <summary>Volumes currently treated as static.</summary>
    public int StaticCount => _staticCount;

    /// <summary>Stops (or restarts) reporting overlaps between volumes on two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layerA), "A layer is 0 to 31.");
        }
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
        _anyIgnored = false;
        foreach (var m in _ignoredLayers)
        {
            _anyIgnored |= m != 0;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_ignoredLayers[layerA] & (1u << layerB)) != 0;

    internal void RegisterBody(Rigidbody b)
    {
        if (b.BodySlot >= 0)
        {
            return;
        }
        var slot = _bodies.Count;
        if (slot == _motions.Length)
        {
            Array.Resize(ref _motions, slot * 2);
        }
        ref var m = ref _motions[slot];
        m = b.OwnMotion;
        m.Transform = b.Transform;
        m.ColliderSlotCount = 0;
        b.BodySlot = slot;
        b.Host = this;
        _bodies.Add(b);
        _bodyEpoch++;
    }

    internal void UnregisterBody(Rigidbody b)
    {
        var slot = b.BodySlot;
        if (slot >= 0 && slot < _bodies.Count && ReferenceEquals(_bodies[slot], b))
        {
            b.OwnMotion = _motions[slot];
            var end = _bodies.Count - 1;
            var last = _bodies[end];
            _bodies[slot] = last;
            _motions[slot] = _motions[end];
            _motions[end] = default;
            last.BodySlot = slot;
            _bodies.RemoveAt(end);
        }
        b.Host = null;
        b.BodySlot = -1;
        _bodyEpoch++;
    }

    internal ref BodyMotion MotionAt(int slot) => ref _motions[slot];

    internal void Step(float dt)
    {
        _step++;
        MoveBodies(dt);
        Classify();
        if (_staticsDirty || _staticsStale > Math.Max(64, _staticCount / 2))
        {
            RebuildStatics();
        }
        // As many buckets as the statics at least, so a cell's bucket in one gives its bucket in the other.
        _dynamics.Build(minBuckets: _statics.BucketCount);
        FindPairs();
        Sweep();
        Deliver();
    }

    // How far ahead a body's transform is fetched. Below a few thousand bodies their objects stay in the caches
    // and fetching ahead only costs.
    private const int FetchAhead = 4;
    private const int FetchFrom = 2048;

    private void MoveBodies(float dt)
    {
        var count = _bodies.Count;
        var motions = _motions;
        if (count < FetchFrom)
        {
            for (var i = 0; i < count; i++)
            {
                MoveBody(ref motions[i], i, dt);
            }
            return;
        }
        for (var i = 0; i < count; i++)
        {
            if (i + FetchAhead < count)
            {
                Prefetch.Object(motions[i + FetchAhead].Transform, 3);
            }
            MoveBody(ref motions[i], i, dt);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MoveBody(ref BodyMotion m, int body, float dt)
    {
        var impulse = m.Impulse;
        m.Impulse = Vector3.Zero;
        if (m.Kinematic)
        {
            return;
        }
        var v = m.Velocity + impulse + (m.Acceleration * dt);
        if (m.Gravity)
        {
            v += Gravity * dt;
        }
        if (m.Drag > 0)
        {
            v *= MathF.Max(0f, 1f - (m.Drag * dt));
        }
        m.Velocity = v;
        if (v != Vector3.Zero)
        {
            var t = m.Transform!;
            if (t.Parent is null)
            {
                var before = t.Version;
                t.LocalPosition += v * dt; // no world matrix needed for a root
                PoseCarried(ref m, _bodies[body], t, before);
            }
            else
            {
                t.Position += v * dt;
                PoseCarried(ref m, _bodies[body], null, 0);
            }
        }
    }
}
