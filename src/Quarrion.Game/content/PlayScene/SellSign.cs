using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// The floating SELL sign over the asteroid's pad shows only on the asteroid: seen from the ship the pad lies
/// behind the ship's own beam pad, and the sign read as if one could sell there.
/// </summary>
public sealed class SellSign : Component
{
    internal GameObject? _sign;

    protected override void LateUpdate()
    {
        if (_sign is not null && _sign.ActiveSelf != Movement.IsArcadeOn)
        {
            _sign.SetActive(Movement.IsArcadeOn);
        }
    }
}
