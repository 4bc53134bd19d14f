using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Stacks the timed video offers down the right edge, in their order, counting only the ones on show: when one
/// hides (its video watched) the ones below it close up instead of leaving a gap. The full column stands about the
/// edge's middle (beside the astronaut in a tall window), but never higher than <see cref="_top"/>.
/// </summary>
public sealed class OfferColumn : Component
{
    /// <summary>The offers' parents, top first; each shows or hides its first child.</summary>
    internal RectTransform[] _offers = [];

    /// <summary>Canvas units from the top of the window to the first offer's top, at the least.</summary>
    internal float _top;

    /// <summary>Canvas units of one offer's height.</summary>
    internal float _height;

    /// <summary>Canvas units from one offer's top to the next one's.</summary>
    internal float _spacing;

    protected override void LateUpdate() => Lay();

    internal void Lay()
    {
        if (_offers.Length == 0 || _offers[0].Canvas is not { } canvas)
        {
            return;
        }
        var column = ((_offers.Length - 1) * _spacing) + _height;
        var y = -MathF.Max(_top, (canvas.Rect.Height - column) / 2);
        foreach (var offer in _offers)
        {
            offer.AnchoredPosition = new Vector2(offer.AnchoredPosition.X, y);
            if (offer.Transform.Children.Count > 0 && offer.Transform.GetChild(0).GameObject.ActiveSelf)
            {
                y -= _spacing;
            }
        }
    }
}
