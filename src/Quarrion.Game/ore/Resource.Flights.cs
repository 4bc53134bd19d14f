using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;

// A chunk hovers, flies onto the stack and flies through the sell area again and again as the pool reuses it;
// its routines are kept with it and run anew each time instead of made per flight. A copy made by Instantiate
// shares the fields it copied, so a kept routine serves only the chunk it was made for.
public sealed partial class Resource
{
    private Hover? _hover;
    private StackFlight? _stackFlight;
    private SaleFlight? _saleFlight;
    private RoutineHandle? _spareHoverHandle;
    private RoutineHandle? _saleHandle;

    // Made with the chunk, so its first flights allocate nothing in the frame they start.
    private void MakeFlights()
    {
        _hover = new Hover(this);
        _stackFlight = new StackFlight(this);
        _saleFlight = new SaleFlight(this);
        _saleHandle = RoutineHandle.Ended(this);
    }

    private IEnumerator<Wait> HowerRoutine() => ReusableRoutine.Reuse(ref _hover, this, static c => new Hover(c)).Begin();

    /// <summary>The flight onto the stack: an arc round the asteroid to the slot, then settling into it.</summary>
    public IEnumerator<Wait> MoveToStack(Transform targetTransform, StackTransformPool stackTransformPool, float lerpSpeed, int stackedResourceCount) =>
        ReusableRoutine.Reuse(ref _stackFlight, this, static c => new StackFlight(c)).Begin(targetTransform, stackTransformPool, lerpSpeed, stackedResourceCount);

    private IEnumerator<Wait> SellFlight(float sellSpeed) => ReusableRoutine.Reuse(ref _saleFlight, this, static c => new SaleFlight(c)).Begin(sellSpeed);

    /// <summary>Bobs up and down over its place until it is taken: collectable from its first step.</summary>
    private sealed class Hover(Resource chunk) : ReusableRoutine(chunk)
    {
        private int _state;
        private float _t;
        private Vector3 _from;
        private Vector3 _top;
        private bool _madeCollectable;
        private Vector3 _position;

        /// <summary>The frame whose step it took last (the frame it began in, at first).</summary>
        public long LastFrame { get; private set; }

        /// <summary>The lowest and the highest place of the bob, relative to the chunk's parent.</summary>
        public Vector3 From => _from;

        public Vector3 Top => _top;

        public Hover Begin()
        {
            Claim();
            _state = 0;
            return this;
        }

        /// <summary>Goes on from where it was stopped: its first step is the frame it is started in.</summary>
        public Hover Resume()
        {
            Claim();
            return this;
        }

        // A parked chunk's routine ends at its next turn without a step; the frames from then on are caught up later.
        public override bool MoveNext() => !chunk._parked && Step(chunk.Time.DeltaTime, chunk.Time.FrameCount, move: true);

        /// <summary>
        /// Takes the steps of the frames after <see cref="LastFrame"/> up to <paramref name="frame"/>, with their own
        /// frame times, as the running routine would have, and puts the chunk where the last of them leaves it.
        /// </summary>
        public void CatchUp(LooseOreSleeper.FrameTimes times, long frame)
        {
            if (LastFrame >= frame)
            {
                return;
            }
            for (var f = LastFrame + 1; f <= frame; f++)
            {
                Step(times[f], f, move: false);
            }
            chunk.Transform.LocalPosition = _position;
        }

        private bool Step(float deltaTime, long frame, bool move)
        {
            LastFrame = frame;
            var transform = chunk.Transform;
            switch (_state)
            {
                case 0:
                    _t = 0f;
                    _from = transform.LocalPosition;
                    _top = _from + ClampMagnitude(_from, 0.1f);
                    _madeCollectable = false;
                    break;
                case 1:
                    _t += deltaTime * _ocilationSpeed;
                    _position = Vector3.Lerp(_from, _top, MathF.Min(_t, 1f));
                    if (move)
                    {
                        transform.LocalPosition = _position;
                    }
                    if (_t < 1f)
                    {
                        return Yield();
                    }
                    if (_t > 0f)
                    {
                        _state = 2;
                        return Yield();
                    }
                    break;
                case 2:
                    _t -= deltaTime;
                    _position = Vector3.Lerp(_from, _top, MathF.Max(_t, 0f));
                    if (move)
                    {
                        transform.LocalPosition = _position;
                    }
                    if (_t > 0f)
                    {
                        return Yield();
                    }
                    break;
                default:
                    return false;
            }
            // The top of the cycle: up, then down, for as long as nobody takes the chunk.
            if (chunk._isItLerping)
            {
                _state = 3;
                return false;
            }
            if (chunk._rigidbody is not null)
            {
                chunk._rigidbody.IsKinematic = true;
            }
            if (!_madeCollectable)
            {
                _madeCollectable = true;
                chunk._isCollectable = true;
            }
            _state = _t < 1f ? 1 : 2;
            return Yield();
        }

        private bool Yield()
        {
            Current = Wait.Frame;
            return true;
        }
    }

