using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Loose chunks meet nothing but the astronaut's pick-up volumes, yet a level leaves a couple of thousand of them
/// bobbing in and around the rock, and every one that moves is hashed and paired every fixed step. Only those
/// near the pick-up volumes keep their volume; the rest sleep until the astronaut comes close. The margin is far
/// wider than anything moves in a step, so a chunk wakes before it can touch the volumes and its overlaps begin
/// as they would have. This measures the volumes' box once a step; each chunk compares itself with it.
/// </summary>
public sealed class LooseOreSleeper : Component
{
    /// <summary>How far beyond the pick-up volumes' box a chunk keeps its volume.</summary>
    internal const float c_wakeMargin = 0.4f;

    /// <summary>A little more before a waking chunk sleeps again, so one on the edge does not flip every step.</summary>
    internal const float c_sleepMargin = 0.6f;

    private static LooseOreSleeper? _current;
    private Bounds _reach;
    private bool _measured;

    static LooseOreSleeper() => ClassWide.Register(() => _current = null);

    protected override void OnEnable() => _current = this;

    protected override void OnDisable()
    {
        if (_current == this)
        {
            _current = null;
        }
    }

    protected override void FixedUpdate()
    {
        _measured = false;
        var collector = Collector.instance;
        if (collector is not { IsDestroyed: false } || !collector.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var comps = collector.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsActiveAndEnabled: true, IsTrigger: true } c)
            {
                var b = c.Bounds;
                if (_measured)
                {
                    _reach.Encapsulate(b.Min);
                    _reach.Encapsulate(b.Max);
                }
                else
                {
                    _reach = b;
                    _measured = true;
                }
            }
        }
    }

    /// <summary>Whether a loose chunk at <paramref name="position"/> should have its volume, given whether it has.</summary>
    internal static bool KeepsVolume(Vector3 position, bool hasIt)
    {
        if (_current is not { _measured: true } sleeper)
        {
            return true; // nothing to measure from: as it was
        }
        var d = Outside(in sleeper._reach, position);
        return hasIt ? d <= c_sleepMargin : d <= c_wakeMargin;
    }

    /// <summary>How far the point lies outside the box along its farthest axis (0 inside).</summary>
    private static float Outside(in Bounds box, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(box.Min - p, p - box.Max), Vector3.Zero);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }
}
