using System.Numerics;
using Quarrion.Astroid;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Shows the player where the rest of a nearly finished part lies: what is left of such a part glows, and while
/// that rest is out of the astronaut's reach an arrow beside the astronaut points the way along the surface.
/// </summary>
public sealed class RestHint : Component
{
    /// <summary>A part this far dug counts as nearly finished.</summary>
    public const float c_closeFraction = 0.9f;

    private const int c_lookEvery = 15; // frames between two looks at the layer
    private const float c_worthArea = 0.02f;
    private const float c_reach = 1.2f; // closer than this the glow alone shows the way

    internal PlayLevelObjects? _level;
    internal Transform? _arrow;
    internal Color _glowColor = new(0.35f, 0.85f, 1f);

    private readonly RestMap _rest = new();
    private readonly List<Quarrion.Astroid.Astroid> _close = new();
    private readonly List<Quarrion.Astroid.Astroid> _glowing = new();
    private Vector3? _spot;
    private int _frame;

    /// <summary>The parts glowing now (tests and the window's debug view).</summary>
    public IReadOnlyList<Quarrion.Astroid.Astroid> Glowing => _glowing;

    /// <summary>Where the arrow points, while it is shown.</summary>
    public Vector3? Spot => _arrow is { GameObject.ActiveSelf: true } ? _spot : null;

    protected override void LateUpdate()
    {
        var level = _level;
        if (level is null)
        {
            return;
        }
        if (_frame++ % c_lookEvery == 0)
        {
            Look(level);
        }
        var pulse = 0.5f + (0.5f * MathF.Sin((float)Time.Time * 5f));
        foreach (var part in _glowing)
        {
            if (part.GetComponent<MeshRenderer>() is { } r && r.Materials.Length > 0)
            {
                r.Materials[0].Emission = Color.Lerp(Color.Black, _glowColor, 0.15f + (0.3f * pulse));
            }
        }
        PlaceArrow(level, pulse);
    }

    private void Look(PlayLevelObjects level)
    {
        _close.Clear();
        var manager = level.Asteroid;
        var current = manager.GetFinishedLayerCount;
        if (Movement.IsArcadeOn && current < manager.GetLayerCount - 1)
        {
            foreach (var part in manager._layers[current]._astroids)
            {
                if (part is { IsItDestroyed: false, IsPrepared: true } && part.GameObject.ActiveInHierarchy && part.DugFraction >= c_closeFraction)
                {
                    _close.Add(part);
                }
            }
        }
        foreach (var part in _glowing)
        {
            if (!_close.Contains(part) && part.GetComponent<MeshRenderer>() is { } r && r.Materials.Length > 0)
            {
                r.Materials[0].Emission = Color.Black;
            }
        }
        _glowing.Clear();
        _glowing.AddRange(_close);
        _spot = _close.Count > 0 && _rest.TryNearest(_close, level.HitSphere.Position, c_worthArea, out var spot) ? spot.Point : null;
    }

    private void PlaceArrow(PlayLevelObjects level, float pulse)
    {
        if (_arrow is null)
        {
            return;
        }
        var feet = level.HitSphere.Position;
        var show = _spot is { } s && Vector3.Distance(s, feet) > c_reach && level.Astronaut.GetCanWeMove;
        if (_arrow.GameObject.ActiveSelf != show)
        {
            _arrow.GameObject.SetActive(show);
        }
        if (!show || feet.LengthSquared() < 1e-8f)
        {
            return;
        }
        var up = Vector3.Normalize(feet);
        var towards = _spot!.Value - feet;
        var along = towards - (up * Vector3.Dot(towards, up));
        if (along.LengthSquared() < 1e-8f)
        {
            along = Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX); // right behind: any way round
        }
        along = Vector3.Normalize(along);
        _arrow.Position = feet + (up * 0.45f) + (along * (0.85f + (0.1f * pulse)));
        _arrow.Rotation = MathX.LookRotation(along, up);
        ArrowStepAside.KeepOff(_arrow, level.CapacityText.GetComponent<RectTransform>(), up, Camera.Main(World));
    }
}
