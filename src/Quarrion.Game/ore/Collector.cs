/*
 * Touches reach TryPickUp, which counts an item, moves it off its loose layer and starts its
 * flight; the flight itself makes a chunk a child of _stackHolderTransform once it lands.
 * _stackedResourceCount therefore includes items still in the air, while the holder's children are
 * those that can be sold. Selling takes the holder's last child and clears the full flag, and a
 * later touch tests the count against the capacity again. The flag is announced through two static
 * events, which CapacityFullTextPanel listens to.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Animation;

/// <summary>
/// The astronaut's pick-up volume and back stack: takes loose chunks and surprises it touches until the
/// capacity is reached, and sells them last in, first out.
/// </summary>
public sealed partial class Collector : Component, IWorkArounds
{
    private const float _lerpSpeed = 1f;

    public static Collector? _instance;

    public static event Action? OnCapacityFull;
    public static event Action? OnCapacityNotFull;

    public StackTransformPool? _stackTransformPool;
    public Transform? _stackHolderTransform;
    public GameObject? _capacityFilledGO;
    public int _stackedResourceCount;
    public bool _isCapacityFull;
    public bool infiniteCapacityMode;

    private SphereCollider? _sphereCollider;
    /// <summary>
    /// Differs from a capacity of zero or more, so the first time the stack fills is logged.
    /// </summary>
    private int _loggedCapacity = -1;
    private readonly RoutineHandlePool _flights = new();

    static Collector() => ClassWide.Register(() =>
    {
        _instance = null;
        OnCapacityFull = null;
        OnCapacityNotFull = null;
    });

    public static Collector? instance => _instance;

    public Transform? StackHolderTransform => _stackHolderTransform;

    public int GetStackedResourceCount => _stackedResourceCount;

    /// <summary>Items this collector has sold since its level began (the balance report counts them).</summary>
    public int SoldCount { get; private set; }

    public bool IsCapacityFull => _isCapacityFull;

    /// <summary>The arcade-to-idle button's animation runs only while the stack is full.</summary>
    public Animator? Animator { get; set; }

    /// <summary>
    /// A layer holds three items, so 4 layers give a capacity of 12.
    /// </summary>
    public static int capacity => IdleParameters.GetCapacityByLayer * 3;

    public SphereCollider? PickUpSphere => _sphereCollider;

    protected override void Awake()
    {
        _instance = this;
        WorkAround1();
        _sphereCollider = GetComponent<SphereCollider>();
        EnsureBurstCapacity();
    }

    public void WorkAround1()
    {
        GameObject.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Direction = 2;
            c.Center = new Vector3(0, 0.25f, -1f);
            c.Radius = 0.4f;
            c.Height = 3f;
        });
        if (_capacityFilledGO is not null)
        {
            var parent = _capacityFilledGO.Transform.Parent;
            if (parent is not null)
            {
                parent.LocalRotation = MathX.Euler(-58.489f, 0, 0);
            }
            _capacityFilledGO.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        }
    }

    /// <summary>The final explosion sweeps the whole neighbourhood.</summary>
    public void WorkAround2()
    {
        var sphere = GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            // Multiplies the current radius, so a call during magnet mode brings the sphere to 16
            // times its base.
            sphere.Radius *= 4f;
        }
    }

    protected override void OnTriggerStay(Collider other) => TryPickUp(other);

    /// <summary>One overlap notification of the pick-up volume.</summary>
    public void TryPickUp(Collider other)
    {
        // Only the marker and the animator are reset here; _isCapacityFull keeps its value, which
        // is why the two tests below check the mode as well.
        if (infiniteCapacityMode)
        {
            _capacityFilledGO?.SetActive(false);
            SetAnimatorEnabled(false);
        }
        if (_isCapacityFull && !infiniteCapacityMode)
        {
            return;
        }
        // Fullness is found by the touch after the last item that fits: with a capacity of 12, the
        // twelfth chunk raises the count to 12 and the next notification, whatever its collider,
        // sets the flag and takes nothing.
        if (!_isCapacityFull && !infiniteCapacityMode && _stackedResourceCount >= capacity)
        {
            _capacityFilledGO?.SetActive(true);
            SetAnimatorEnabled(true);
            // Every sale at the pad makes room and the next chunk fills it again: the line is news only when
            // the capacity itself has changed.
            if (capacity != _loggedCapacity)
            {
                _loggedCapacity = capacity;
                Log.Info("Capacity: " + capacity);
            }
            SetIsCapacityFull(true);
            return;
        }
        SetAnimatorEnabled(false);
        if (_stackHolderTransform is null || _stackTransformPool is null)
        {
            return;
        }
        var go = other.GameObject;
        if (go.Layer == PhysicsLayers.c_looseOre)
        {
            var resource = go.GetComponent<Resource>();
            // The pattern also fails on null. A chunk becomes collectable only once its hover
            // routine has taken its first step.
            if (resource is not { IsCollectable: true })
            {
                return;
            }
            // Notifications repeat while the volumes overlap; off the loose layer, the chunk
            // matches neither branch next time and is counted once.
            go.Layer = PhysicsLayers.c_stacked;
            _stackedResourceCount++;
            // The count is passed after its increment, and the flight uses slot count - 1, so the
            // first item goes to slot 0.
            _flights.Start(this, resource.MoveToStack(_stackHolderTransform, _stackTransformPool, _lerpSpeed, _stackedResourceCount));
        }
        else if (go.Layer == PhysicsLayers.c_surpriseInAsteroid)
        {
            var surprise = go.GetComponent<SurpriseElement>();
            if (surprise is not { IsCollectable: true })
            {
                return;
            }
            surprise.IsCollected = true;
            go.Layer = PhysicsLayers.c_stacked;
            _stackedResourceCount++;
            StartRoutine(surprise.MoveToStack(_stackHolderTransform, _stackTransformPool, _lerpSpeed, _stackedResourceCount));
            MissionSystemManager.Instance?.UpdateCollectedOreAmount();
        }
    }

    private void SetAnimatorEnabled(bool enabled)
    {
        if (Animator is not null)
        {
            Animator.Enabled = enabled;
        }
    }

    /// <summary>
    /// Raises an event on each call, even if the value is unchanged, so handlers must tolerate
    /// repeats.
    /// </summary>
    public void SetIsCapacityFull(bool full)
    {
        _isCapacityFull = full;
        if (full)
        {
            OnCapacityFull?.Invoke();
        }
        else
        {
            OnCapacityNotFull?.Invoke();
        }
    }

    /// <summary>Sells the item that arrived last, with its flight through the sell area.</summary>
    public void SellStack(float sellSpeed)
    {
        // Items still flying are not children yet: with 5 counted and 2 in the air, 3 can be sold.
        if (_stackHolderTransform is null || _stackHolderTransform.ChildCount == 0)
        {
            return;
        }
        _capacityFilledGO?.SetActive(false);
        // Cleared without comparing count and capacity; if the stack is still too full, the next
        // touch sets the flag again.
        SetIsCapacityFull(false);
        // Landing items are added at the end, so the last child is the latest arrival. A sold
        // chunk moves under its pool at once, which exposes the one before it to the next call.
        var top = _stackHolderTransform.GetChild(_stackHolderTransform.ChildCount - 1);
        _stackedResourceCount--;
        SoldCount++;
        var resource = top.GameObject.GetComponent<Resource>();
        if (resource is not null)
        {
            resource.SellResource(sellSpeed);
        }
        else
        {
            top.GameObject.GetComponent<SurpriseElement>()?.SellResource(sellSpeed);
        }
    }

    /// <summary>Sells the whole stack at once, at the end of a level.</summary>
    public void SellAllStack()
    {
        if (_stackHolderTransform is null)
        {
            return;
        }
        // The count is the loop's bound and must not be lowered inside it: 10 items would stop
        // after 5. The child check ends the loop early when some items have not landed.
        for (var i = 0; i < _stackedResourceCount; i++)
        {
            if (_stackHolderTransform.ChildCount == 0)
            {
                break;
            }
            var top = _stackHolderTransform.GetChild(_stackHolderTransform.ChildCount - 1);
            var resource = top.GameObject.GetComponent<Resource>();
            if (resource is not null)
            {
                resource.SellWithoutEffect();
            }
            else if (top.GameObject.GetComponent<SurpriseElement>() is { } surprise)
            {
                surprise.SellWithoutEffect();
            }
            else
            {
                // An unsellable child would stay last and be met again on each pass, so the loop
                // ends.
                break;
            }
            SoldCount++;
        }
    }

    public void CapacityExpanded()
    {
        // The animator is not touched here; TryPickUp switches it off at the next touch that finds
        // room.
        _capacityFilledGO?.SetActive(false);
        SetIsCapacityFull(false);
        ScaleCapacityBar(IdleParameters.GetCapacityByLayer);
    }

    public void CheckCapacity()
    {
        int rows;
        if (_stackedResourceCount < capacity)
        {
            rows = IdleParameters.GetCapacityByLayer;
            _capacityFilledGO?.SetActive(false);
            SetIsCapacityFull(false);
            SetAnimatorEnabled(false);
        }
        else
        {
            // Rounds up to whole rows, so the bar covers a stack larger than the capacity: 13
            // items give 15 / 3 = 5 rows, and 12 give 14 / 3 = 4.
            rows = (_stackedResourceCount + 2) / 3;
            SetIsCapacityFull(true);
            _capacityFilledGO?.SetActive(true);
            SetAnimatorEnabled(true);
        }
        ScaleCapacityBar(rows);
    }

    private void ScaleCapacityBar(int rows)
    {
        if (_capacityFilledGO is not null)
        {
            // Only the Z scale follows the rows: one row height for each, plus a fixed 0.04 that
            // remains at zero rows.
            _capacityFilledGO.Transform.LocalScale = new Vector3(5f / 9f, 5f / 9f, (StackTransformPool.c_rowHeight * rows) + 0.04f);
        }
    }

    public void MagnetModeActivator()
    {
        if (_sphereCollider is not null)
        {
            // Scales the current radius, so a second activation without a deactivation between
            // them compounds to 16 times.
            _sphereCollider.Radius *= 4f;
        }
    }

    public void MagnetModeDeactivator()
    {
        if (_sphereCollider is not null)
        {
            // The exact inverse of the activator's factor, so calls must come in pairs; an
            // unmatched one leaves a quarter of the radius.
            _sphereCollider.Radius *= 0.25f;
        }
    }
}
