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
        var s = MathF.Min(1f, MathF.Min((room.Width - (2 * _margin)) / own.Width, (room.Height - _bottomReserve - (2 * _margin)) / own.Height));
        s = MathF.Max(s, 0.1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, _bottomReserve / 2);
    }
}
