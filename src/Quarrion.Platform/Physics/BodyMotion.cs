using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// What a body's fixed step reads and writes. While the body is enabled it lives in the physics world's flat array,
/// so the step walks contiguous memory rather than the bodies' objects; otherwise on the body itself.
/// </summary>
internal struct BodyMotion
{
    public Vector3 Velocity;
    public Vector3 Acceleration;
    public Vector3 Impulse; // added to the velocity at the next step
    public float Drag;
    public bool Kinematic;
    public bool Gravity;

    // Kept by the physics: the body's transform, and the first of the volumes it carries (most carry one; the
    // others are on the body).
    public Transform? Transform;
    public int FirstColliderSlot;
    public int FirstColliderSerial;
    public int ColliderSlotCount;
}