    /// <summary>Off the ground and along an arc to its slot, then into the slot, half its size.</summary>
    private sealed class StackFlight(Resource chunk) : ReusableRoutine(chunk)
    {
        private int _state;
        private float _t;
        private Transform _target = null!;
        private StackTransformPool _pool = null!;
        private float _lerpSpeed;
        private int _count;
        private Transform _slot = null!;
        private Vector3 _start;
        private Vector3 _startLocal;
        private Vector3 _startEuler;
        private Vector3 _startScale;
        private Vector3 _targetScale;

        public StackFlight Begin(Transform target, StackTransformPool pool, float lerpSpeed, int count)
        {
            Claim();
            _state = 0;
            _target = target;
            _pool = pool;
            _lerpSpeed = lerpSpeed;
            _count = count;
            return this;
        }

        public override bool MoveNext()
        {
            var transform = chunk.Transform;
            switch (_state)
            {
                case 0:
                    if (chunk._rigidbody is not null)
                    {
                        chunk._rigidbody.IsKinematic = true;
                    }
                    chunk._isItLerping = true;
                    chunk.StopRoutine(chunk._howerRoutine);
                    chunk._howerRoutine = null;
                    ResourcePool.UncollectedTotalResourceCount--;
                    chunk._skinnedMeshRenderer?.SetBlendShapeWeight(0, 100);
                    if (chunk._collider is not null)
                    {
                        chunk._collider.IsTrigger = true;
                    }
                    chunk._isCollectable = false;
                    _t = 0f;
                    _slot = _pool.GetStackTransform(_count - 1);
                    _start = transform.Position;
                    _state = 1;
                    goto case 1;
                case 1:
                    if (_t < 1f)
                    {
                        _t += chunk.Time.DeltaTime * _lerpSpeed;
                        var c = MathF.Min(_t, 1f);
                        var slotPosition = _slot.Position;
                        var radius = 1.1f * slotPosition.Length();
                        var direction = slotPosition.LengthSquared() > 1e-12f ? Vector3.Normalize(slotPosition) : Vector3.UnitY;
                        var p = Vector3.Lerp(_start, direction * radius, c);
                        var length = MathX.LerpUnclamped(_start.Length(), radius, c);
                        transform.Position = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) * length : p;
                        Current = Wait.Frame;
                        return true;
                    }
                    transform.SetParent(_slot, true);
                    _startLocal = transform.LocalPosition;
                    _startEuler = transform.EulerAngles;
                    _startScale = transform.LocalScale;
                    _targetScale = _startScale / 2f;
                    _t = 0f;
                    _state = 2;
                    goto case 2;
                case 2:
                    if (_t < 1f)
                    {
                        _t += chunk.Time.DeltaTime * _lerpSpeed * 2f;
                        var c = MathF.Min(_t, 1f);
                        transform.LocalPosition = Vector3.Lerp(_startLocal, Vector3.Zero, c);
                        transform.Rotation = MathX.Euler(Vector3.Lerp(_startEuler, _slot.EulerAngles, c));
                        chunk._skinnedMeshRenderer?.SetBlendShapeWeight(0, MathX.LerpUnclamped(100f, 0f, c));
                        transform.LocalScale = Vector3.Lerp(_startScale, _targetScale, c);
                        Current = Wait.Frame;
                        return true;
                    }
                    chunk._skinnedMeshRenderer?.SetBlendShapeWeight(0, 0);
                    transform.LocalPosition = Vector3.Zero;
                    transform.Rotation = _slot.Rotation;
                    transform.LocalScale = _targetScale;
                    transform.SetParent(_target, true);
                    chunk._isItLerping = false;
                    chunk.RestOnStack();
                    _state = 3;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Through the sell area's waypoints, then back to the pool.</summary>
    private sealed class SaleFlight(Resource chunk) : ReusableRoutine(chunk)
    {
        private int _state;
        private float _speed;
        private Transform[] _waypoints = [];
        private int _next;
        private Vector3 _from;
        private float _t;

        public SaleFlight Begin(float sellSpeed)
        {
            Claim();
            _state = 0;
            _speed = sellSpeed;
            return this;
        }

        public override bool MoveNext()
        {
            var transform = chunk.Transform;
            switch (_state)
            {
                case 0:
                    _waypoints = SellTriggerZone.instance?.GetWaypoints ?? [];
                    _next = 0;
                    break;
                case 1:
                    _t += chunk.Time.DeltaTime * _speed;
                    transform.Position = SlerpAboutOrigin(_from, _waypoints[_next].Position, MathF.Min(_t, 1f));
                    if (_t < 1f)
                    {
                        Current = Wait.Frame;
                        return true;
                    }
                    _next++;
                    break;
                default:
                    return false;
            }
            if (_next < _waypoints.Length)
            {
                _from = transform.Position;
                _t = 0f;
                _state = 1;
                Current = Wait.Frame;
                return true;
            }
            _state = 2;
            _waypoints = [];
            chunk.ReturnItToPool();
            return false;
        }
    }
}
