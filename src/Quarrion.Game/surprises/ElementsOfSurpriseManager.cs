/*
 * On waking, adds an ElementOfSurprisePositioner to each direct child of the named root object;
 * that component then places the child's elements in its own Start.
 */
using Quarrion.Platform;

/// <summary>Gives every layer group under the scene's "ElementsofSurprise" object its positioner.</summary>
public sealed class ElementsOfSurpriseManager : Component
{
    public const string c_rootName = "ElementsofSurprise";

    protected override void Awake()
    {
        var root = World.Find(c_rootName);
        if (root is null)
        {
            return;
        }
        foreach (var group in root.Transform.Children)
        {
            // A group that already has a positioner keeps it, along with its own _layerRadius.
            if (group.GameObject.GetComponent<ElementOfSurprisePositioner>() is null)
            {
                group.GameObject.AddComponent<ElementOfSurprisePositioner>();
            }
        }
    }
}
