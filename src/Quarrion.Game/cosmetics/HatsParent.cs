using Quarrion.Platform;

/// <summary>The hats on the astronaut's head, in the shop's order; only the selected one is shown.</summary>
public sealed class HatsParent : Component
{
    public static HatsParent? Instance;

    static HatsParent() => ClassWide.Register(() => Instance = null);

    protected override void Awake() => Instance = this;

    public void ActiveHatChanged(int index) => HatsShow.Only(Transform, index);
}

/// <summary>The hats on the studio's copy of the astronaut.</summary>
public sealed class HatsParentStudio : Component
{
    public static HatsParentStudio? Instance;

    static HatsParentStudio() => ClassWide.Register(() => Instance = null);

    protected override void Awake() => Instance = this;

    public void ActiveHatChanged(int index) => HatsShow.Only(Transform, index);
}

internal static class HatsShow
{
    public static void Only(Transform parent, int index)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).GameObject.SetActive(i == index);
        }
    }
}
