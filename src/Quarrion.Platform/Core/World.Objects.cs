/*
 * Keeps scene membership in two places that must agree: each object's Scene, and the Roots list of
 * that scene, which holds only parentless, non-template objects. Creation, reparenting and moves
 * to the kept scene update both, and children take the scene of their parent. Searches start from
 * AllRoots and walk down through transforms, so an object missing from Roots is not found.
 * ReplaceScenes empties the loaded scenes but leaves KeptScene alone.
 */
namespace Quarrion.Platform;

/// <summary>The object registry: creating objects, their scenes and roots, and finding them.</summary>
public sealed partial class World
{
    private readonly List<Scene> _scenes = new();
    /// <summary>
    /// Incremented before use, so the first id handed out is 1.
    /// </summary>
    private int _nextObjectId;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>Creates an active object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        // A child of a template is itself a template, which keeps it out of Roots if it is later
        // detached.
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
        // Passing a child moves its whole tree, since only roots are listed in a scene.
        var root = go.Transform.Root.GameObject;
        if (root.IsTemplate || root.Scene == KeptScene)
        {
            return;
        }
        // Must run before AddRoot, which overwrites the Scene that names the old list.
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

    /// <summary>
    /// Gives 0 without a scene, and -1 for an object that has a scene but is not in its Roots.
    /// </summary>
    internal int RootSiblingIndex(GameObject go) => go.Scene?.Roots.IndexOf(go) ?? 0;

    internal void SetRootSiblingIndex(GameObject go, int index)
    {
        var roots = go.Scene?.Roots;
        if (roots is null)
        {
            return;
        }
        roots.Remove(go);
        // The clamp uses the count after removal, so with roots A, B, C, moving A to 5 inserts at
        // 2 and gives B, C, A.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>
    /// Expects the transform's parent to be already changed while go.Scene still names the old
    /// scene.
    /// </summary>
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
                // A detached object stays in its own scene while that is loaded; otherwise it
                // joins the active one.
                AddRoot(go, go.Scene is { IsLoaded: true } s ? s : ActiveScene);
            }
        }
        else if (parent.GameObject.Scene != go.Scene)
        {
            SetSceneRecursive(go, parent.GameObject.Scene!);
        }
        ActiveChanged(go);
    }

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
        // An inactive object hides its whole subtree; otherwise the search is depth first, parent
        // before children.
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
        // AllRoots is lazy over live lists, so a snapshot keeps the loop valid if Roots changes
        // meanwhile.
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
            // The buffer is shared between roots, so this call has to replace its contents or
            // earlier results would repeat.
            root.GetComponentsInChildren(buffer, includeInactive);
            list.AddRange(buffer);
        }
        return list.ToArray();
    }

    /// <summary>Unloads every loaded scene (not the kept one) and makes <paramref name="scene"/> the active one.</summary>
    internal void ReplaceScenes(Scene scene)
    {
        foreach (var s in _scenes)
        {
            // Iterates a copy because destroying a root may alter Roots.
            foreach (var root in s.Roots.ToArray())
            {
                DestroyImmediate(root);
            }
            // From here ParentChanged sends objects still pointing at this scene to ActiveScene.
            s.IsLoaded = false;
        }
        _scenes.Clear();
        _scenes.Add(scene);
        ActiveScene = scene;
    }
}
