using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>
/// Stands in for the astronaut in the asteroid level until the real one walks there: carries the pickaxe's hit
/// sphere over the current layer's surface, steered with the joystick or the arrow keys (or along a scripted path
/// when the level is built in autoplay), grows it with the cleared layers, and keeps the camera on it.
/// </summary>
public sealed class HitSphereStandIn : Component
{
    public RockShape? _shape;
    public Transform? _camera;
    public bool _autoplay;
    public float _speed = 2.6f; // world units per second over the surface
    public Vector3 _startLocalScale = new(0.7f);

    private Vector3 _dir = Vector3.Normalize(new Vector3(0.2f, 0.35f, 1f));
    private Vector3 _up = Vector3.UnitY;
    private Vector3 _cameraDir;
    private float _t;

    protected override void Awake()
    {
        _up = Vector3.Normalize(_up - (_dir * Vector3.Dot(_up, _dir)));
        _cameraDir = _dir;
        Place();
        FollowWithCamera(1f);
    }

    protected override void FixedUpdate()
    {
        var dt = Clock.FixedDeltaTime;
        if (_autoplay)
        {
            _t += dt;
            // A slowly drifting figure that sweeps the side in view, then the rest of the rock.
            var theta = (1.2f * MathF.Sin(0.7f * _t)) + (0.3f * _t);
            var phi = 1.0f * MathF.Sin(1.05f * _t);
            var next = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(theta) * MathF.Cos(phi));
            _dir = Vector3.Normalize(next);
        }
        else
        {
            var move = Steering();
            if (move.LengthSquared() > 1e-6f)
            {
                var right = Vector3.Cross(_up, _dir);
                var radius = MathF.Max(0.5f, SurfaceRadius());
                _dir = Vector3.Normalize(_dir + (((right * move.X) + (_up * move.Y)) * (_speed * dt / radius)));
            }
        }
        _up = _up - (_dir * Vector3.Dot(_up, _dir));
        _up = _up.LengthSquared() > 1e-8f ? Vector3.Normalize(_up) : Vector3.Normalize(Vector3.Cross(_dir, Vector3.UnitX));
        Place();
    }

    protected override void LateUpdate() => FollowWithCamera(MathF.Min(1f, Time.DeltaTime * 2.5f));

    private Vector2 Steering()
    {
        var input = World.Input;
        var v = input.Joystick;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A))
        {
            v.X -= 1f;
        }
        if (input.GetKey(Key.Right) || input.GetKey(Key.D))
        {
            v.X += 1f;
        }
        if (input.GetKey(Key.Up) || input.GetKey(Key.W))
        {
            v.Y += 1f;
        }
        if (input.GetKey(Key.Down) || input.GetKey(Key.S))
        {
            v.Y -= 1f;
        }
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private float LayerScale()
    {
        var m = Astroidmanager.instance;
        if (m is null || m._layers.Length == 0)
        {
            return 1f;
        }
        return m._layers[Math.Clamp(m.GetFinishedLayerCount, 0, m._layers.Length - 1)].Transform.LocalScale.X;
    }

    private float SurfaceRadius() => LayerScale() * (_shape?.RadiusAt(_dir) ?? 3f);

    private void Place()
    {
        Transform.Position = _dir * SurfaceRadius();
        Transform.LocalScale = _startLocalScale * (Astroidmanager.instance?.GetPickaxeScaleMultiplier ?? 1f);
    }

    private void FollowWithCamera(float blend)
    {
        if (_camera is null)
        {
            return;
        }
        _cameraDir = Vector3.Normalize(Vector3.Lerp(_cameraDir, _dir, blend));
        var s = LayerScale();
        var distance = (s * (_shape?.Radius ?? 3f) * 2.4f) + 1.5f;
        _camera.Position = _cameraDir * distance;
        var up = _up - (_cameraDir * Vector3.Dot(_up, _cameraDir));
        _camera.LookAt(Vector3.Zero, up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : Vector3.UnitY);
    }
}
