using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Plays the level by itself for demos and screenshots: wanders and digs until the stack is full, walks to the
/// sell area, waits there until the stack is sold, and starts again. It only moves the stick, as a player would.
/// </summary>
public sealed partial class AutoPilot : Component
{
    internal PlayLevelObjects? _level;
    private float _t;
    private bool _selling;

    protected override void Update()
    {
        var level = _level;
        if (level is null)
        {
            return;
        }
        _t += Time.DeltaTime;
        if (PlayShipLeg(level))
        {
            return;
        }
        var collector = level.Collector;
        if (!_selling && collector.IsCapacityFull)
        {
            _selling = true;
        }
        else if (_selling && collector.GetStackedResourceCount == 0)
        {
            _selling = false;
        }
        Vector2 stick;
        if (_selling)
        {
            var target = level.SellArea.Zone.Transform.Position;
            var local = Vector3.Transform(target, Quaternion.Inverse(level.Movement.Transform.Rotation));
            var flat = new Vector2(local.X, -local.Y);
            stick = flat.Length() < 0.6f ? Vector2.Zero : Vector2.Normalize(flat);
        }
        else
        {
            var a = (0.9f * MathF.Sin(_t * 0.4f)) + (_t * 0.15f) + MathF.PI;
            stick = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.65f;
        }
        World.Input.DirectionalInput = stick;
    }
}
