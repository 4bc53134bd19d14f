using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Services;

namespace Quarrion.Content.PlayScene;

// Buying upgrades as a player would: on the asteroid, once the coins cover the cheapest step of a track that can
// still rise, the pilot stops, presses UPGRADE, a moment later that track's buy button, and then closes the
// panel. With every gauge of the tier full it presses NEXT TIER (a video) instead.
public sealed partial class AutoPilot
{
    /// <summary>Seconds between two looks at the balance.</summary>
    internal const float c_shopLook = 1f;

    /// <summary>From UPGRADE to the track's button.</summary>
    internal const float c_shopPress = 0.5f;

    /// <summary>From UPGRADE to closing: long enough for a full gauge's last segment to fill in (a second), which
    /// is what offers the next tier.</summary>
    internal const float c_shopStay = 1.6f;

    private float _sinceShopLook;
    private float _shopClock;
    private Quarrion.Platform.UI.Button? _shopChoice;
    private bool _shopping;
    private int _lookedAtTier;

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
            if (!Choose(u, AdMediation.Of(World).IsRewardedVideoAvailable(), _lookedAtTier == u.Tiers.GetTier, out _shopChoice) || !u.OpenButton.Click())
            {
                return false;
            }
            if (_shopChoice is null)
            {
                _lookedAtTier = u.Tiers.GetTier;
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
        if (_shopClock >= c_shopStay)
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

    /// <summary>
    /// Whether to open the panel, and the button to press there: the tier rise when it is offered (and a video is
    /// ready), else the cheapest track the coins cover. With every track full for the tier, the panel opens once
    /// with nothing to press: its gauges then fill in and offer the rise.
    /// </summary>
    internal static bool Choose(UpgradeObjects u, bool videoReady, bool lookedAtTier, out Quarrion.Platform.UI.Button? press)
    {
        press = null;
        if (u.TierUpPanel.ActiveSelf)
        {
            press = videoReady ? u.TierUpButton : null;
            return press is not null;
        }
        var coins = CoinManager.instance?.GetCoinCount() ?? 0;
        GearUpManager? best = null;
        var allFull = true;
        var anyBelowTop = false;
        foreach (var track in (ReadOnlySpan<GearUpManager>)[u.Speed, u.Pickaxe, u.Capacity])
        {
            // Full for this tier by its level: the gauge's own flag comes only after its last segment filled
            // in with the panel open, so a fresh scene's full track would look buyable.
            var full = track.IsAtMaxLevel || track.GetLevelIndex >= GearUpsManager.c_progressCountInsideTier * u.Tiers.GetTier;
            allFull &= full;
            anyBelowTop |= !track.IsAtMaxLevel;
            if (!full && track._neededCoinCount <= coins && (best is null || track._neededCoinCount < best._neededCoinCount))
            {
                best = track;
            }
        }
        press = best?._button;
        return press is not null || (allFull && anyBelowTop && !lookedAtTier);
    }
}
