using Quarrion.Platform;

/// <summary>The astronaut: its mining loop, animations and event hub.</summary>
public sealed class AstronodController : Component
{
    public static AstronodController? instance;

    public Material? _resourceMaterial;

    static AstronodController() => ClassWide.Register(() => instance = null);

    protected override void Awake() => instance = this;

    public void PlayRequestMiningAnim(int astroidHealth, Color astroidColor)
    {
    }

    public void PlayRequestWalkingAnim()
    {
    }

    public void PlayLayerDownAnim()
    {
    }

    public void PlayExplodeLayerAnim(bool allowScene)
    {
    }
}
