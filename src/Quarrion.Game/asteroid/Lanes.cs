using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Astroid;

/// <summary>
/// Dot products of the dig's hot paths, lane by lane: (x·x' + y·y') + z·z', the order in which the processor's
/// dot-product instruction adds them, so the results are the same bit for bit. That single instruction is slow on
/// some processors (many micro-operations and a long wait) where three multiplies and two adds are not.
/// </summary>
internal static class Lanes
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LengthSquared(Vector3 v) => Dot(v, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Length(Vector3 v) => MathF.Sqrt(Dot(v, v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistanceSquared(Vector3 a, Vector3 b) => LengthSquared(a - b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector3 a, Vector3 b) => MathF.Sqrt(LengthSquared(a - b));
}
