namespace Quarrion.Platform;

/// <summary>The lifecycle of components: awake, enable, start, the tick lists, disable; hooks run guarded.</summary>
public sealed partial class World
{
    private readonly TickList _updaters = new(TickKind.Update, 256);
    private readonly TickList _lateUpdaters = new(TickKind.LateUpdate, 64);
    private readonly TickList _fixedUpdaters = new(TickKind.FixedUpdate, 128);
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component> _pendingAwake = new(64);

    /// <summary>
    /// Makes room, up front, for <paramref name="fixedUpdaters"/> components ticking each fixed step and
    /// <paramref name="waitingRoutines"/> routines waiting at once, so a level that grows to that many (thousands of
    /// ore chunks) pays for its lists while it loads, not in a frame of play where a list doubles.
    /// </summary>
    public void EnsureCapacity(int fixedUpdaters, int waitingRoutines)
    {
        _fixedUpdaters.EnsureCapacity(fixedUpdaters);
        Routines.EnsureCapacity(waitingRoutines);
    }
    private int _batchDepth;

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
        if (c.State == ComponentState.Created)
        {
            c.State = ComponentState.Awake;
            Invoke(c, static x => x.Awake());
        }
        if (c.Enabled && !c.EnableCalled && !c.Destroyed && c.GameObject.ActiveInHierarchy)
        {
            CallEnable(c);
        }
    }

    private void CallEnable(Component c)
    {
        var enabled = c.State == ComponentState.Stopped ? ComponentState.Running : ComponentState.Starting;
        c.State = enabled;
        Invoke(c, static x => x.OnEnable());
        if (c.State != enabled)
        {
            return; // disabled or destroyed inside its own OnEnable
        }
        if (enabled == ComponentState.Running)
        {
            AddToTickLists(c);
        }
        else
        {
            _pendingStart.Add(c); // one enabled twice before its Start is listed twice, and started once
        }
    }

    private void CallDisable(Component c)
    {
        c.State = c.State == ComponentState.Running ? ComponentState.Stopped : ComponentState.Awake;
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
            if (c.State != ComponentState.Starting || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.State = ComponentState.Running;
            Invoke(c, static x => x.Start());
            if (c.State == ComponentState.Running && c.IsActiveAndEnabled)
            {
                AddToTickLists(c);
            }
        }
        _pendingStart.RemoveRange(0, count);
    }

    private void AddToTickLists(Component c)
    {
        var flags = c.Hooks;
        if ((flags & HookFlags.Update) != 0)
        {
            _updaters.Add(c);
        }
        if ((flags & HookFlags.LateUpdate) != 0)
        {
            _lateUpdaters.Add(c);
        }
        if ((flags & HookFlags.FixedUpdate) != 0)
        {
            _fixedUpdaters.Add(c);
        }
    }

    private void RemoveFromTickLists(Component c)
    {
        _updaters.Remove(c);
        _lateUpdaters.Remove(c);
        _fixedUpdaters.Remove(c);
    }

    /// <summary>How many components get a per-frame or fixed-step tick (for tests of opt-in ticking).</summary>
    public int TickedComponentCount => _updaters.Count + _fixedUpdaters.Count + _lateUpdaters.Count;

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
}
