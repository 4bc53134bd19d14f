using System.Numerics;
using Quarrion.Content;
using Quarrion.Platform;

namespace Quarrion.Game.Tests.Asteroid;

/// <summary>
/// Stands in for the astronaut in <see cref="AsteroidScene"/>: carries the pickaxe's hit sphere over the current
/// layer's surface, steered with the joystick, and grows it with the cleared layers.
/// </summary>
internal sealed class HitSphereStandIn : Component
{
    private const float Speed = 2.6f; // world units per second over the surface

    public RockShape? _shape;

    private readonly Vector3 _startLocalScale = new(0.7f);
    private Vector3 _dir = Vector3.Normalize(new Vector3(0.2f, 0.35f, 1f));
    private Vector3 _up = Vector3.UnitY;

    protected override void Awake()
    {
        _up = Vector3.Normalize(_up - (_dir * Vector3.Dot(_up, _dir)));
        Place();
    }

    protected override void FixedUpdate()
    {
        var move = World.Input.Joystick;
        if (move.LengthSquared() > 1e-6f)
        {
            var right = Vector3.Cross(_up, _dir);
            var radius = MathF.Max(0.5f, SurfaceRadius());
            _dir = Vector3.Normalize(_dir + (((right * move.X) + (_up * move.Y)) * (Speed * Clock.FixedDeltaTime / radius)));
        }
        _up = _up - (_dir * Vector3.Dot(_up, _dir));
        _up = _up.LengthSquared() > 1e-8f ? Vector3.Normalize(_up) : Vector3.Normalize(Vector3.Cross(_dir, Vector3.UnitX));
        Place();
    }

    private float SurfaceRadius()
    {
        var m = Astroidmanager.instance;
        var scale = m is null || m._layers.Length == 0
            ? 1f
            : m._layers[Math.Clamp(m.GetFinishedLayerCount, 0, m._layers.Length - 1)].Transform.LocalScale.X;
        return scale * (_shape?.RadiusAt(_dir) ?? 3f);
    }

    private void Place()
    {
        Transform.Position = _dir * SurfaceRadius();
        Transform.LocalScale = _startLocalScale * (Astroidmanager.instance?.GetPickaxeScaleMultiplier ?? 1f);
    }
}
