using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Keeps the astronaut's feet on the deck: its pivot sinks a step per cleared layer on the asteroid, so on the
/// ship the idle parent rises by as much.
/// </summary>
public sealed class DeckFooting : Component
{
    internal Transform? _feet;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (_feet is null || parent is null || !_feet.IsChildOf(Transform))
        {
            return;
        }
        var gap = parent.Position.Y - _feet.Position.Y;
        if (MathF.Abs(gap) > 1e-4f)
        {
            Transform.Position += new Vector3(0, gap, 0);
        }
    }
}
