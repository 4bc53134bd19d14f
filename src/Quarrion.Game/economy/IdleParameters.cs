using Quarrion.Platform;

/// <summary>
/// What the upgrade tracks change in the loop: the pickaxe's level and damage multiplier, and the stack's
/// capacity level. Not saved: the tracks restore their levels at scene start and apply them here.
/// </summary>
public sealed class IdleParameters : Component
{
    public static IdleParameters? instance;

    private const int _startCapasityLimit = 17;

    public PickaxeMultiplier? _pickaxeMultiplier;
    public float _damageMultiplier = 1f;
    public int _pickaxeLevel = 1;
    public float _speedMultiplier = 1f;
    public int _capasityByAdded;

    static IdleParameters() => ClassWide.Register(() => instance = null);

    /// <summary>Damage multiplier of the current pickaxe level; 1 when the scene has no parameters object.</summary>
    public static float GetDamageMultiplier => instance?._damageMultiplier ?? 1f;

    /// <summary>Read by the astronaut; no upgrade changes it.</summary>
    public static float GetSpeedMultiplier => instance?._speedMultiplier ?? 1f;

    public static int GetPickaxeLevel => instance?._pickaxeLevel ?? 1;

    /// <summary>Rows of three on the back stack.</summary>
    public static int GetCapacityByLayer => (instance?._capasityByAdded ?? 0) + _startCapasityLimit;

    protected override void Awake() => instance = this;

    public void DamageAdded(int levelIndex)
    {
        _pickaxeLevel = levelIndex;
        Pickaxes.Instance?.PickaxeLevelChanged();
        _damageMultiplier = _pickaxeMultiplier?.MultiplierAt(levelIndex) ?? 1f;
    }

    public void ExpandCapacity(int levelIndex)
    {
        _capasityByAdded = levelIndex;
        Collector._instance?.CapacityExpanded();
    }
}
