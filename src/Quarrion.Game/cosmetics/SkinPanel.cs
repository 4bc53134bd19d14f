using Quarrion.Platform;

/// <summary>The skin shop's panel: the studio turns only while the panel is up.</summary>
public sealed class SkinPanel : Component
{
    protected override void OnEnable() => StudioCameraParent.Instance?.GameObject.SetActive(true);

    protected override void OnDisable() => StudioCameraParent.Instance?.GameObject.SetActive(false);
}
