using Quarrion.Platform;

/// <summary>A cover over the scene while the asteroid prepares its mesh; it goes once the asteroid is ready.</summary>
public sealed class WarmingUpPanel : Component
{
    protected override void Update()
    {
        if (Quarrion.Astroid.Astroid.GetIsReady)
        {
            GameObject.SetActive(false);
        }
    }
}
