using Quarrion.Platform;

// The mining window, the swing and the walk check start every time mining starts or stops: their routines run on
// kept bodies and handles instead of a new iterator and handle each time. Each body has the steps and waits of the
// iterator it stands for.
public sealed partial class AstronodController
{
    private MiningWindow? _miningWindow;
    private Swing? _swing;
    private WalkCheck? _walkCheck;
    private RoutineHandle? _spareWindowHandle;
    private RoutineHandle? _spareWalkCheckHandle;

    private IEnumerator<Wait> MiningAnimRoutine() => ReusableRoutine.Reuse(ref _miningWindow, this, static a => new MiningWindow(a)).Begin();

    /// <summary>One swing is 0.5 s of play time and lands exactly one hit; digging only keeps it going.</summary>
    private IEnumerator<Wait> MiningAnimEnum(Color astroidColor) => ReusableRoutine.Reuse(ref _swing, this, static a => new Swing(a)).Begin(astroidColor);

    private IEnumerator<Wait> CheckIfMiningStoped() => ReusableRoutine.Reuse(ref _walkCheck, this, static a => new WalkCheck(a)).Begin();

    /// <summary>Waits fixed steps until the mining window closes.</summary>
    private sealed class MiningWindow(AstronodController owner) : ReusableRoutine(owner)
    {
        public MiningWindow Begin()
        {
            Claim();
            return this;
        }

        public override bool MoveNext()
        {
            if (owner.Time.FixedStepCount < owner._miningWindowEnd)
            {
                Current = Wait.FixedStep;
                return true;
            }
            owner._isMiningStarted = false;
            owner._miningAnimRoutine = null;
            return false;
        }
    }

    private sealed class Swing(AstronodController owner) : ReusableRoutine(owner)
    {
        private int _state;
        private Color _color;
        private float _t;
        private bool _hit;

        public Swing Begin(Color color)
        {
            Claim();
            _state = 0;
            _color = color;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    if (!owner._canWeMine)
                    {
                        _state = 2;
                        return false;
                    }
                    _t = 0f;
                    _hit = false;
                    break;
                case 1:
                    break;
                default:
                    return false;
            }
            while (true)
            {
                if (_t < 1f)
                {
                    _t += owner.Time.DeltaTime * c_miningAnimSpeed;
                    owner.PlayState("Mining State", _t);
                    if (!_hit && _t > _hitMoment)
                    {
                        _hit = true;
                        var where = owner._hitParticuleTransform ?? owner.Transform;
                        OnHited?.Invoke(where, _color, owner._resourceMaterial);
                        OnMagnetProduced?.Invoke(where);
                        OnHitVibrate?.Invoke();
                    }
                    _state = 1;
                    Current = Wait.Frame;
                    return true;
                }
                if (!owner._canWeMine)
                {
                    _state = 2;
                    return false;
                }
                _t = 0f;
                _hit = false;
            }
        }
    }

    /// <summary>Each fixed step, looks at the walk requests still open: a mining window ends them, ten steps without one walk.</summary>
    private sealed class WalkCheck(AstronodController owner) : ReusableRoutine(owner)
    {
        private int _state;

        public WalkCheck Begin()
        {
            Claim();
            _state = 0;
            return this;
        }

        public override bool MoveNext()
        {
            var checks = owner._walkChecks;
            switch (_state)
            {
                case 0:
                    break;
                case 1:
                    var now = owner.Time.FixedStepCount;
                    for (var i = checks.Count - 1; i >= 0; i--)
                    {
                        var issued = checks[i];
                        if (issued >= now)
                        {
                            continue; // issued in this very step: it looks from the next one on
                        }
                        if (owner._isMiningStarted)
                        {
                            checks.RemoveAt(i);
                        }
                        else if (now - issued >= 10)
                        {
                            checks.RemoveAt(i);
                            owner.PlayWalkingAnim();
                        }
                    }
                    break;
                default:
                    return false;
            }
            if (checks.Count > 0)
            {
                _state = 1;
                Current = Wait.FixedStep;
                return true;
            }
            _state = 2;
            owner._walkCheckRoutine = null;
            return false;
        }
    }
}
