using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// The studio with the astronaut's copy: a horizontal drag turns it about its own forward axis. The start flag
/// alternates while the pointer is held, so it turns on every second frame by that frame's movement.
/// </summary>
public sealed class StudioCameraParent : Component
{
    public static StudioCameraParent? Instance;

    private const float c_treshold = 0.01f;
    private const float c_angularSpeed = 15000f;

    private Vector2 _oldTouchPos;
    private bool _areWeStarted = true;

    static StudioCameraParent() => ClassWide.Register(() => Instance = null);

    /// <summary>Hidden from the start until the shop's panel opens (it wakes to make itself known first).</summary>
    public bool _startHidden;

    protected override void Awake()
    {
        Instance = this;
        if (_startHidden)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        var held = input.PointerDown && input.PointerEnabled;
        var pointer = input.PointerPosition;
        float x0;
        if (held && _areWeStarted)
        {
            _areWeStarted = false;
            _oldTouchPos = pointer;
            x0 = pointer.X;
        }
        else
        {
            x0 = _oldTouchPos.X;
            _areWeStarted = true;
        }
        if (held && input.ScreenWidth > 0)
        {
            var d = (x0 - pointer.X) / input.ScreenWidth;
            if (MathF.Abs(d) > c_treshold)
            {
                Transform.Rotate(new Vector3(0, 0, d * c_angularSpeed * Time.DeltaTime));
            }
        }
        _oldTouchPos = pointer;
    }
}
