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
public sealed partial class Animator : Component
{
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
