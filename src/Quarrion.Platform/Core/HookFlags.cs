/*
 * Finds out by reflection which hooks a component type overrides and packs the answer into bit
 * flags. Each component asks HookTable.Of in its constructor; Compute does the slow work for a
 * type not seen before, and later requests read the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrion.Platform;

[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Trigger = 8,
    Application = 16,
}

/// <summary>Which hooks a component type overrides, looked up once per type, so only those are ticked.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookFlags> s_cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute, but they get equal flags, as the result
    /// depends on the type alone.
    /// </summary>
    public static HookFlags Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static HookFlags Compute(Type type)
    {
        var flags = HookFlags.None;
        if (Overrides(type, nameof(Component.Update)))
        {
            flags |= HookFlags.Update;
        }
        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            flags |= HookFlags.LateUpdate;
        }
        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            flags |= HookFlags.FixedUpdate;
        }
        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) || Overrides(type, nameof(Component.OnTriggerExit)))
        {
            flags |= HookFlags.Trigger;
        }
        if (Overrides(type, nameof(Component.OnApplicationPause)) || Overrides(type, nameof(Component.OnApplicationQuit)))
        {
            flags |= HookFlags.Application;
        }
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        // Walks up the base types, so an override inherited from a class between this type and
        // Component counts as well.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // The base definition must lie in Component, so a method that merely shares the name,
            // such as one declared with new, is not taken for a hook.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }
}
