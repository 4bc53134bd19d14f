using Quarrion.Platform;

/// <summary>
/// The upgrade-driven multipliers the loop reads. Until the upgrade tracks set them, they hold the first-run
/// values: no damage or speed bonus, 17 stack rows.
/// </summary>
public sealed class IdleParameters : Component
{
    public static IdleParameters? instance;

    private const int _startCapasityLimit = 17;

    public float _damageMultiplier = 1f;
    public int _pickaxeLevel = 1;
    public float _speedMultiplier = 1f;
    public int _capasityByAdded;

    static IdleParameters() => ClassWide.Register(() => instance = null);

    /// <summary>Damage multiplier of the current pickaxe level; 1 when the scene has no parameters object.</summary>
    public static float GetDamageMultiplier => instance?._damageMultiplier ?? 1f;

    public static float GetSpeedMultiplier => instance?._speedMultiplier ?? 1f;

    public static int GetPickaxeLevel => instance?._pickaxeLevel ?? 1;

    /// <summary>Rows of three on the back stack.</summary>
    public static int GetCapacityByLayer => (instance?._capasityByAdded ?? 0) + _startCapasityLimit;

    protected override void Awake() => instance = this;

    public void ExpandCapacity(int levelIndex)
    {
        _capasityByAdded = levelIndex;
        Collector._instance?.CapacityExpanded();
    }
}
