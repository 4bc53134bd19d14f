using Quarrion.Platform;

/// <summary>
/// The parent of the pickaxe models. Child 0 is the hit-point anchor; child i + 1 is the model of level i.
/// Shows the model of the pickaxe track's level; a level past the last model keeps the last one.
/// </summary>
public sealed class Pickaxes : Component
{
    public static Pickaxes? Instance;

    public Pickaxe? _activePickaxe;

    static Pickaxes() => ClassWide.Register(() => Instance = null);

    public Pickaxe? GetActivePickaxe => _activePickaxe;

    public int _pickaxeLevel => IdleParameters.GetPickaxeLevel;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (ModelIndex() is { } i)
        {
            Show(i);
        }
    }

    public void PickaxeLevelChanged()
    {
        if (ModelIndex() is not { } i)
        {
            return;
        }
        // Every other model goes, not only the one below: a restore or a tier move can jump several levels.
        for (var c = 1; c < Transform.ChildCount; c++)
        {
            if (c != i + 1)
            {
                Transform.GetChild(c).GameObject.SetActive(false);
            }
        }
        Show(i);
    }

    private int? ModelIndex()
    {
        var count = Transform.ChildCount;
        if (count < 2)
        {
            return null;
        }
        return Math.Clamp(_pickaxeLevel, 0, count - 2);
    }

    private void Show(int i)
    {
        var model = Transform.GetChild(i + 1).GameObject;
        model.SetActive(true);
        _activePickaxe = model.GetComponent<Pickaxe>();
    }
}
