namespace Quarrion.Platform;

/// <summary>Destruction, deferred to the end of the fixed step or frame, or at once for scene unloading.</summary>
public sealed partial class World
{
    private readonly List<GameObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(8);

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
            c.State = ComponentState.Destroyed;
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
            c.State = ComponentState.Destroyed;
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
}
