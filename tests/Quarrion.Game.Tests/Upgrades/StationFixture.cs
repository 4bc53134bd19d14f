/*
 * Builds a small scene around the upgrade panel for tests that do not need the whole level, and
 * reads the panel's gauges and save file paths back in a form that is easy to compare.
 */
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Upgrades;

/// <summary>The station's panel as the level builds it, with a coin balance and the save system, but no asteroid.</summary>
internal static class StationFixture
{
    /// <summary>
    /// The extra callback runs after the panel is built and before the save components are added,
    /// so a test's own objects already exist by then.
    /// </summary>
    internal static UpgradeObjects Load(GameHarness h, int coins = 0, Action<World>? extra = null)
    {
        UpgradeObjects u = null!;
        h.Load((w, s) =>
        {
            var balance = w.CreateObject("CoinManager");
            balance.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "CoinManager");
            balance.AddComponent<CoinManager>();
            w.CreateObject("Systems").AddComponent<IdleParameters>(p =>
                p._pickaxeMultiplier = new PickaxeMultiplier { _pickaxeMultipliers = UpgradeTables.PickaxeMultipliers() });
            var zone = w.CreateObject("GearUpTriggerZone");
            zone.AddComponent<GearUpTriggerZone>();
            // Station is set before the panel builder receives the object; callers then read the
            // tracks and tiers from this same instance.
            u = new UpgradeObjects { Station = zone.AddComponent<UpgradeStation>() };
            PlayLevel.BuildGearUpPanel(w, u);
            extra?.Invoke(w);
            var saving = w.CreateObject("SaveSystem");
            saving.AddComponent<SavingSystem>();
            saving.AddComponent<SaveWrapper>();
        });
        // Written after loading, so it replaces any restored balance, even with the default 0.
        CoinManager.instance!._coinCount = coins;
        return u;
    }

    internal static string FileOf(GameHarness h, string id) => Path.Combine(h.DataDirectory, id + ".sav");

    internal static float[] Fills(GearUpManager track) => track._fillImages.Select(i => i.FillAmount).ToArray();

    /// <summary>
    /// Reads the own active flag of the second child beside each fill image, so each image needs a
    /// parent with at least two children.
    /// </summary>
    internal static bool[] Markers(GearUpManager track) =>
        track._fillImages.Select(i => i.Transform.Parent!.GetChild(1).GameObject.ActiveSelf).ToArray();
}
