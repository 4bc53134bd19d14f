using Quarrion.Platform;

/// <summary>The end-of-level chest; shown by the astronaut's final explosion.</summary>
public sealed class Chest : Component
{
    public static Chest? Instance;

    static Chest() => ClassWide.Register(() => Instance = null);

    public bool IsActivated { get; private set; }

    protected override void Awake() => Instance = this;

    public void ActivateChest()
    {
        IsActivated = true;
        GameObject.SetActive(true);
    }
}
