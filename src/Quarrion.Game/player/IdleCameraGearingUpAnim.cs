using Quarrion.Platform;

/// <summary>The idle camera's drawn layers while it closes in on the idle upgrade station and after.</summary>
public sealed class IdleCameraGearingUpAnim : Component
{
    public static IdleCameraGearingUpAnim? Instance;

    public int _layerMask = ~0;
    public int _layerMask1 = ~0;

    private Camera? _camera;

    static IdleCameraGearingUpAnim() => ClassWide.Register(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        _camera = GetComponent<Camera>();
    }

    public void StartedGearingUp()
    {
        if (_camera is not null)
        {
            _camera.CullingMask = _layerMask1;
        }
    }

    public void FinishedGearingUp()
    {
        if (_camera is not null)
        {
            _camera.CullingMask = _layerMask;
        }
    }
}
