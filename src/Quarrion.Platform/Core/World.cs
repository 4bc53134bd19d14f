namespace Quarrion.Platform;

/// <summary>A part of the platform that the world advances every frame (tweens, animation, particles, UI).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }

    void FrameUpdate(World world);
}

/// <summary>
/// One run of the game: its objects, clock, physics, routines and services. <see cref="Step"/> is the only
/// way time moves. Its order, per call:
/// <list type="number">
/// <item>input: the host or test has set <see cref="Input"/>; edges of this frame are latched.</item>
/// <item>first-frame hooks (Start) of components enabled before this step.</item>
/// <item>whole fixed steps of 0.02 game seconds from the accumulator, at most <see cref="Clock.MaxFixedStepsPerFrame"/>
/// (the rest of the debt is dropped, and game time advances only by what was simulated); each: physics (bodies move, trigger enter/stay/exit), FixedUpdate hooks,
/// routines waiting for a fixed step, then pending destructions.</item>
/// <item>the frame: Update hooks, routines waiting a frame, seconds, a task or a condition, frame systems in their
/// order (tweens, animation, ...), LateUpdate hooks.</item>
/// <item>pending destructions, then a scene activation that is ready and allowed.</item>
/// </list>
/// </summary>
public sealed partial class World
{
    private readonly List<Component?> _updaters = new(256);
    private readonly List<Component?> _lateUpdaters = new(64);
    private readonly List<Component?> _fixedUpdaters = new(128);
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component> _pendingAwake = new(64);
    private readonly List<GameObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(8);
    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Scene> _scenes = new();
    private int _updateHoles;
    private int _lateHoles;
    private int _fixedHoles;
    private int _batchDepth;
    private int _nextObjectId;
    private double _accumulator;
    private bool _inStep;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Clock(options.Dates);
        Log = new Log(() => Time.RealTimeSinceStartup);
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Storage = new DataStorage(options.DataDirectory ?? DataStorage.DefaultDirectory(), Log, options.FileSystem);
        RethrowExceptions = options.RethrowExceptions;
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneLoader(this);
        KeptScene = new Scene("Kept", -1);
        ActiveScene = new Scene("Untitled", -1);
        _scenes.Add(ActiveScene);
    }

    public Clock Time { get; }

    public Log Log { get; }

    public RandomSource Random { get; }

    public InputState Input { get; }

    public DataStorage Storage { get; }

    public PhysicsWorld Physics { get; }

    public SceneLoader Scenes { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene KeptScene { get; }

    /// <summary>New root objects go into this scene.</summary>
    public Scene ActiveScene { get; internal set; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>When set, an exception in a hook or routine fails the step instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; set; }

    public int RoutineCount => Routines.Count;

    internal int NextObjectId() => ++_nextObjectId;

    // ---- services and systems -------------------------------------------------------------------------------

    /// <summary>A run-wide service of the platform (the tween engine, the UI root, ...), created on first use.</summary>
    public T GetService<T>(Func<World, T> create)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is IFrameSystem system)
        {
            AddSystem(system);
        }
        return made;
    }

    public T? FindService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service)
        where T : class
    {
        _services[typeof(T)] = service;
        if (service is IFrameSystem system && !_systems.Contains(system))
        {
            AddSystem(system);
        }
    }

    /// <summary>Adds a frame system after every system of the same or a lower order (so equal orders keep their arrival order).</summary>
    public void AddSystem(IFrameSystem system)
    {
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order)
        {
            at--;
        }
        _systems.Insert(at, system);
    }

    // ---- objects ---------------------------------------------------------------------------------------------

    /// <summary>Creates an active object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, isTemplate: parent?.GameObject.IsTemplate ?? false);
        if (parent is null)
        {
            AddRoot(go, ActiveScene);
        }
        else
        {
            go.Scene = parent.GameObject.Scene;
            go.Transform.SetParentInternal(parent);
        }
        go.ActiveCache = ComputeActive(go);
        return go;
    }

    /// <summary>Creates a template: never awake, never ticked, found by nothing; kept across loads.</summary>
    public GameObject CreateTemplate(string name)
    {
        var go = new GameObject(this, name, isTemplate: true);
        go.ActiveCache = false;
        return go;
    }

    /// <summary>Moves a root object (with its children) into the kept scene.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.IsTemplate || root.Scene == KeptScene)
        {
            return;
        }
        root.Scene?.Roots.Remove(root);
        AddRoot(root, KeptScene);
        SetSceneRecursive(root, KeptScene);
    }

    private void AddRoot(GameObject go, Scene scene)
    {
        go.Scene = scene;
        scene.Roots.Add(go);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children)
        {
            SetSceneRecursive(c.GameObject, scene);
        }
    }

    internal int RootSiblingIndex(GameObject go) => go.Scene?.Roots.IndexOf(go) ?? 0;

    internal void SetRootSiblingIndex(GameObject go, int index)
    {
        var roots = go.Scene?.Roots;
        if (roots is null)
        {
            return;
        }
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void ParentChanged(GameObject go, bool wasRoot)
    {
        Physics.HierarchyChanged();
        var parent = go.Transform.Parent;
        if (wasRoot && !go.IsTemplate)
        {
            go.Scene?.Roots.Remove(go);
        }
        if (parent is null)
        {
            if (!go.IsTemplate)
            {
                AddRoot(go, go.Scene is { IsLoaded: true } s ? s : ActiveScene);
            }
        }
        else if (parent.GameObject.Scene != go.Scene)
        {
            SetSceneRecursive(go, parent.GameObject.Scene!);
        }
        ActiveChanged(go);
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------

    private static bool ComputeActive(GameObject go)
    {
        if (go.IsTemplate || go.IsDestroyed || !go.ActiveSelf)
        {
            return false;
        }
        var parent = go.Transform.Parent;
        return parent is null || parent.GameObject.ActiveCache;
    }

    /// <summary>While a batch is open, Awake and OnEnable wait for its end (a scene's objects first all exist).</summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(World world) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            world.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0)
        {
            return;
        }
        // Awake and enable in creation order; components added meanwhile join the end of the list.
        for (var i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy)
            {
                AwakeAndEnable(c);
            }
        }
        _pendingAwake.Clear();
    }

    internal void ComponentAdded(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (_batchDepth > 0)
        {
            _pendingAwake.Add(c);
            return;
        }
        AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake());
        }
        if (c.Enabled && !c.EnableCalled && !c.Destroyed && c.GameObject.ActiveInHierarchy)
        {
            CallEnable(c);
        }
    }

    private void CallEnable(Component c)
    {
        c.EnableCalled = true;
        Invoke(c, static x => x.OnEnable());
        if (!c.EnableCalled)
        {
            return; // disabled inside its own OnEnable
        }
        if (c.Started)
        {
            AddToTickLists(c);
        }
        else if (!c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    private void CallDisable(Component c)
    {
        c.EnableCalled = false;
        RemoveFromTickLists(c);
        Invoke(c, static x => x.OnDisable());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.Awoken || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.EnableCalled)
        {
            CallEnable(c);
        }
        else if (!c.Enabled && c.EnableCalled)
        {
            CallDisable(c);
        }
    }

    internal void ActiveChanged(GameObject go)
    {
        var now = ComputeActive(go);
        if (now == go.ActiveCache)
        {
            return;
        }
        PropagateActive(go);
    }

    private void PropagateActive(GameObject go)
    {
        var now = ComputeActive(go);
        if (now == go.ActiveCache)
        {
            return;
        }
        go.ActiveCache = now;
        var comps = go.Components;
        if (now)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed)
                {
                    continue;
                }
                if (_batchDepth > 0 && !c.Awoken)
                {
                    _pendingAwake.Add(c);
                }
                else
                {
                    AwakeAndEnable(c);
                }
                if (!go.ActiveCache)
                {
                    return; // a hook made it inactive again
                }
            }
        }
        else
        {
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.EnableCalled)
                {
                    CallDisable(c);
                }
                c.StopAllRoutines();
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            PropagateActive(children[i].GameObject);
        }
    }

    private void AddToTickLists(Component c)
    {
        var flags = HookTable.Of(c.GetType());
        if ((flags & HookFlags.Update) != 0 && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }
        if ((flags & HookFlags.LateUpdate) != 0 && c.LateUpdateSlot < 0)
        {
            c.LateUpdateSlot = _lateUpdaters.Count;
            _lateUpdaters.Add(c);
        }
        if ((flags & HookFlags.FixedUpdate) != 0 && c.FixedSlot < 0)
        {
            c.FixedSlot = _fixedUpdaters.Count;
            _fixedUpdaters.Add(c);
        }
    }

    private void RemoveFromTickLists(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updateHoles++;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdaters[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            _lateHoles++;
        }
        if (c.FixedSlot >= 0)
        {
            _fixedUpdaters[c.FixedSlot] = null;
            c.FixedSlot = -1;
            _fixedHoles++;
        }
    }

    /// <summary>How many components get a per-frame or fixed-step tick (for tests of opt-in ticking).</summary>
    public int TickedComponentCount => _updaters.Count - _updateHoles + _fixedUpdaters.Count - _fixedHoles + _lateUpdaters.Count - _lateHoles;

    private static void Compact(List<Component?> list, ref int holes, int which)
    {
        if (holes == 0)
        {
            return;
        }
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null)
            {
                continue;
            }
            switch (which)
            {
                case 0:
                    c.UpdateSlot = write;
                    break;
                case 1:
                    c.LateUpdateSlot = write;
                    break;
                default:
                    c.FixedSlot = write;
                    break;
            }
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
        holes = 0;
    }

    internal void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            ReportException(ex, c);
        }
    }

    internal void ReportException(Exception ex, Component? where)
    {
        if (RethrowExceptions)
        {
            throw new ComponentException($"{ex.GetType().Name} in {where}: {ex.Message}", ex);
        }
        Log.Error($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", where?.GetType().Name ?? "World");
    }

    // ---- destruction -----------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the current fixed step or frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyQueued)
        {
            return;
        }
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Removes one component at the end of the current fixed step or frame.</summary>
    public void Destroy(Component c)
    {
        if (c is Transform)
        {
            Destroy(c.GameObject);
            return;
        }
        if (c.Destroyed || _componentDestroyQueue.Contains(c))
        {
            return;
        }
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once; for scene unloading and tests.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        go.DestroyQueued = true;
        // Disable the subtree first, so every OnDisable sees the whole tree still in place.
        DeactivateForDestroy(go);
        DestroyTree(go);
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            go.Scene?.Roots.Remove(go);
        }
        go.Transform.DetachFromParentForDestroy();
    }

    private void DeactivateForDestroy(GameObject go)
    {
        if (!go.ActiveCache)
        {
            return;
        }
        go.ActiveCache = false;
        foreach (var c in go.Components)
        {
            if (c.EnableCalled)
            {
                CallDisable(c);
            }
            c.StopAllRoutines();
        }
        foreach (var child in go.Transform.Children)
        {
            DeactivateForDestroy(child.GameObject);
        }
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            if (c.Awoken && !c.Destroyed)
            {
                Invoke(c, static x => x.OnDestroy());
            }
            c.Destroyed = true;
            RemoveFromTickLists(c);
        }
        go.IsDestroyed = true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].GameObject);
        }
    }

    internal void FlushDestroys()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.Destroyed)
            {
                continue;
            }
            if (c.EnableCalled)
            {
                CallDisable(c);
            }
            c.StopAllRoutines();
            if (c.Awoken)
            {
                Invoke(c, static x => x.OnDestroy());
            }
            c.Destroyed = true;
            RemoveFromTickLists(c);
            c.GameObject.RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();
        // Objects destroyed by OnDestroy hooks join the end of the queue and go in the same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyImmediate(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    // ---- finding ---------------------------------------------------------------------------------------------

    /// <summary>All root objects of the loaded scenes and the kept scene.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _scenes)
        {
            foreach (var r in s.Roots)
            {
                yield return r;
            }
        }
        foreach (var r in KeptScene.Roots)
        {
            yield return r;
        }
    }

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in AllRoots())
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveCache)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in AllRoots().ToArray())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null && !root.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        var buffer = new List<T>();
        foreach (var root in AllRoots().ToArray())
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            root.GetComponentsInChildren(buffer, includeInactive);
            list.AddRange(buffer);
        }
        return list.ToArray();
    }

    // ---- scenes ----------------------------------------------------------------------------------------------

    /// <summary>Unloads every loaded scene (not the kept one) and makes <paramref name="scene"/> the active one.</summary>
    internal void ReplaceScenes(Scene scene)
    {
        foreach (var s in _scenes)
        {
            foreach (var root in s.Roots.ToArray())
            {
                DestroyImmediate(root);
            }
            s.IsLoaded = false;
        }
        _scenes.Clear();
        _scenes.Add(scene);
        ActiveScene = scene;
    }

    /// <summary>Tells every interested component that the application lost or regained focus.</summary>
    public void NotifyApplicationPause(bool paused) => BroadcastApplication(c => c.OnApplicationPause(paused));

    public void NotifyApplicationQuit() => BroadcastApplication(static c => c.OnApplicationQuit());

    private void BroadcastApplication(Action<Component> hook)
    {
        foreach (var c in FindObjectsOfType<Component>())
        {
            if ((HookTable.Of(c.GetType()) & HookFlags.Application) != 0 && c.IsActiveAndEnabled)
            {
                Invoke(c, hook);
            }
        }
    }

    // ---- the step --------------------------------------------------------------------------------------------

    /// <summary>Advances the world by one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        if (_inStep)
        {
            throw new InvalidOperationException("Step is not re-entrant.");
        }
        if (frameSeconds < 0 || float.IsNaN(frameSeconds))
        {
            frameSeconds = 0;
        }
        _inStep = true;
        try
        {
            StepCore(frameSeconds);
        }
        finally
        {
            Time.InFixedStep = false;
            _inStep = false;
        }
    }

    private void StepCore(float frameSeconds)
    {
        var clock = Time;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = frameSeconds;
        clock.RealTimeSinceStartup += frameSeconds;
        Input.BeginFrame();

        RunPendingStarts();

        var scaled = Math.Min(frameSeconds, clock.MaximumDeltaTime) * clock.TimeScale;
        _accumulator += scaled;
        var steps = 0;
        const double fixedDt = Clock.FixedDeltaTime;
        var frameStartTime = clock.Time;
        while (_accumulator >= fixedDt - 1e-9 && steps < clock.MaxFixedStepsPerFrame)
        {
            _accumulator -= fixedDt;
            steps++;
            FixedStep();
        }
        var simulated = scaled;
        if (steps >= clock.MaxFixedStepsPerFrame && _accumulator >= fixedDt)
        {
            // Drop the debt instead of spiralling, and drop it from game time too, so that game time stays the
            // time simulated and waits in game seconds keep their fixed steps.
            simulated = MathF.Max(0f, scaled - (float)_accumulator);
            _accumulator = 0;
        }

        clock.Time = frameStartTime + simulated;
        clock.DeltaTime = simulated;
        clock.SmoothDeltaTime = clock.FrameCount == 1 ? simulated : clock.SmoothDeltaTime + ((simulated - clock.SmoothDeltaTime) * 0.1f);

        RunTickList(_updaters, ref _updateHoles, 0);
        Routines.RunFrame();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].FrameUpdate(this);
        }
        RunTickList(_lateUpdaters, ref _lateHoles, 1);

        FlushDestroys();
        Scenes.ActivateIfReady();
        FlushDestroys();
        Input.EndFrame();
    }

    private void FixedStep()
    {
        var clock = Time;
        clock.InFixedStep = true;
        clock.FixedStepCount++;
        clock.FixedTime += Clock.FixedDeltaTime;
        var frameTime = clock.Time;
        var frameDelta = clock.DeltaTime;
        clock.Time = clock.FixedTime;
        clock.DeltaTime = Clock.FixedDeltaTime;

        Physics.Step(Clock.FixedDeltaTime);
        RunTickList(_fixedUpdaters, ref _fixedHoles, 2);
        Routines.RunFixedStep();
        FlushDestroys();

        clock.Time = Math.Max(frameTime, clock.FixedTime);
        clock.DeltaTime = frameDelta;
        clock.InFixedStep = false;
    }

    private void RunPendingStarts()
    {
        // Components enabled by a Start hook wait for the next step.
        var count = _pendingStart.Count;
        if (count == 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || !c.IsActiveAndEnabled || !c.EnableCalled)
            {
                continue;
            }
            c.Started = true;
            Invoke(c, static x => x.Start());
            if (c.IsActiveAndEnabled && c.EnableCalled)
            {
                AddToTickLists(c);
            }
        }
        _pendingStart.RemoveRange(0, count);
    }

    private void RunTickList(List<Component?> list, ref int holes, int which)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null)
            {
                continue;
            }
            try
            {
                switch (which)
                {
                    case 0:
                        c.Update();
                        break;
                    case 1:
                        c.LateUpdate();
                        break;
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, c);
            }
        }
        Compact(list, ref holes, which);
    }
}

public sealed class WorldOptions
{
    public int Seed { get; set; } = 12345;

    public string? DataDirectory { get; set; }

    public IDateTimeSource? Dates { get; set; }

    public IFileSystem? FileSystem { get; set; }

    public bool RethrowExceptions { get; set; }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
