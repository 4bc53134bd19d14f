using Quarrion.Platform;

/// <summary>Holds the three upgrade tracks for the developer buttons that call their shortcuts.</summary>
public sealed class CheatManager : Component
{
    public GearUpManager? _pickaxeManager;
    public GearUpManager? _speedManager;
    public GearUpManager? _capacityManager;

    public void PickaxeUpgradeCheat() => _pickaxeManager?.PickaxeUpgradeCheat();

    public void SpeedUpgradeCheat() => _speedManager?.SpeedUpgradeCheat();

    public void CapacityUpgradeCheat() => _capacityManager?.CapacityUpgradeCheat();
}
