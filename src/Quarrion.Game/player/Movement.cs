using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// Arcade movement: the carrier (this object, at the asteroid's centre) turns about its own axes under the
/// joystick, carrying the astronaut round the asteroid; the inner pivot turns the body to face the stick.
/// </summary>
public sealed partial class Movement : Component
{
    private const float _treshold = 0.3f;
    private const float _maxAngularSpeed = 40f;

    public static Movement? Instance;

    private static bool _isArcadeOn = true;
    public static int _minutes;
    public static int _seconds;

    public float _adMultiplier = 1f;
    public Transform? _astronodPivot;
    public float _rewardMultiplier = 1f;

    static Movement() => ClassWide.Register(() =>
    {
        Instance = null;
        _isArcadeOn = true;
        _minutes = 0;
        _seconds = 0;
    });

    public static bool IsArcadeOn
    {
        get => _isArcadeOn;
        set => _isArcadeOn = value;
    }

    /// <summary>Shrinking layers turn faster, so the speed over the surface stays the same.</summary>
    public float _radiusMulriplier => Astroidmanager.instance?.GetMoventRadiusMultiplier ?? 1f;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        Instance = this;
        // The flag outlives the scene: a level passed on the ship would otherwise start the next one with the
        // stick dead. Every level starts on the asteroid.
        _isArcadeOn = true;
    }

    protected override void Start()
    {
        if (_minutes != 0 || _seconds != 0)
        {
            RVButtonTimer.InstanceSpeed?.ContinueSpeedRV(_minutes, _seconds);
        }
    }

    protected override void Update()
    {
        var astronaut = AstronodController.instance;
        if (astronaut is null || !astronaut._canWeMove || !_isArcadeOn)
        {
            return;
        }
        var direction = JoystickDirection;
        var d = direction.Length();
        astronaut.SetWalkingAnimSpeed(d);
        var k = astronaut._speedMultiplier * _radiusMulriplier * Time.DeltaTime * _adMultiplier * _rewardMultiplier;
        // Both turns are made on a copy and set once: each set marks the whole astronaut tree as moved. The
        // copy is normalised between the two as the transform would, so the pose is the same to the bit.
        var h = JoystickHorizontal;
        var v = JoystickVertical;
        var turnH = MathF.Abs(h) > _treshold;
        var turnV = MathF.Abs(v) > _treshold;
        if (turnH || turnV)
        {
            var rotation = Transform.LocalRotation;
            if (turnH)
            {
                rotation *= MathX.Euler(new Vector3(0, _maxAngularSpeed * k * h, 0));
            }
            if (turnH && turnV)
            {
                rotation = Quaternion.Normalize(rotation);
            }
            if (turnV)
            {
                rotation *= MathX.Euler(new Vector3(_maxAngularSpeed * k * v, 0, 0));
            }
            Transform.LocalRotation = rotation;
        }
        if (d > _treshold && _astronodPivot is not null)
        {
            var facing = MathF.Atan2(-direction.X, -direction.Y) * MathX.Rad2Deg;
            _astronodPivot.LocalRotation = MathX.Euler(0, 0, facing);
        }
    }

    /// <summary>Speed-upgrade factor: 1 at levels 0 and 1, rising with the logarithm to 1.5 from level 30 on.</summary>
    public static float SpeedMultiplierForLevel(int levelIndex) =>
        1f + Math.Clamp(MathF.Log(levelIndex) / MathF.Log(300f) / 1.19f, 0f, 0.5f);

    public void UpdateSpeedMultiplier(int levelIndex) => _adMultiplier = SpeedMultiplierForLevel(levelIndex);
}
