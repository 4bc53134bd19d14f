using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// Buying upgrades as a player would: on the asteroid, once the coins cover the cheapest step of a track that can
// still rise, the pilot stops, presses UPGRADE, a moment later that track's buy button, and then closes the
// panel. With every gauge of the tier full it presses NEXT TIER (a video) instead.
public sealed partial class AutoPilot
{
    /// <summary>Seconds between two looks at the balance, and between the presses of one purchase.</summary>
    internal const float c_shopLook = 1f;

    internal const float c_shopPress = 0.4f;

    private float _sinceShopLook;
    private float _shopClock;
    private Quarrion.Platform.UI.Button? _shopChoice;
    private bool _shopping;

    /// <summary>Purchases the pilot made with coins (a tier rise is not one).</summary>
    public int Purchases { get; private set; }

    /// <summary>True while a purchase has the stick (the astronaut stands still meanwhile).</summary>
    private bool PlayShopping(PlayLevelObjects level)
    {
        if (level.Upgrades is not { } u)
        {
            return false;
        }
        if (!_shopping)
        {
            _sinceShopLook += Time.DeltaTime;
            if (_sinceShopLook < c_shopLook || _selling || !Movement.IsArcadeOn || !level.Astronaut.GetCanWeMove || u.Station.IsOpen)
            {
                return false;
            }
            _sinceShopLook = 0f;
            _shopChoice = Choose(u);
            if (_shopChoice is null || !u.OpenButton.Click())
            {
                return false;
            }
            _shopping = true;
            _shopClock = 0f;
        }
        World.Input.DirectionalInput = Vector2.Zero;
        var before = _shopClock;
        _shopClock += Time.DeltaTime;
        if (before < c_shopPress && _shopClock >= c_shopPress && _shopChoice is { } choice)
        {
            if (choice.Click() && choice != u.TierUpButton)
            {
                Purchases++;
            }
        }
        if (_shopClock >= 2 * c_shopPress)
        {
            if (u.Station.IsOpen)
            {
                u.CloseButton.Click();
            }
            _shopping = false;
            _shopChoice = null;
        }
        return true;
    }

    /// <summary>The button to press: the tier rise when it is offered, else the cheapest track the coins cover.</summary>
    internal static Quarrion.Platform.UI.Button? Choose(UpgradeObjects u)
    {
        if (u.TierUpPanel.ActiveSelf && u.TierUpButton.Interactable && u.TierUpButton.GameObject.ActiveSelf)
        {
            return u.TierUpButton;
        }
        var coins = CoinManager.instance?.GetCoinCount() ?? 0;
        GearUpManager? best = null;
        foreach (var track in new[] { u.Speed, u.Pickaxe, u.Capacity })
        {
            if (track.IsAtMaxLevel || track.GetIsItmaxOut || track._neededCoinCount > coins)
            {
                continue;
            }
            if (best is null || track._neededCoinCount < best._neededCoinCount)
            {
                best = track;
            }
        }
        return best?._button;
    }
}
