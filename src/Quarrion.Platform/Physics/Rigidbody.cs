using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// A body that moves its object every fixed step: velocity, plus <see cref="Acceleration"/> (and gravity when
/// <see cref="UseGravity"/>) per step. A kinematic body does not move by itself; its colliders still overlap.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _pendingImpulse;

    internal int BodySlot = -1;

    public Vector3 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; }

    /// <summary>Applied to the velocity every fixed step, in units per second squared.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public float Mass { get; set; } = 1f;

    /// <summary>Adds a velocity change (an impulse divided by mass) at the next fixed step.</summary>
    public void AddForce(Vector3 force, bool isImpulse = false) =>
        _pendingImpulse += isImpulse ? force / MathF.Max(Mass, 1e-6f) : force * Clock.FixedDeltaTime / MathF.Max(Mass, 1e-6f);

    internal Vector3 TakeImpulse()
    {
        var i = _pendingImpulse;
        _pendingImpulse = Vector3.Zero;
        return i;
    }

    protected internal override void OnEnable() => World.Physics.RegisterBody(this);

    protected internal override void OnDisable() => World.Physics.UnregisterBody(this);
}
