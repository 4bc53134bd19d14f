/*
 * Builds the smallest scene in which idle income can be earned, paid out and saved. Load creates
 * the objects through the harness, then reads the two managers from their static instances, so it
 * must be called again after a restart to get the new ones.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Time;

/// <summary>The idle income manager with a coin balance and a save system, without the timer or an astronaut.</summary>
internal static class IncomeScene
{
    public static (IdleIncomeManager Income, CoinManager Coins) Load(GameHarness h)
    {
        h.Load((w, s) =>
        {
            var coins = w.CreateObject("CoinManager");
            // The fixed identifiers let a record saved in one run find the same object when the
            // scene is loaded again.
            coins.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "CoinManager");
            coins.AddComponent<CoinManager>();
            var idle = w.CreateObject("IdleIncome");
            idle.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = IdleIncomeManager.c_saveName);
            idle.AddComponent<IdleIncomeManager>();
            var saving = w.CreateObject("SaveSystem");
            saving.AddComponent<SavingSystem>();
            saving.AddComponent<SaveWrapper>();
        });
        return (IdleIncomeManager.Instance!, CoinManager.instance!);
    }
}
