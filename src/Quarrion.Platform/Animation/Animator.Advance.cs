/*
 * Moves each layer's runtime record forward by one step and writes the resulting pose onto the
 * object. Advance gets the records from Runtime, which builds them on first need. AdvanceLayer
 * works out the new time, calls Sample and FireEvents, then asks Holds about transitions and gives
 * the first match to Take. Event handlers can call back into Play or Controller, so the layer's
 * time and flags are stored before they run, and Generation shows afterwards whether the layer was
 * re-entered.
 */
namespace Quarrion.Platform.Animation;

/// <summary>Advancing: time, pose, events, then transitions, layer by layer (the order is written on the class).</summary>
public sealed partial class Animator
{
    /// <summary>Advances every layer by <paramref name="seconds"/> (before speeds); the animation system calls it.</summary>
    public void Advance(float seconds)
    {
        var layers = Runtime();
        if (layers is null)
        {
            return;
        }
        for (var i = 0; i < layers.Length; i++)
        {
            if (i > 0 && (!IsActiveAndEnabled || !ReferenceEquals(layers, _layers)))
            {
                return; // disabled, or given another controller, by an event of an earlier layer
            }
            AdvanceLayer(layers[i], seconds);
        }
    }

    private void AdvanceLayer(LayerRuntime l, float seconds)
    {
        var state = l.State;
        if (state is null)
        {
            return;
        }
        var fresh = l.Fresh;
        // A forward Play stores its target in Time and the old position in PlayedFrom: played from
        // 0.3 to 0.8, the window is 0.3 to 0.8 and the events in it fire.
        var prev = l.JustPlayed ? l.PlayedFrom : l.Time;
        var length = state.Length;
        double now;
        if (l.JustPlayed)
        {
            now = l.Time;
        }
        else if (length <= 0)
        {
            now = Math.Max(prev, 1.0);
        }
        else
        {
            // With rate 2 and length 0.5, 0.1 seconds add 0.4. The clamp keeps now from falling
            // below prev, which the event window and the exit test rely on.
            now = prev + (Math.Max(0f, seconds * RateOf(state)) / (double)length);
        }
        l.Time = now;
        l.Fresh = false;
        l.JustPlayed = false;
        var generation = l.Generation;

        Sample(state, now);

        var clip = state.Clip;
        if (clip is not null && clip.Events.Count > 0 && (now > prev || fresh))
        {
            if (!FireEvents(l, clip, prev, now, fresh, generation))
            {
                return;
            }
        }

        var any = state.Layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.To != state || t.CanTransitionToSelf) && Holds(t, state, prev, now, fresh))
            {
                Take(l, t);
                return;
            }
        }
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], state, prev, now, fresh))
            {
                Take(l, own[i]);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t, AnimatorState state, double prev, double now, bool fresh)
    {
        if (t.ExitTime is { } exit)
        {
            // Example with exit 0.75: prev 1.7 and now 1.8 give n = 1 and u = 1.75, which was
            // crossed. The next advance, from 1.8 to 1.9, gives the same u, now behind prev, so
            // the exit waits for 2.75. An exit time of 1 or more is a plain threshold instead.
            if (state.Loop && exit < 1)
            {
                // The latest loop's exit moment at or before now must have been crossed in this advance.
                var n = Math.Floor(now - exit);
                if (n < 0)
                {
                    return false;
                }
                var u = n + exit;
                if (fresh ? u < prev : u <= prev)
                {
                    return false;
                }
            }
            else if (now < exit)
            {
                return false;
            }
        }
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // Parameters never set read as false or 0, so IfFalse holds for them. Both float tests
            // are strict, so a value equal to the threshold passes neither.
            var ok = c.Kind switch
            {
                AnimatorConditionKind.Trigger or AnimatorConditionKind.IfTrue => _flags.GetValueOrDefault(c.Parameter),
                AnimatorConditionKind.IfFalse => !_flags.GetValueOrDefault(c.Parameter),
                AnimatorConditionKind.Greater => _floats.GetValueOrDefault(c.Parameter) > c.Threshold,
                _ => _floats.GetValueOrDefault(c.Parameter) < c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Take(LayerRuntime l, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            // Triggers live in _flags, which the layers share, so one consumed here is already
            // false for later layers in the same advance.
            if (conditions[i].Kind == AnimatorConditionKind.Trigger)
            {
                _flags[conditions[i].Parameter] = false;
            }
        }
        Enter(l, t.To, t.Offset);
        // Without this the old state's pose would stay visible until the next advance.
        Sample(t.To, l.Time);
    }

    private static void Enter(LayerRuntime l, AnimatorState state, float normalizedTime)
    {
        l.State = state;
        l.Time = Math.Max(0f, normalizedTime);
        l.Fresh = true;
        l.JustPlayed = false;
        l.Generation++;
    }

    private void Sample(AnimatorState state, double normalizedTime)
    {
        var clip = state.Clip;
        if (clip is null || (clip.Sampler is null && clip.Curves.Count == 0))
        {
            return;
        }
        var length = clip.Length;
        double local;
        if (length <= 0)
        {
            local = 0;
        }
        else if (clip.Loop)
        {
            local = (normalizedTime - Math.Floor(normalizedTime)) * length;
        }
        else
        {
            local = Math.Min(normalizedTime, 1.0) * length;
        }
        // Paths are resolved once per clip; a missing child stays null in the array and is not
        // looked for again until the entry is dropped.
        if (!_bindings.TryGetValue(clip, out var bound))
        {
            bound = new Transform?[clip.Curves.Count];
            for (var i = 0; i < bound.Length; i++)
            {
                bound[i] = clip.Curves[i].Resolve(Transform);
                if (bound[i] is null)
                {
                    Warn("path " + clip.Curves[i].Path, $"Clip '{clip.Name}' animates '{clip.Curves[i].Path}', which is not under '{Name}'.");
                }
            }
            _bindings[clip] = bound;
        }
        else if (bound.Length != clip.Curves.Count)
        {
            // The curve count changed since binding. With the entry removed, the repeated call
            // rebuilds it, so the recursion goes one level deep.
            _bindings.Remove(clip);
            Sample(state, normalizedTime);
            return;
        }
        clip.SampleAt(GameObject, (float)local, bound);
    }

    /// <summary>Looks the curves' child paths up again (after the hierarchy under the animator changed).</summary>
    public void Rebind() => _bindings.Clear();

    /// <summary>
    /// An unset speed parameter reads as 0 and halts the state. The product may be negative here;
    /// AdvanceLayer clamps it.
    /// </summary>
    private float RateOf(AnimatorState state)
    {
        var rate = _speed * state.Speed;
        if (state.SpeedParameter is { } p)
        {
            rate *= _floats.GetValueOrDefault(p);
        }
        return rate;
    }

    private LayerRuntime[]? Runtime()
    {
        if (_layers is null && _controller is { } c)
        {
            var layers = new LayerRuntime[c.Layers.Count];
            for (var i = 0; i < layers.Length; i++)
            {
                // Fresh lets an event at time 0 fire on the first advance.
                layers[i] = new LayerRuntime { State = c.Layers[i].DefaultState, Fresh = true };
            }
            _layers = layers;
        }
        return _layers;
    }
}
