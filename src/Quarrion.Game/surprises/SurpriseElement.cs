using System.Numerics;
using Quarrion.Platform;
using Velmora.Saving;

/// <summary>
/// A valuable hidden in an asteroid layer. The uncovering collider pops it out; it hovers, collectable, until
/// the back stack takes it, flies onto its slot and is sold for its own price. Taken once, it is remembered in its
/// save file and never comes back. Positions are relative to the world origin, the asteroid's centre.
/// </summary>
public sealed class SurpriseElement : Component, ISaveable
{
    private const float _startSpeed = 2f;
    private const float _ocilationSpeed = 1f;

    public int _price;
    public float _gravityForceAmount;
    public Vector3 _gravityForceDirection;
    public Vector3 _gravityForce;
    public bool _isFound;
    public bool _isCollectable;
    public bool _isCollected;
    public bool _isItLerping;

    private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private Rigidbody? _rigidbody;
    private Collider? _collider;
    private RoutineHandle? _collectableTimerRoutine;

    public int GetPrice => _price;

    public bool IsCollected
    {
        get => _isCollected;
        set => _isCollected = value;
    }

    public bool IsCollectable
    {
        get => _isCollectable;
        set => _isCollectable = value;
    }

    public bool IsFound => _isFound;

    public bool IsItLerping => _isItLerping;

    public float BlendWeight => _skinnedMeshRenderer?.GetBlendShapeWeight(0) ?? 0f;

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? Name;

    protected override void Awake()
    {
        _skinnedMeshRenderer = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        // No rock holds it here (volumes only report overlaps), so it rests until it is uncovered.
        if (_rigidbody is not null && !_isFound)
        {
            _rigidbody.IsKinematic = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isFound || other.GameObject.Layer != PhysicsLayers.c_uncoverer)
        {
            return;
        }
        _isFound = true;
        InitExplosion();
        _collectableTimerRoutine = StartRoutine(StartCollectableTimer());
    }

    /// <summary>The pop-out: straight away from the centre, at most at the start speed.</summary>
    public void InitExplosion()
    {
        if (_rigidbody is null)
        {
            return;
        }
        _rigidbody.IsKinematic = false;
        _rigidbody.Velocity = Resource.ClampMagnitude(Transform.Position, _startSpeed);
    }

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        var direction = p.LengthSquared() > 1e-12f ? Vector3.Normalize(-p) : Vector3.Zero;
        _gravityForceDirection = direction;
        _gravityForce = direction * _gravityForceAmount;
        if (_rigidbody is { IsKinematic: false })
        {
            _rigidbody.AddForce(_gravityForce, ForceMode.Acceleration);
        }
    }

    /// <summary>The hover: up to 0.1 further out and back, a second each way, until the flight begins.</summary>
    public IEnumerator<Wait> StartCollectableTimer()
    {
        var t = 0f;
        var from = Transform.LocalPosition;
        var top = from + Resource.ClampMagnitude(from, 0.1f);
        var madeCollectable = false;
        while (!_isItLerping)
        {
            if (!madeCollectable)
            {
                madeCollectable = true;
                _isCollectable = true;
                // As a chunk's hover does: it holds the element where it was found. With no rock to rest on, the
                // pull would otherwise gather speed under the hover and drag it through the asteroid.
                if (_rigidbody is not null)
                {
                    _rigidbody.IsKinematic = true;
                }
            }
            while (t < 1f)
            {
                yield return Wait.Frame;
                t += Time.DeltaTime * _ocilationSpeed;
                Transform.LocalPosition = Vector3.Lerp(from, top, Math.Clamp(t, 0f, 1f));
            }
            while (t > 0f)
            {
                yield return Wait.Frame;
                t -= Time.DeltaTime;
                Transform.LocalPosition = Vector3.Lerp(from, top, Math.Clamp(t, 0f, 1f));
            }
        }
        _collectableTimerRoutine = null;
    }

    /// <summary>The flight onto the stack: round the asteroid to the slot, then settling into it.</summary>
    public IEnumerator<Wait> MoveToStack(Transform targetTransform, StackTransformPool stackTransformPool, float lerpSpeed, int stackedResourceCount)
    {
        // Taken now: its record already says gathered, so it is gone on the next load even if never sold.
        SaveWrapper.instance?.Save(_saveFile);
        StopRoutine(_collectableTimerRoutine);
        _collectableTimerRoutine = null;
        _isItLerping = true;
        _isCollectable = false;
        _skinnedMeshRenderer?.SetBlendShapeWeight(0, 100);
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
        }
        if (_collider is not null)
        {
            _collider.IsTrigger = true;
        }
        var t = 0f;
        var slot = stackTransformPool.GetStackTransform(stackedResourceCount - 1);
        var start = Transform.Position;
        while (t < 1f)
        {
            t += Time.DeltaTime * lerpSpeed;
            var slotPosition = slot.Position;
            var radius = 1.1f * slotPosition.Length();
            var direction = slotPosition.LengthSquared() > 1e-12f ? Vector3.Normalize(slotPosition) : Vector3.UnitY;
            var p = Vector3.Lerp(start, direction * radius, Math.Clamp(t, 0f, 1f));
            var length = MathX.Lerp(start.Length(), radius, t);
            Transform.Position = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) * length : p;
            yield return Wait.Frame;
        }

        Transform.SetParent(slot, true);
        var startLocal = Transform.LocalPosition;
        var startEuler = Transform.EulerAngles;
        var startScale = Transform.LocalScale;
        var targetScale = startScale / 2f;
        t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * lerpSpeed * 2f;
            var c = Math.Clamp(t, 0f, 1f);
            Transform.LocalPosition = Vector3.Lerp(startLocal, Vector3.Zero, c);
            Transform.Rotation = MathX.Euler(Vector3.Lerp(startEuler, slot.EulerAngles, c));
            _skinnedMeshRenderer?.SetBlendShapeWeight(0, MathX.Lerp(100f, 0f, t));
            Transform.LocalScale = Vector3.Lerp(startScale, targetScale, c);
            yield return Wait.Frame;
        }
        _skinnedMeshRenderer?.SetBlendShapeWeight(0, 0);
        Transform.LocalPosition = Vector3.Zero;
        Transform.Rotation = slot.Rotation;
        Transform.SetParent(targetTransform, true);
        _isItLerping = false;
    }

    /// <summary>Pays at once, then flies through the sell area and is gone.</summary>
    public void SellResource(float sellSpeed)
    {
        Transform.SetParent(null, true);
        CoinManager.instance?.AddCoin(_price);
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(SellFlight(sellSpeed));
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    public void SellWithoutEffect()
    {
        Transform.SetParent(null, true);
        CoinManager.instance?.AddCoin(_price);
        GameObject.SetActive(false);
    }

    private IEnumerator<Wait> SellFlight(float sellSpeed)
    {
        var waypoints = SellTriggerZone.instance?.GetWaypoints ?? [];
        foreach (var waypoint in waypoints)
        {
            var from = Transform.Position;
            var t = 0f;
            while (t < 1f)
            {
                yield return Wait.Frame;
                t += Time.DeltaTime * sellSpeed;
                Transform.Position = Vector3.Lerp(from, waypoint.Position, Math.Clamp(t, 0f, 1f));
            }
        }
        GameObject.SetActive(false);
    }

    public struct SaveData
    {
        public bool isItGathered;
    }

    public object CaptureState() => new SaveData { isItGathered = _isCollected };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (isObjectSavedBefore && state is SaveData { isItGathered: true })
        {
            _isCollected = true;
            GameObject.SetActive(false);
        }
    }
}
