using System.Numerics;

namespace Quarrion.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one fixed step: divided by the mass.</summary>
    Force,

    /// <summary>An acceleration over one fixed step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant push: divided by the mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body that moves its object every fixed step: velocity, plus <see cref="Acceleration"/> (and gravity when
/// <see cref="UseGravity"/>) per step, then the position by the velocity. A kinematic body does not move by
/// itself and ignores forces; its colliders still overlap. There is no collision response: volumes only report.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _pendingImpulse;

    internal int BodySlot = -1;

    internal Transform? CachedTransform;

    // The physics' slots of the volumes this body carries (with their serials), posed right after it moves.
    // The first is kept inline: most bodies carry one volume.
    internal int FirstColliderSlot;
    internal int FirstColliderSerial;
    internal int[] ColliderSlots = Array.Empty<int>();
    internal int[] ColliderSerials = Array.Empty<int>();
    internal int ColliderSlotCount;

    public Vector3 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; }

    /// <summary>Applied to the velocity every fixed step, in units per second squared.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public float Mass { get; set; } = 1f;

    /// <summary>Adds a velocity change (an impulse divided by mass) at the next fixed step.</summary>
    public void AddForce(Vector3 force, bool isImpulse = false) => AddForce(force, isImpulse ? ForceMode.Impulse : ForceMode.Force);

    /// <summary>Adds to the velocity at the next fixed step; forces and accelerations act over one fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode)
    {
        var mass = MathF.Max(Mass, 1e-6f);
        _pendingImpulse += mode switch
        {
            ForceMode.Force => force * Clock.FixedDeltaTime / mass,
            ForceMode.Acceleration => force * Clock.FixedDeltaTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
    }

    internal Vector3 TakeImpulse()
    {
        var i = _pendingImpulse;
        _pendingImpulse = Vector3.Zero;
        return i;
    }

    protected internal override void OnEnable() => World.Physics.RegisterBody(this);

    protected internal override void OnCloned()
    {
        BodySlot = -1;
        CachedTransform = null;
        _pendingImpulse = Vector3.Zero;
        ColliderSlots = Array.Empty<int>();
        ColliderSerials = Array.Empty<int>();
        ColliderSlotCount = 0;
    }

    protected internal override void OnDisable() => World.Physics.UnregisterBody(this);
}
