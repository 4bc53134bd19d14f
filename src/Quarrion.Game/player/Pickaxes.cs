using Quarrion.Platform;

/// <summary>The parent of the pickaxe models. Child 0 is the hit-point anchor; child i + 1 is the model of level i.</summary>
public sealed class Pickaxes : Component
{
    public static Pickaxes? Instance;

    public Pickaxe? _activePickaxe;

    static Pickaxes() => ClassWide.Register(() => Instance = null);

    public Pickaxe? GetActivePickaxe => _activePickaxe;

    protected override void Awake()
    {
        Instance = this;
        _activePickaxe ??= GetComponentInChildren<Pickaxe>();
    }
}
