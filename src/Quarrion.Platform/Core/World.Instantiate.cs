/*
 * Copies object trees in two passes, then brings the copy to life. CloneTree builds the new
 * objects and records each original with its copy in a map; RemapFields then uses the full map to
 * point the clones' fields at copies instead of originals. Only after that is the tree attached
 * and posed inside a batch, with its components queued in _pendingAwake. Awake and OnEnable thus
 * run when the outermost batch closes, on a tree that is complete.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quarrion.Platform;

public sealed partial class World
{
    /// <summary>
    /// Reflection results kept per component type and shared by all worlds, so the field walk is
    /// not repeated for each copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cloneFields = new();

    /// <summary>
    /// Copies an object (a template or a scene object) with its children and components. Field values are copied;
    /// references to objects and components inside the copied tree point to their copies; arrays and lists are
    /// copied too. The copy is active unless the original was inactive itself (templates count as active).
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        // Keys are compared by reference, so a type that overrides Equals cannot make two
        // different objects share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        var clones = new List<Component>();
        CollectComponents(copy, clones);
        // Needs the finished map: a component may refer to an object that is cloned later in the
        // tree than itself.
        foreach (var c in clones)
        {
            RemapFields(c, map);
        }
        var pos = original.Transform.Position;
        var rot = original.Transform.Rotation;
        using (Batch())
        {
            if (parent is null)
            {
                AddRoot(copy, ActiveScene);
                SetSceneRecursive(copy, ActiveScene);
            }
            else
            {
                copy.Transform.SetParentInternal(parent);
                SetSceneRecursive(copy, parent.GameObject.Scene ?? ActiveScene);
            }
            if (worldPositionStays)
            {
                // Done inside the batch, so hooks waiting for its end see the final pose. Without
                // it the original's local values apply under the new parent.
                copy.Transform.SetPositionAndRotation(pos, rot);
            }
            MarkActiveTree(copy);
        }
        return copy;
    }

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // The given pose is in world space and is set after the inner call; unless an outer batch
        // is open, Awake and OnEnable have run by then.
        var copy = Instantiate(original, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        var index = IndexOf(original.GameObject.Components, original);
        var copy = Instantiate(original.GameObject, parent);
        // Finds the copy by its place in the list, which relies on CloneTree adding clones in the
        // order of the original's components.
        return (T)copy.Components[index];
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return i;
            }
        }
        return -1;
    }

    private void MarkActiveTree(GameObject go)
    {
        // ComputeActive reads the parent's ActiveCache, so an object must be settled before its
        // children. Inactive objects are still walked, to settle the cache below them, but queue
        // nothing.
        var now = ComputeActive(go);
        go.ActiveCache = now;
        if (now)
        {
            foreach (var c in go.Components)
            {
                _pendingAwake.Add(c);
            }
        }
        foreach (var child in go.Transform.Children)
        {
            MarkActiveTree(child.GameObject);
        }
    }

    private GameObject CloneTree(GameObject original, Dictionary<object, object> map)
    {
        // The copy is never a template, even when the original is, since ComputeActive treats
        // templates as inactive.
        var copy = new GameObject(this, original.Name, isTemplate: false)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        if (!original.ActiveSelf)
        {
            copy.SetActiveSelfSilently(false);
        }
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        var t = copy.Transform;
        t.SetLocalPositionAndRotation(original.Transform.LocalPosition, original.Transform.LocalRotation);
        t.LocalScale = original.Transform.LocalScale;
        foreach (var c in original.Components)
        {
            // The new object already has its own Transform, filled in above, and a destroyed
            // component must not come back to life in a copy.
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            var clone = c.CloneForInstantiate();
            map[c] = clone;
            copy.AddClonedComponent(clone);
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CloneTree(child.GameObject, map);
            childCopy.Transform.SetParentInternal(t);
        }
        return copy;
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components)
        {
            // Transforms are left out because CloneTree has already given the copies their own
            // links and local values.
            if (c is not Transform)
            {
                into.Add(c);
            }
        }
        foreach (var child in go.Transform.Children)
        {
            CollectComponents(child.GameObject, into);
        }
    }

    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value is null)
            {
                continue;
            }
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(clone, mapped);
            }
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        // Objects and components of the copied tree are found here. One outside the tree is not in
        // the map and falls through to the end, so original and copy share it.
        if (map.TryGetValue(value, out var m))
        {
            return m;
        }
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Elements of a value type cannot be keys of the map, so the plain clone is enough for
            // them.
            if (!array.GetType().GetElementType()!.IsValueType)
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null && map.TryGetValue(e, out var me))
                    {
                        copy.SetValue(me, i);
                    }
                }
            }
            return copy;
        }
        var type = value.GetType();
        // Matches List<T> exactly; other collections, a Dictionary for instance, come back as they
        // are and stay shared. Copies are not added to the map, so two fields holding the same
        // list get one each.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var e in source)
            {
                copy.Add(e is not null && map.TryGetValue(e, out var me) ? me : e);
            }
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_cloneFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Private fields of a base class are not returned for a derived type, so each level is
        // asked for its own. The walk stops before Component, whose own fields are not remapped.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Primitives, enums and strings hold nothing to remap; readonly fields are left
                // with the value the clone already has.
                if (!f.IsInitOnly && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string))
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    });
}
