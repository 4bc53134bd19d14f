namespace Quarrion.Platform;

/// <summary>
/// A behaviour on a scene object. The world calls the hooks below in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active (at the end of a scene build or batch).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on an active object (right after Awake the first time).</item>
/// <item><see cref="Start"/>: once, at the start of the first step after it was enabled; before its first fixed step or frame.</item>
/// <item><see cref="FixedUpdate"/>: every fixed step (after the step's trigger notifications).</item>
/// <item><see cref="Update"/>, then <see cref="LateUpdate"/>: every frame.</item>
/// <item><see cref="OnDisable"/>: when disabled, when its object goes inactive, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, when the deferred destruction is carried out (only if it was awake).</item>
/// </list>
/// A component is ticked only if its type overrides <see cref="Update"/>, <see cref="LateUpdate"/> or
/// <see cref="FixedUpdate"/>. Trigger hooks reach enabled components of active objects.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private List<RoutineHandle>? _routines;

    internal ComponentState State;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedSlot = -1;

    /// <summary>Which hooks this component's type overrides, looked up once.</summary>
    internal readonly HookFlags Hooks;

    protected Component()
    {
        Hooks = HookTable.Of(GetType());
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not on an object.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    /// <summary>Shorthands for the world's services.</summary>
    protected Clock Time => World.Time;

    protected Log Log => World.Log;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            _gameObject?.World.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is { ActiveInHierarchy: true };

    public bool IsDestroyed => Destroyed || _gameObject is null || _gameObject.IsDestroyed;

    internal bool Awoken => State != ComponentState.Created;

    /// <summary>OnEnable has been called and OnDisable not since.</summary>
    internal bool EnableCalled => State is ComponentState.Starting or ComponentState.Running;

    internal bool Destroyed => State == ComponentState.Destroyed;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>The object, or null for a component never attached (no throw, for the physics' exit notices).</summary>
    internal GameObject? Owner => _gameObject;

    internal void ResetLifecycle()
    {
        State = ComponentState.Created;
        UpdateSlot = -1;
        LateUpdateSlot = -1;
        FixedSlot = -1;
        _routines = null;
        _gameObject = null;
    }

    /// <summary>A field-by-field copy with a fresh lifecycle; <see cref="World.Instantiate"/> remaps its references.</summary>
    internal Component CloneForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy.ResetLifecycle();
        copy.OnCloned();
        return copy;
    }

    /// <summary>Lets a platform component deep-copy state a plain field copy would share (a mesh of its own, say).</summary>
    protected internal virtual void OnCloned()
    {
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The application lost (true) or regained (false) focus.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a timed routine; its first part runs at once. Returns null, with a warning, when the object is inactive.
    /// </summary>
    public RoutineHandle? StartRoutine(IEnumerator<Wait> routine) => StartRoutine(routine, null);

    /// <summary>
    /// Starts a timed routine on <paramref name="reuse"/> when that handle is this component's and has ended, so a
    /// routine started every step allocates nothing; otherwise on a new handle. The old handle then stands for the
    /// new routine: only pass one nobody else still holds for the routine it ran.
    /// </summary>
    public RoutineHandle? StartRoutine(IEnumerator<Wait> routine, RoutineHandle? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var go = GameObject;
        if (!go.ActiveInHierarchy || IsDestroyed)
        {
            World.Log.Warning($"Routine couldn't be started because the game object '{go.Name}' is inactive!", GetType().Name);
            routine.Dispose();
            return null;
        }
        var handle = World.Routines.Start(this, routine, reuse);
        if (handle.IsRunning)
        {
            (_routines ??= new List<RoutineHandle>(2)).Add(handle);
        }
        return handle;
    }

    public RoutineHandle? StartRoutine(IEnumerable<Wait> routine) => StartRoutine(routine.GetEnumerator());

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null)
        {
            return;
        }
        World.Routines.Stop(handle);
    }

    public void StopAllRoutines()
    {
        if (_routines is null || _routines.Count == 0 || _gameObject is null)
        {
            return;
        }
        var scheduler = World.Routines;
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count)
            {
                scheduler.Stop(_routines[i]);
            }
        }
        _routines.Clear();
    }

    internal void ForgetRoutine(RoutineHandle handle) => _routines?.Remove(handle);

    internal void EnsureRoutineCapacity(int count) => (_routines ??= new List<RoutineHandle>(2)).EnsureCapacity(count);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
