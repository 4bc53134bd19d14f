using System.Numerics;

namespace Quarrion.Platform;

/// <summary>Ray queries against the volumes, on their poses of the last step unless a script moved them since.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest hit along the ray among volumes on the layers of <paramref name="layerMask"/>. The direction need
    /// not be unit length; the distance is in world units. Rays starting inside a volume do not hit that volume.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance))
        {
            return false;
        }
        var best = maxDistance;
        var found = false;
        for (var id = 0; id < _slotCount; id++)
        {
            if (RayOne(id, origin, direction, best, layerMask, out var h))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every volume the ray enters (one hit each), nearest first, written to <paramref name="results"/>.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidRay(origin, ref direction, maxDistance))
        {
            return 0;
        }
        var n = 0;
        for (var id = 0; id < _slotCount; id++)
        {
            if (!RayOne(id, origin, direction, maxDistance, layerMask, out var h))
            {
                continue;
            }
            // Insertion keeps the nearest ones when the array is short.
            var at = n < results.Length ? n : results.Length - 1;
            if (n >= results.Length && (results.Length == 0 || h.Distance >= results[at].Distance))
            {
                continue;
            }
            while (at > 0 && results[at - 1].Distance > h.Distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = h;
            if (n < results.Length)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Every volume the ray enters, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        var buffer = new RaycastHit[Math.Max(4, ColliderCount)];
        var n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    private bool RayOne(int id, Vector3 origin, Vector3 unitDir, float max, int layerMask, out RaycastHit hit)
    {
        ref var s = ref _slots[id];
        if (s.Mode == SlotMode.Free || (layerMask & (1 << s.Layer)) == 0)
        {
            hit = default;
            return false;
        }
        // The pose cached by the step, unless a script moved or reshaped the volume since.
        if (s.Mode != SlotMode.New && !s.Dirty && s.Transform!.Version == s.Version)
        {
            return Shapes.Ray(in _shapes[id], s.Collider!, origin, unitDir, max, out hit);
        }
        s.Collider!.ComputeWorldShape(out var shape);
        return Shapes.Ray(in shape, s.Collider, origin, unitDir, max, out hit);
    }

    /// <summary>A ray worth casting; the direction comes back unit length.</summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance) =>
        Shapes.NormalizeRay(ref direction) && IsFinite(origin) && !float.IsNaN(maxDistance) && maxDistance >= 0;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
