/*
 * Derives centre, size and overlap tests from two stored corners on demand, so moving a corner
 * leaves nothing stale.
 */
using System.Numerics;

namespace Quarrion.Platform;

/// <summary>An axis-aligned box by its corners.</summary>
public struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>
    /// Corners are kept as given: with Min above Max on an axis, Contains is false for every point.
    /// </summary>
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - (size / 2), center + (size / 2));

    public readonly Vector3 Center => (Min + Max) / 2;

    public readonly Vector3 Size => Max - Min;

    public readonly Vector3 Extents => (Max - Min) / 2;

    /// <summary>
    /// Touching counts: 0..1 and 1..2 on x intersect if y and z do; a NaN corner gives false.
    /// </summary>
    public readonly bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Only grows, so a default box keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
