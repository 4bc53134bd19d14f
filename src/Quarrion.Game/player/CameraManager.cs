using Quarrion.Platform;

/// <summary>Sets which layers the main camera draws, once, on creation.</summary>
public sealed class CameraManager : Component
{
    public int _layerMask = ~0;

    protected override void Awake()
    {
        foreach (var camera in World.FindObjectsOfType<Camera>(includeInactive: true))
        {
            if (camera.GameObject.Tag == "MainCamera")
            {
                camera.CullingMask = _layerMask;
                return;
            }
        }
    }
}
