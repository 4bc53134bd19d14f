/*
 * Measures saving and loading through a real world whose data lives in a temporary folder. Setup
 * builds two saveable objects and the saving system in one scene, then keeps references that the
 * benchmarks use directly. Saves address an entity by its identifier, while loads take the entity
 * itself. The two small components at the end supply the captured state and take it back on
 * restore.
 */
using BenchmarkDotNet.Attributes;
using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Bench;

/// <summary>
/// One save and one load of a typical entity (the coin balance) and of the largest record (a hat shop of 20),
/// through the real saving system and files: a save is read, capture, atomic write with flushes to disk; a load
/// is the read and restore of one entity.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SavingBench
{
    private string _dir = "";
    private World _world = null!;
    private SavingSystem _system = null!;
    private SaveableEntity _coins = null!;
    private SaveableEntity _shop = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID gives each setup its own folder, so Cleanup can delete it whole without
        // touching another run's files.
        _dir = Path.Combine(Path.GetTempPath(), "quarrion-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataDirectory = _dir });
        _world.Scenes.LoadNow("bench", (w, _) =>
        {
            var coins = w.CreateObject("coins");
            _coins = coins.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "CoinManager");
            coins.AddComponent<BenchCoinManager>();
            var shop = w.CreateObject("shop");
            _shop = shop.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "SkinShop");
            shop.AddComponent<BenchSkinShop>();
            var save = w.CreateObject("save");
            _system = save.AddComponent<SavingSystem>();
            save.AddComponent<SaveWrapper>();
        });
        // Both records are written once here so that the load benchmarks have something to read
        // even when no save benchmark ran before them.
        _system.Save("CoinManager");
        _system.Save("SkinShop");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void SaveCoins() => _system.Save("CoinManager");

    [Benchmark]
    public void LoadCoins() => _system.LoadOne(_coins);

    [Benchmark]
    public void SaveSkinShop() => _system.Save("SkinShop");

    [Benchmark]
    public void LoadSkinShop() => _system.LoadOne(_shop);
}

public sealed class BenchCoinManager : Component, ISaveable
{
    public int _coinCount = 123_456;

    public struct SaveData
    {
        public int coin;
    }

    public object CaptureState() => new SaveData { coin = _coinCount };

    /// <summary>
    /// Without an earlier save the balance falls to 0, so the 123456 above lasts only if a record
    /// is found.
    /// </summary>
    public void RestoreState(object? state, bool isObjectSavedBefore) => _coinCount = isObjectSavedBefore ? ((SaveData)state!).coin : 0;
}

public sealed class BenchSkinShop : Component, ISaveable
{
    /// <summary>
    /// Twenty entries per list: every third item from 0 to 18 is bought, seven in all, and the
    /// counts cycle 0, 1, 2, 3.
    /// </summary>
    private SaveData _data = new()
    {
        boughtItems = Enumerable.Range(0, 20).Select(i => i % 3 == 0).ToList(),
        watchedRVCounts = Enumerable.Range(0, 20).Select(i => i % 4).ToList(),
        activeItemIndex = 6,
    };

    public struct SaveData
    {
        public List<bool> boughtItems;
        public List<int> watchedRVCounts;
        public int activeItemIndex;
    }

    /// <summary>
    /// Boxing copies the struct but not its lists, so the captured state shares them with this
    /// component.
    /// </summary>
    public object CaptureState() => _data;

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (isObjectSavedBefore)
        {
            _data = (SaveData)state!;
        }
    }
}
