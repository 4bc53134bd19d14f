using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Shrinks a tall panel about its middle so that it stays inside a wide window, where the canvas is shorter than the
/// panel; it is never grown past its own size.
/// </summary>
public sealed class FitInsideCanvas : Component
{
    /// <summary>Canvas units kept free on each side.</summary>
    internal float _margin = 20f;

    /// <summary>Canvas units kept free at the bottom for the banner advertisement, which draws over every panel.</summary>
    internal float _bottomReserve = 110f;

    /// <summary>
    /// Canvas units kept free at the top for the HUD's top row, where the panel is wide enough to reach it (a
    /// portrait window); in a wide window the row stands beside the panel and the panel keeps its full height.
    /// </summary>
    internal float _topReserve;

    /// <summary>How far the top row reaches in from each side edge, in canvas units.</summary>
    internal float _topRowReach = 380f;

    protected override void LateUpdate() => Fit();

    internal void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || rt.Canvas is not { } canvas)
        {
            return;
        }
        var room = canvas.Rect;
        var own = rt.Rect;
        if (own.Width <= 0 || own.Height <= 0)
        {
            return;
        }
        var top = 0f;
        var s = Scale(room, own, top);
        if (_topReserve > 0 && own.Width * s / 2 > (room.Width / 2) - _topRowReach)
        {
            top = _topReserve;
            s = Scale(room, own, top);
        }
        Transform.LocalScale = new Vector3(s, s, 1f);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, (_bottomReserve - top) / 2);
    }

    private float Scale(Rect room, Rect own, float top)
    {
        var s = MathF.Min(1f, MathF.Min((room.Width - (2 * _margin)) / own.Width, (room.Height - _bottomReserve - top - (2 * _margin)) / own.Height));
        return MathF.Max(s, 0.1f);
    }
}
