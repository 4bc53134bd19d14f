using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Shows the way to the sell pad while the stack is full and the pad is not reached: an arrow on the ground at
/// the astronaut's feet, a beacon over the pad and, while the pad is off-screen, an arrow at the screen's edge.
/// </summary>
public sealed class SellGuide : Component
{
    internal Collector? _collector;
    internal Transform? _astronaut;
    internal Transform? _pad;
    internal float _reachRadius = 1.3f;
    internal GameObject? _groundArrow;
    internal GameObject? _padBeacon;
    internal Image? _edgeArrow;
    internal Texture2D[] _arrows = [];

    /// <summary>Canvas units kept between the edge arrow and the screen's border.</summary>
    internal float _edgeMargin = 90f;

    /// <summary>Canvas units at the bottom that belong to the banner advertisement, drawn over the arrow.</summary>
    internal float _bottomReserve = 110f;

    /// <summary>A text shown with the arrow, low on the screen: the arrow steps aside along the edge rather than cover it.</summary>
    internal RectTransform? _keepOff;

    /// <summary>True while the way to the pad is shown.</summary>
    public bool IsMarkerShown { get; private set; }

    /// <summary>True while the pad is off-screen and the edge arrow points to it.</summary>
    public bool IsEdgeArrowShown { get; private set; }

    /// <summary>True while the astronaut stands on the pad, as of now.</summary>
    public bool IsPadReached => _astronaut is not null && _pad is not null && Vector3.Distance(_pad.Position, _astronaut.Position) <= _reachRadius;

    protected override void LateUpdate()
    {
        if (_collector is null || _astronaut is null || _pad is null)
        {
            return;
        }
        var offset = _pad.Position - _astronaut.Position;
        // The pad is on the asteroid: from the ship the way is the beam back, not an arrow.
        var shown = _collector.IsCapacityFull && !IsPadReached && Movement.IsArcadeOn;
        IsMarkerShown = shown;
        SetActive(_groundArrow, shown);
        SetActive(_padBeacon, shown);
        if (shown)
        {
            PlaceGroundArrow(offset);
        }
        var edge = shown && PlaceEdgeArrow();
        IsEdgeArrowShown = edge;
        SetActive(_edgeArrow?.GameObject, edge);
    }

    private void PlaceGroundArrow(Vector3 offset)
    {
        if (_groundArrow is null || _astronaut is null)
        {
            return;
        }
        var up = _astronaut.Position.LengthSquared() > 1e-6f ? Vector3.Normalize(_astronaut.Position) : Vector3.UnitZ;
        var along = offset - (Vector3.Dot(offset, up) * up);
        if (along.LengthSquared() < 1e-6f)
        {
            return;
        }
        along = Vector3.Normalize(along);
        var t = _groundArrow.Transform;
        t.Position = _astronaut.Position + (along * 0.9f) + (up * 0.08f);
        t.Rotation = MathX.LookRotation(along, up);
        ArrowStepAside.KeepOff(t, _keepOff, up, Camera.Main(World));
    }

    /// <summary>Puts the edge arrow on the screen's border towards the pad; false while the pad is in view.</summary>
    private bool PlaceEdgeArrow()
    {
        if (_edgeArrow is null || _pad is null || Camera.Main(World) is not { } cam)
        {
            return false;
        }
        var w = World.Input.ScreenWidth;
        var h = World.Input.ScreenHeight;
        var rt = _edgeArrow.RectTransform;
        var scale = rt.Canvas?.ScaleFactor ?? 1f;
        var margin = _edgeMargin * scale;
        var bottom = margin + (_bottomReserve * scale);
        var p = cam.WorldToScreenPoint(_pad.Position);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var onScreen = new Vector2(p.X, p.Y);
        if (p.Z > 0 && onScreen.X >= margin && onScreen.X <= w - margin && onScreen.Y >= bottom && onScreen.Y <= h - margin)
        {
            return false;
        }
        var d = onScreen - centre;
        if (p.Z <= 0)
        {
            // Behind the camera the projection mirrors.
            d = -d;
        }
        if (d.LengthSquared() < 1e-6f)
        {
            d = new Vector2(0, -1);
        }
        var halfW = MathF.Max(1f, centre.X - margin);
        // Down to the banner's top, not to the screen's bottom: under the banner the arrow was half hidden.
        var halfH = MathF.Max(1f, d.Y < 0 ? centre.Y - bottom : centre.Y - margin);
        var k = MathF.Min(halfW / MathF.Max(MathF.Abs(d.X), 1e-6f), halfH / MathF.Max(MathF.Abs(d.Y), 1e-6f));
        var at = centre + (d * k);
        if (_keepOff is { GameObject.ActiveInHierarchy: true } off)
        {
            var o = off.ScreenRect;
            var half = rt.SizeDelta * (scale * 0.5f);
            if (at.X + half.X > o.X && at.X - half.X < o.X + o.Width && at.Y + half.Y > o.Y && at.Y - half.Y < o.Y + o.Height)
            {
                var gap = 10 * scale;
                at.X = Math.Clamp(at.X >= o.X + (o.Width / 2) ? o.X + o.Width + half.X + gap : o.X - half.X - gap, margin, w - margin);
            }
        }
        rt.ScreenPosition = at;
        if (_arrows.Length > 0)
        {
            var angle = MathF.Atan2(d.Y, d.X);
            var i = (int)MathF.Round(angle / (MathF.Tau / _arrows.Length));
            _edgeArrow.Texture = _arrows[((i % _arrows.Length) + _arrows.Length) % _arrows.Length];
        }
        return true;
    }

    private static void SetActive(GameObject? o, bool active)
    {
        if (o is not null && o.ActiveSelf != active)
        {
            o.SetActive(active);
        }
    }
}
