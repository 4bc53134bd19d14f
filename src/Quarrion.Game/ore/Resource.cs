using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;

/// <summary>
/// One ore chunk: hovers where the pool placed it, flies in an arc onto its stack slot when the back stack
/// takes it, and pays its price and flies through the sell area when sold. All positions are relative to the
/// world origin, the asteroid's centre.
/// </summary>
public sealed partial class Resource : Component
{
    private const float _ocilationSpeed = 1f;
    private const float _startSpeed = 2f;
    private const float _gravityAcceleration = 3f;

    public int _price;
    public ResourcePool? _resourcePool;
    public bool _isCollectable;
    public bool _isItLerping;

    private Rigidbody? _rigidbody;
    private Collider? _collider;
    private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private RoutineHandle? _howerRoutine;
    private Vector3 _startScale;

    public int GetPrice
    {
        get => _price;
        set => _price = value;
    }

    public bool IsCollectable
    {
        get => _isCollectable;
        set => _isCollectable = value;
    }

    public bool IsItLerping => _isItLerping;

    public Vector3 StartScale => _startScale;

    /// <summary>The chunk's volume, put to sleep while it is far from every pick-up volume.</summary>
    internal Collider? Volume => _collider;

    public float LooseBlend => _skinnedMeshRenderer?.GetBlendShapeWeight(0) ?? 0f;

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _skinnedMeshRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        _startScale = Transform.LocalScale;
        MakeFlights();
    }

    protected override void OnEnable()
    {
        Scatter();
        InitExplosion();
        _howerRoutine = StartRoutine(HowerRoutine(), _spareHoverHandle);
        _spareHoverHandle = _howerRoutine ?? _spareHoverHandle;
        LooseOreSleeper.Current?.Join(this);
    }

    protected override void OnDisable()
    {
        Unpark();
        _sleeper?.Leave(this);
    }

    /// <summary>
    /// Its fixed step, taken by the sleeper it joined when enabled, in the order the chunks were enabled: a couple of
    /// thousand chunks are one loop instead of as many calls.
    /// </summary>
    internal void SleeperStep()
    {
        if (_collider is not null)
        {
            if (GameObject.Layer != PhysicsLayers.c_looseOre)
            {
                return; // taken: its volume follows the stack's rules, and its body stays kinematic
            }
            CatchUpHover();
            var keep = LooseOreSleeper.KeepsVolume(Transform.Position, _collider.Enabled);
            if (keep != _collider.Enabled)
            {
                _collider.Enabled = keep;
            }
            if (!keep)
            {
                Park();
            }
            else if (_parked)
            {
                Wake();
            }
        }
        if (_rigidbody is { IsKinematic: false })
        {
            var p = Transform.Position;
            _rigidbody.Acceleration = p.LengthSquared() > 1e-12f ? -Vector3.Normalize(p) * _gravityAcceleration : Vector3.Zero;
        }
    }

    public void SetResourcePool(ResourcePool resourcePool) => _resourcePool = resourcePool;

    public void SetMaterial(Material material)
    {
        if (_skinnedMeshRenderer is not null && _skinnedMeshRenderer.SharedMaterial != material)
        {
            _skinnedMeshRenderer.SharedMaterial = material;
        }
    }

    /// <summary>
    /// Stands the chunk up on the asteroid, turned about its up axis by an angle drawn from where it lies, so the
    /// lumps (which sit off the chunk's centre) scatter round the dig points. No shared random draw: the run's other
    /// draws stay where they were.
    /// </summary>
    private void Scatter()
    {
        var p = Transform.Position;
        if (p.LengthSquared() < 1e-8f)
        {
            return;
        }
        var up = Vector3.Normalize(p);
        var noise = MathF.Sin(Vector3.Dot(p, new Vector3(12.9898f, 78.233f, 37.719f))) * 43758.547f;
        var angle = (noise - MathF.Floor(noise)) * MathF.Tau;
        var side = MathF.Abs(up.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        Transform.Rotation = MathX.LookRotation(up, side) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    /// <summary>A loose chunk bursts outwards; the pull of the asteroid brings it back.</summary>
    public void InitExplosion()
    {
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = ClampMagnitude(Transform.Position, _startSpeed);
        }
    }

    /// <summary>Pays at once, then shows the sale by flying through the sell area's waypoints.</summary>
    public void SellResource(float sellSpeed)
    {
        LeaveStack();
        CoinManager.instance?.AddCoin(_price);
        if (GameObject.ActiveInHierarchy)
        {
            if (_collider is not null)
            {
                _collider.Enabled = true; // the sale's flight meets what it flies through, as the flight onto the stack did
            }
            _saleHandle = StartRoutine(SellFlight(sellSpeed), _saleHandle) ?? _saleHandle;
        }
        else
        {
            ReturnItToPool();
        }
    }

    public void SellWithoutEffect()
    {
        LeaveStack();
        CoinManager.instance?.AddCoin(_price);
        ReturnItToPool();
    }

    private void LeaveStack()
    {
        if (_resourcePool is not null)
        {
            Transform.SetParent(_resourcePool.Transform, true);
        }
    }

    /// <summary>
    /// Arrived on the stack, the chunk keeps no volume of its own: the stack moves with the astronaut, inside the
    /// pick-up volumes, and a couple of thousand chunks at the core's burst would each be posed, hashed and paired
    /// every step for nothing. The capacity-full check does not need them: the hit sphere and the detector stay inside
    /// the pick-up volumes every step.
    /// </summary>
    internal void RestOnStack()
    {
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }
    }

    public void ReturnItToPool()
    {
        GameObject.SetActive(false);
        GameObject.Layer = PhysicsLayers.c_looseOre;
        _skinnedMeshRenderer?.SetBlendShapeWeight(0, 100);
        _isCollectable = false;
        _isItLerping = false;
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = false;
        }
        if (_collider is not null)
        {
            _collider.IsTrigger = false;
            _collider.Enabled = true; // back awake, so a chunk shown again meets what it lands in at once
        }
        Transform.LocalScale = _startScale;
        Transform.SetAsFirstSibling();
    }

    internal static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        var length = v.Length();
        return length > max && length > 0 ? v * (max / length) : v;
    }

    /// <summary>
    /// Turns the direction by angle and blends the length linearly. The turn runs in the plane of both ends;
    /// ends (nearly) opposite span no plane of their own, so they turn through a fixed one instead of passing
    /// near the origin.
    /// </summary>
    internal static Vector3 SlerpAboutOrigin(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0f)
        {
            return a;
        }
        if (t >= 1f)
        {
            return b;
        }
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }
        var da = a / la;
        var db = b / lb;
        var dot = Vector3.Dot(da, db);
        // The part of the far end across the near one: its length is the sine of the angle between them.
        var across = db - (dot * da);
        var sin = across.Length();
        if (sin < 1e-4f && dot > 0f)
        {
            return Vector3.Lerp(a, b, t); // a turn too small to measure
        }
        var side = sin >= 1e-4f ? across / sin : StablePerpendicular(da);
        var angle = MathF.Atan2(sin, dot);
        var direction = (da * MathF.Cos(t * angle)) + (side * MathF.Sin(t * angle));
        return direction * MathX.LerpUnclamped(la, lb, t);
    }

    /// <summary>A unit vector across <paramref name="d"/>, leaning towards the world's up where it can.</summary>
    private static Vector3 StablePerpendicular(Vector3 d)
    {
        var reference = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(reference - (Vector3.Dot(reference, d) * d));
    }
}
