using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrion.Platform.Animation;

/// <summary>
/// Plays state machines of clips on its object. How to use it:
/// <code>
/// // 1. Clips pose the model: a sampling function, keyframed curves by child path, or both.
/// var swing = new AnimationClip("Swing", length: 0.5f, loop: true,
///     sample: (root, t) => root.Transform.Find("Arm")!.LocalRotation = MathX.Euler(t * 360, 0, 0));
/// var walk = new AnimationClip("Walk", 1f, loop: true)
///     .AnimatePosition("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 0.1f, 0)), (1f, Vector3.Zero))
///     .AddEvent(0.5f, "FootStep");                  // calls FootStep() on every component of the object that has it
/// var intro = new AnimationClip("Intro", 2f).AddEvent(1f, () => ready = true);   // or a plain action
///
/// // 2. A controller (shared, like an asset): layers of named states and transitions.
/// var controller = new AnimatorController();
/// var layer = controller.AddLayer();               // layer 0; the first state added is the default one
/// var introState = layer.AddState("Intro State", intro);
/// var walkState = layer.AddState("Walk State", walk).WithSpeed(1f, parameter: "Speed"); // rate × float "Speed"
/// var mineState = layer.AddState("Mining State", swing);
/// introState.AddTransition(walkState).WithExitTime(1f);                   // when the intro has played once
/// layer.AddAnyStateTransition(walkState).WhenTrigger("Walk Trigger");     // from whatever state is current
/// walkState.AddTransition(mineState).WhenFloat("Dig", AnimatorCompare.Greater, 0.5f);
///
/// // 3. The component.
/// var animator = go.AddComponent&lt;Animator&gt;(a => a.Controller = controller);
/// animator.SetTrigger("Walk Trigger");  animator.SetFloat("Speed", 0.7f);
/// animator.Play("Mining State", 0, 0.25f);      // jump there now, at a normalized time
/// if (animator.GetCurrentStateInfo(0).IsName("Mining State")) { ... }
/// animator.Speed = 2f;  animator.Enabled = false; // a disabled animator (or inactive object) does not advance
/// </code>
/// Time: every frame, after Update hooks, routines and tweens, the animation system advances each enabled animator
/// on an active object by the frame's game seconds (<see cref="Clock.DeltaTime"/>, so time scale 0 freezes it;
/// <see cref="UseUnscaledTime"/> takes real seconds) times <see cref="Speed"/>, the state's
/// <see cref="AnimatorState.Speed"/> and its speed parameter. Negative rates count as 0.
/// <para>One advance, layer by layer in index order, each layer:</para>
/// <list type="number">
/// <item>time: the normalized time grows by seconds × rate / clip length. The first advance after a
/// <see cref="Play"/> does not add time: it shows exactly the requested moment. Playing the current state at a
/// later moment is a pass from where it was (its events in between fire), so a routine that plays a state at a
/// growing moment every frame drives it by hand; playing another state, or an earlier moment, enters it afresh.</item>
/// <item>pose: the clip is sampled at the new time (looping clips wrap, others hold their last pose while the
/// normalized time keeps growing past 1).</item>
/// <item>events: every event whose moment lies after the old time and at or before the new one fires, in time
/// order; a looping clip fires each of its loops passed, so a frame that skips over a moment or a whole loop still
/// fires each moment exactly once per pass. On the first advance of a state (entered by Play or a transition) the
/// old time counts too, so an event at the starting moment fires. If an event changes the state or disables the
/// animator, the rest of that layer's events and transitions wait for the next advance.</item>
/// <item>transitions: the layer's from-any-state transitions first, then the current state's own, in the order they
/// were added; the first whose conditions hold (and whose exit time is reached) is taken at once: its triggers are
/// consumed, the target state starts at the transition's offset and is posed there. At most one transition per layer
/// per advance; the new state's events start firing at the next advance.</item>
/// </list>
/// Play, SetTrigger and the other calls take effect at once for <see cref="GetCurrentStateInfo"/>; the pose follows
/// at the next advance. Disabling keeps the state and the parameters; triggers stay set until a transition uses
/// them or <see cref="ResetTrigger"/>. Unknown states are logged as warnings, unknown parameters read as 0 / false.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), Handler?> s_handlers = new();

    private AnimatorController? _controller;
    private LayerRuntime[]? _layers;
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private Dictionary<AnimationClip, Transform?[]> _bindings = new();
    private HashSet<string>? _warned;
    private AnimationSystem? _system;
    private float _speed = 1f;

    internal int SystemSlot = -1;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }
            _controller = value;
            if (_layers is not null)
            {
                foreach (var l in _layers)
                {
                    l.Generation++; // stops an advance that is firing this layer's events
                }
            }
            _layers = null;
            _bindings.Clear();
        }
    }

    /// <summary>Multiplies the rate of every layer; negative counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Advance on real seconds (menus animated while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    protected internal override void OnEnable()
    {
        _system = World.GetService(static _ => new AnimationSystem());
        _system.Register(this);
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    protected internal override void OnCloned()
    {
        _floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        _flags = new Dictionary<string, bool>(_flags, StringComparer.Ordinal);
        _bindings = new Dictionary<AnimationClip, Transform?[]>();
        _layers = null;
        _warned = null;
        _system = null;
        SystemSlot = -1;
    }

    // ---- parameters ------------------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _flags[name] = value;

    public bool GetBool(string name) => _flags.GetValueOrDefault(name);

    /// <summary>Stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => _flags[name] = true;

    public void ResetTrigger(string name) => _flags[name] = false;

    // ---- states ----------------------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var layers = Runtime();
        if (layers is null || (uint)layer >= (uint)layers.Length)
        {
            return default;
        }
        var l = layers[layer];
        return new AnimatorStateInfo(l.State, (float)l.Time, l.State is null ? 0 : RateOf(l.State));
    }

    public bool HasState(int layer, string stateName)
    {
        var c = _controller;
        return c is not null && (uint)layer < (uint)c.Layers.Count && c.Layers[layer].FindState(stateName) is not null;
    }

    /// <summary>
    /// Switches <paramref name="layer"/> (-1: the first layer that has the state) to <paramref name="stateName"/> at
    /// <paramref name="normalizedTime"/>. Without a time, a state that is already current goes on where it is and
    /// another starts at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var layers = Runtime();
        var c = _controller;
        if (layers is null || c is null)
        {
            Warn("Play", $"Animator on '{Name}' has no controller; cannot play '{stateName}'.");
            return;
        }
        AnimatorState? state = null;
        if (layer < 0)
        {
            for (var i = 0; i < c.Layers.Count && state is null; i++)
            {
                state = c.Layers[i].FindState(stateName);
                layer = i;
            }
        }
        else if (layer < c.Layers.Count)
        {
            state = c.Layers[layer].FindState(stateName);
        }
        if (state is null)
        {
            Warn(stateName, $"Animator on '{Name}': no state '{stateName}' on layer {layer}.");
            return;
        }
        var l = layers[layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.State == state)
            {
                return;
            }
            normalizedTime = 0;
        }
        if (float.IsNaN(normalizedTime))
        {
            normalizedTime = 0;
        }
        if (l.State == state && normalizedTime >= l.Time)
        {
            // Forward in the current state: a pass, so the events in between fire at the next advance.
            if (!l.JustPlayed)
            {
                l.PlayedFrom = l.Time;
            }
            l.Time = normalizedTime;
        }
        else
        {
            Enter(l, state, normalizedTime);
            l.PlayedFrom = l.Time;
        }
        l.JustPlayed = true;
    }

    // ---- advancing -------------------------------------------------------------------------------------------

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
            handler.Method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, handler.TakesArgument ? e.Arguments : null, null);
        }
        if (!found)
        {
            Warn(name, $"Animation event '{name}' on '{Name}' has no receiver.");
        }
    }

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

    private bool Holds(AnimatorTransition t, AnimatorState state, double prev, double now, bool fresh)
    {
        if (t.ExitTime is { } exit)
        {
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
            if (conditions[i].Kind == AnimatorConditionKind.Trigger)
            {
                _flags[conditions[i].Parameter] = false;
            }
        }
        Enter(l, t.To, t.Offset);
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
            _bindings.Remove(clip);
            Sample(state, normalizedTime);
            return;
        }
        clip.SampleAt(GameObject, (float)local, bound);
    }

    /// <summary>Looks the curves' child paths up again (after the hierarchy under the animator changed).</summary>
    public void Rebind() => _bindings.Clear();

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
                layers[i] = new LayerRuntime { State = c.Layers[i].DefaultState, Fresh = true };
            }
            _layers = layers;
        }
        return _layers;
    }

    private void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key))
        {
            GameObject.World.Log.Warning(message, nameof(Animator));
        }
    }

    private sealed class LayerRuntime
    {
        public AnimatorState? State;
        public double Time;
        public bool Fresh;
        public bool JustPlayed;
        public double PlayedFrom;
        public int Generation;
    }
}
