/*
 * Delivers the clip events that one advance of a layer has passed. FireEvents picks those inside
 * the time window AdvanceLayer gives it, FireOne runs each and tells whether the layer may go on,
 * and Send finds receivers by method name on the object's components. A false from FireOne goes
 * back through FireEvents and makes AdvanceLayer skip its transitions as well. Methods found by
 * reflection are kept in a static cache shared by all animators.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrion.Platform.Animation;

/// <summary>Clip events: fired in time order, to a plain action or to the same-named method on the object's components.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// A null entry records that a type has no matching method, so that search is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), Handler?> s_handlers = new();

    /// <summary>Fires the events passed between <paramref name="prev"/> and <paramref name="now"/>; false if the layer changed meanwhile.</summary>
    private bool FireEvents(LayerRuntime l, AnimationClip clip, double prev, double now, bool fresh, int generation)
    {
        var events = clip.Events;
        if (!clip.Loop || clip.Length <= 0)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var m = events[i].NormalizedTime;
                if ((fresh ? m >= prev : m > prev) && m <= now)
                {
                    if (!FireOne(l, events[i], generation))
                    {
                        return false;
                    }
                }
            }
            return true;
        }
        // Example with prev 0.9 and now 2.1: an event at 0.5 gives 0.5, 1.5 and 2.5 for loops 0 to
        // 2, and only 1.5 lies in the window; an event at 0 fires twice, at 1 and 2.
        var first = (long)Math.Floor(prev);
        var last = (long)Math.Floor(now);
        for (var k = first; k <= last; k++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var u = k + (double)events[i].NormalizedTime;
                if ((fresh ? u >= prev : u > prev) && u <= now)
                {
                    if (!FireOne(l, events[i], generation))
                    {
                        return false;
                    }
                }
            }
        }
        return true;
    }

    private bool FireOne(LayerRuntime l, AnimationEvent e, int generation)
    {
        try
        {
            if (e.Action is not null)
            {
                e.Action();
            }
            else
            {
                Send(e);
            }
        }
        catch (Exception ex)
        {
            GameObject.World.ReportException(ex, this);
        }
        // Tested after a caught exception too, since a handler may have switched the state before
        // throwing.
        return l.Generation == generation && IsActiveAndEnabled;
    }

    /// <summary>Calls the named handler on each component of this object that has one.</summary>
    private void Send(AnimationEvent e)
    {
        var name = e.FunctionName!;
        var argType = e.Argument?.GetType();
        var comps = GameObject.Components;
        var found = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var handler = s_handlers.GetOrAdd((c.GetType(), name, argType), static key => FindHandler(key.Type, key.Name, key.Arg));
            if (handler is null)
            {
                continue;
            }
            found = true;
            // DoNotWrapExceptions lets the handler's own exception reach FireOne instead of a
            // TargetInvocationException. It also ends this loop, so the remaining components do
            // not get the event.
            handler.Method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, handler.TakesArgument ? e.Arguments : null, null);
        }
        if (!found)
        {
            Warn(name, $"Animation event '{name}' on '{Name}' has no receiver.");
        }
    }

    /// <summary>
    /// Walks from the concrete type up to, but not into, Component. DeclaredOnly at each level also
    /// finds private methods of base classes, which a lookup on the derived type would leave out.
    /// For an event with an argument, a one-parameter method that accepts it wins, even from a base
    /// class, over a parameterless one on a derived class, which is only the fallback.
    /// </summary>
    private static Handler? FindHandler(Type type, string name, Type? argType)
    {
        MethodInfo? withoutArgument = null;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    if (argType is null)
                    {
                        return new Handler(m, false);
                    }
                    withoutArgument ??= m;
                }
                else if (ps.Length == 1 && argType is not null && ps[0].ParameterType.IsAssignableFrom(argType))
                {
                    return new Handler(m, true);
                }
            }
        }
        return withoutArgument is null ? null : new Handler(withoutArgument, false);
    }

    private sealed record Handler(MethodInfo Method, bool TakesArgument);
}
