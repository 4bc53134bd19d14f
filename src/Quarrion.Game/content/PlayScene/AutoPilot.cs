using System.Numerics;
using Quarrion.Astroid;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Plays the level by itself for demos, screenshots and the finishing test: heads for the nearest place of the
/// current layer where surface is left, and, when the stack is full and the last sale lies a while back, walks to
/// the sell area and waits there until the stack is sold; it buys upgrades when the coins cover one. It only moves
/// the stick and presses buttons, as a player would.
/// </summary>
public sealed partial class AutoPilot : Component
{
    /// <summary>Seconds of digging between two walks to the sell area (digging goes on with a full stack).</summary>
    internal float _sellEvery = 20f;

    /// <summary>Cells with less surface than this are left for last: slivers at the rims of cuts.</summary>
    internal float _worthArea = 0.02f;

    private const float c_giveUpSelling = 30f; // a sale that never ends must not hold the dig up

    internal PlayLevelObjects? _level;
    private readonly RestMap _rest = new();
    private bool _selling;
    private float _sinceSale;
    private int _frame;
    private Vector3? _target;

    /// <summary>Where the pilot is heading while it digs (for tests and the window's debug view).</summary>
    public Vector3? Target => _target;

    protected override void Update()
    {
        var level = _level;
        if (level is null)
        {
            return;
        }
        _sinceSale += Time.DeltaTime;
        if (PlayShipLeg(level) || PlayShopping(level))
        {
            return;
        }
        var collector = level.Collector;
        if (!_selling && collector.IsCapacityFull && _sinceSale >= _sellEvery)
        {
            _selling = true;
            _sinceSale = 0f;
        }
        else if (_selling && (collector.GetStackedResourceCount == 0 || _sinceSale > c_giveUpSelling))
        {
            _selling = false;
            _sinceSale = 0f;
        }
        Vector3? goal;
        if (_selling)
        {
            goal = level.SellArea.Zone.Transform.Position;
        }
        else
        {
            if (_frame++ % 10 == 0 || _target is null)
            {
                _target = FindRest(level);
            }
            goal = _target;
        }
        World.Input.DirectionalInput = goal is { } g ? StickTowards(level, g, _selling ? 0.6f : 0f) : Vector2.Zero;
    }

    private Vector3? FindRest(PlayLevelObjects level)
    {
        var manager = level.Asteroid;
        var current = manager.GetFinishedLayerCount;
        if (current >= manager.GetLayerCount - 1)
        {
            return null; // only the core is left
        }
        return _rest.TryNearest(manager._layers[current]._astroids, level.HitSphere.Position, _worthArea, out var spot) ? spot.Point : null;
    }

    /// <summary>
    /// The stick that carries the astronaut towards a point of the world, at rest once the point is within
    /// <paramref name="near"/> of the astronaut's axis on its own side of the asteroid.
    /// </summary>
    internal static Vector2 StickTowards(PlayLevelObjects level, Vector3 target, float near)
    {
        var local = Vector3.Transform(target, Quaternion.Inverse(level.Movement.Transform.Rotation));
        var flat = new Vector2(local.X, -local.Y);
        if (local.Z > 0f && flat.Length() <= near)
        {
            return Vector2.Zero;
        }
        // Right behind the asteroid any way round will do.
        return flat.LengthSquared() < 1e-8f ? new Vector2(0f, 1f) : Vector2.Normalize(flat);
    }
}
