using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// A ball around its object's position that is known to be solid and drawn (the rock under the layers being
/// dug): a renderer wholly behind it, seen from the camera, is not drawn.
/// </summary>
public sealed class Occluder : Component
{
    internal int RegistryIndex = -1;

    /// <summary>Radius in the world; 0 hides nothing.</summary>
    public float Radius { get; set; }

    /// <summary>
    /// Whether every point within <paramref name="radius"/> of the origin, in the directions within the cone
    /// about <paramref name="axis"/> with the cosine <paramref name="cosHalfAngle"/>, lies behind this ball seen
    /// from <paramref name="eye"/> (directions and points relative to the ball's centre).
    /// </summary>
    public static bool Hides(float ball, Vector3 eye, Vector3 axis, float cosHalfAngle, float radius)
    {
        var d = eye.Length();
        if (ball <= 0f || d <= radius || d <= ball)
        {
            return false;
        }
        if (radius <= ball)
        {
            return true;
        }
        // A point at distance r and angle psi from the eye's direction is hidden when the segment to it passes
        // through the ball: psi >= acos(ball / d) + acos(ball / r). The nearest direction of the cone and its
        // farthest reach are the worst case.
        var toEye = Vector3.Dot(axis, eye) / d;
        var psi = MathF.Acos(Math.Clamp(toEye, -1f, 1f)) - MathF.Acos(Math.Clamp(cosHalfAngle, -1f, 1f));
        return psi >= MathF.Acos(ball / d) + MathF.Acos(ball / radius);
    }

    /// <summary>Like the cone form for a sphere at <paramref name="centre"/> (relative to the ball's centre).</summary>
    public static bool HidesSphere(float ball, Vector3 eye, Vector3 centre, float sphereRadius)
    {
        var s = centre.Length();
        if (s + sphereRadius <= ball)
        {
            return eye.Length() > ball;
        }
        if (s <= sphereRadius)
        {
            return false;
        }
        var sin = sphereRadius / s;
        return Hides(ball, eye, centre / s, MathF.Sqrt(1f - (sin * sin)), s + sphereRadius);
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>
/// Where a renderer's mesh lies seen from its own origin: within a cone about <see cref="Axis"/> and no farther
/// than <see cref="OuterRadius"/> (its own units). With an <see cref="Occluder"/> at that origin the renderer can
/// tell when it is wholly behind the ball (a piece of rock on the far side).
/// </summary>
public readonly record struct ShellPatch(Vector3 Axis, float CosHalfAngle, float OuterRadius);
