using Quarrion.Platform;

/// <summary>Holds the three upgrade tracks for the developer buttons that call their shortcuts, and a purse.</summary>
public sealed class CheatManager : Component
{
    public GearUpManager? _pickaxeManager;
    public GearUpManager? _speedManager;
    public GearUpManager? _capacityManager;

    public void PickaxeUpgradeCheat() => _pickaxeManager?.PickaxeUpgradeCheat();

    public void SpeedUpgradeCheat() => _speedManager?.SpeedUpgradeCheat();

    public void CapacityUpgradeCheat() => _capacityManager?.CapacityUpgradeCheat();

    public const int c_cheatCoins = 1000;

    /// <summary>Coins to try the shops with (the hats, the station) without playing for them first.</summary>
    public void CoinCheat() => CoinManager.instance?.AddCoin(c_cheatCoins);
}
