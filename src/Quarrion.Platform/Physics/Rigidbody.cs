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
    private BodyMotion _motion;

    internal int BodySlot = -1;

    // The world holding the motion while the body is enabled.
    internal PhysicsWorld? Host;

    // The physics' slots of the volumes this body carries beyond the first (see BodyMotion), with their serials.
    internal int[] ColliderSlots = Array.Empty<int>();
    internal int[] ColliderSerials = Array.Empty<int>();

    /// <summary>Where the motion is now: in the physics world's array while enabled, here otherwise.</summary>
    internal ref BodyMotion Motion => ref Host is null ? ref _motion : ref Host.MotionAt(BodySlot);

    /// <summary>The motion kept on the body itself, read when it is handed to the physics and written when taken back.</summary>
    internal ref BodyMotion OwnMotion => ref _motion;

    public Vector3 Velocity
    {
        get => Motion.Velocity;
        set => Motion.Velocity = value;
    }

    public bool IsKinematic
    {
        get => Motion.Kinematic;
        set => Motion.Kinematic = value;
    }

    public bool UseGravity
    {
        get => Motion.Gravity;
        set => Motion.Gravity = value;
    }

    /// <summary>Applied to the velocity every fixed step, in units per second squared.</summary>
    public Vector3 Acceleration
    {
        get => Motion.Acceleration;
        set => Motion.Acceleration = value;
    }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag
    {
        get => Motion.Drag;
        set => Motion.Drag = value;
    }

    public float Mass { get; set; } = 1f;

    /// <summary>Adds a velocity change (an impulse divided by mass) at the next fixed step.</summary>
    public void AddForce(Vector3 force, bool isImpulse = false) => AddForce(force, isImpulse ? ForceMode.Impulse : ForceMode.Force);

    /// <summary>Adds to the velocity at the next fixed step; forces and accelerations act over one fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode)
    {
        var mass = MathF.Max(Mass, 1e-6f);
        Motion.Impulse += mode switch
        {
            ForceMode.Force => force * Clock.FixedDeltaTime / mass,
            ForceMode.Acceleration => force * Clock.FixedDeltaTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
    }

    protected internal override void OnEnable() => World.Physics.RegisterBody(this);

    protected internal override void OnCloned()
    {
        // A copy of an enabled body takes the motion from the world's array, where the original keeps it.
        if (Host is not null && BodySlot >= 0)
        {
            _motion = Host.MotionAt(BodySlot);
        }
        Host = null;
        BodySlot = -1;
        _motion.Impulse = Vector3.Zero;
        _motion.Transform = null;
        _motion.ColliderSlotCount = 0;
        ColliderSlots = Array.Empty<int>();
        ColliderSerials = Array.Empty<int>();
    }

    protected internal override void OnDisable() => World.Physics.UnregisterBody(this);
}
