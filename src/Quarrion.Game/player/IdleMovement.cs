using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.Navigation;
using Quarrion.Platform.UI;

/// <summary>
/// Idle walking on the ship's deck: the same stick moves the carrier's navigation agent over the deck and turns
/// the astronaut's body to face the way it walks; at the idle upgrade station the agent walks it to its spot.
/// </summary>
public sealed class IdleMovement : Component
{
    private const float c_speed = 1.25f;
    private const float _treshold = 0.3f;

    // Our astronaut stands on its +z and faces +y; the deck's facing rule turns a body that stands on its -z.
    private static readonly Quaternion _bodyTurn = MathX.Euler(0, 180, 0);

    public Transform? _gearUpingTransform;
    public Transform? _astronotPivot;
    public Joystick? _joystick;
    public Animator? _idelCameraAnimator;
    public bool _isIdleOn;
    public bool _canWeMove = true;

    private NavMeshAgent? _meshAgent;
    private RoutineHandle? _rotaterRoutine;
    private Quaternion _arcadeFacing = Quaternion.Identity;

    /// <summary>
    /// Idle mode on. Turning it off turns the body back to the way it faced on the asteroid, so the astronaut
    /// is back in the very pose it left.
    /// </summary>
    public bool IsIdleOn
    {
        get => _isIdleOn;
        set
        {
            if (value == _isIdleOn)
            {
                return;
            }
            _isIdleOn = value;
            if (_astronotPivot is null)
            {
                return;
            }
            if (value)
            {
                _arcadeFacing = _astronotPivot.LocalRotation;
            }
            else
            {
                StopRoutine(_rotaterRoutine);
                _astronotPivot.LocalRotation = _arcadeFacing;
            }
        }
    }

    public bool GetCanWeMove => _canWeMove;

    public NavMeshAgent? Agent => _meshAgent;

    protected override void Awake() => _meshAgent = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (!_isIdleOn || !_canWeMove)
        {
            return;
        }
        var direction = _joystick is { IsActiveAndEnabled: true } j ? j.Direction : World.Input.Joystick;
        var h = direction.X;
        var v = direction.Y;
        var d = direction.Length();
        var astronaut = AstronodController.instance;
        if (d < _treshold)
        {
            astronaut?.SetAnimatorSpeed(0);
            return;
        }
        if (_astronotPivot is not null)
        {
            _astronotPivot.Rotation = FacingFor(h, v);
        }
        _meshAgent?.Move(new Vector3(-c_speed * h * Time.DeltaTime, 0, -c_speed * v * Time.DeltaTime));
        astronaut?.SetAnimatorSpeed(d);
    }

    /// <summary>The body's world rotation when it walks with the stick at (h, v).</summary>
    public static Quaternion FacingFor(float h, float v) =>
        MathX.Euler(90, MathF.Atan2(-h, -v) * MathX.Rad2Deg, 0) * _bodyTurn;

    /// <summary>Walks to the idle upgrade station and turns to face it as the station's spot does.</summary>
    public void MoveToGearUpPos()
    {
        // Each of the astronaut's volumes enters the station's zone; the first one starts the walk.
        if (!_canWeMove)
        {
            return;
        }
        _idelCameraAnimator?.SetTrigger("GearingUp Trigger");
        AstronodController.instance?.SetAnimatorSpeed(0);
        if (_gearUpingTransform is not null)
        {
            _meshAgent?.SetDestination(_gearUpingTransform.Position);
        }
        _canWeMove = false;
        StopRoutine(_rotaterRoutine);
        _rotaterRoutine = StartRoutine(Rotater());
    }

    /// <summary>Leaves the station: walking is free again.</summary>
    public void WeCanMove()
    {
        _idelCameraAnimator?.SetTrigger("GearingUpEnded Trigger");
        _canWeMove = true;
        _meshAgent?.ResetPath();
    }

    private IEnumerator<Wait> Rotater()
    {
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime;
            if (_astronotPivot is not null && _gearUpingTransform is not null)
            {
                var from = _astronotPivot.EulerAngles;
                var to = _gearUpingTransform.EulerAngles;
                _astronotPivot.Rotation = MathX.Euler(Vector3.Lerp(from, to, MathF.Min(t, 1f)));
            }
            yield return Wait.Frame;
        }
        _rotaterRoutine = null;
    }
}
