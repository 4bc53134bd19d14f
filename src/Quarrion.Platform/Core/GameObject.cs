/*
 * Keeps an object's components in one list and answers type lookups by scanning it, going on to
 * children or parents through Transform. Changes of the active flag, the layer and the components
 * are stored here first and then reported to World or its physics. The object's own flag is
 * _activeSelf, while ActiveInHierarchy only returns ActiveCache, which this class reads but never
 * writes. Lookups skip destroyed components that are still in the list.
 */
namespace Quarrion.Platform;

/// <summary>A scene object: a name, a physics layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    internal GameObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes in directly, because AddComponent refuses one. It is thus the first
        // entry, and World.ComponentAdded is not called for it here.
        _components.Add(Transform);
        Id = world.NextObjectId();
    }

    public World World { get; }

    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    /// <summary>A template object is never awake and never ticked; <see cref="World.Instantiate"/> copies it.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// Starts false although _activeSelf starts true, so a new object counts as inactive until this
    /// is set.
    /// </summary>
    internal bool ActiveCache { get; set; }

    /// <summary>Some component here overrides a trigger hook (never cleared): the physics skips objects without.</summary>
    internal bool HasTriggerHooks { get; private set; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            // Called after the field is stored, so code reached from here reads the new layer.
            // Setting the same layer again returns earlier and notifies nobody.
            World.Physics.LayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and not a template.</summary>
    public bool ActiveInHierarchy => ActiveCache;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        World.ActiveChanged(this);
    }

    /// <summary>
    /// Changes the flag without calling World.ActiveChanged, so ActiveCache is not brought up to
    /// date by this call.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before its Awake.</summary>
    public T AddComponent<T>(Action<T>? init)
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c, init is null ? null : () => init(c));
        return c;
    }

    /// <summary>
    /// The order matters: the component is attached before init, so init can use its GameObject and
    /// World, and World hears of it only after init, so hooks run from there see the fields already
    /// set.
    /// </summary>
    public Component AddComponent(Component component, Action? init = null)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }
        component.Attach(this);
        _components.Add(component);
        HasTriggerHooks |= (component.Hooks & HookFlags.Trigger) != 0;
        init?.Invoke();
        World.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Unlike AddComponent, this does not report to World.ComponentAdded, so the caller has to take
    /// care of the clone's lifecycle.
    /// </summary>
    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        HasTriggerHooks |= (component.Hooks & HookFlags.Trigger) != 0;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Returns the first match in the order of adding, or null. T may be an interface, since the
    /// match is a type test on each component.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // On failure the out value is null in spite of its non-nullable type, so callers must
        // check the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        // Counted first, so the array is the only allocation.
        var count = 0;
        foreach (var c in _components)
        {
            if (c is T && !c.Destroyed)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return [];
        }
        // The second pass must use the same test as the count, or the array would end up with null
        // slots or be overrun.
        var found = new T[count];
        var n = 0;
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                found[n++] = t;
            }
        }
        return found;
    }

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Templates are exempt because they never count as active in the hierarchy, and without
        // this a search from one would find nothing. Children are then filtered by their own flag.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!includeInactive && !go.ActiveSelf)
            {
                continue;
            }
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        // The caller's list is emptied first, so it can be reused between calls without a new
        // allocation.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        // Looks only at the object's own flag, not at its ancestors. For an active child under an
        // inactive parent, GetComponentInChildren returns null by default, while
        // GetComponentsInChildren still returns the child's components.
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // The search begins with this object itself and does not look at active flags, so a
        // component on an inactive ancestor is found too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public override string ToString() => $"GameObject '{Name}'";
}
