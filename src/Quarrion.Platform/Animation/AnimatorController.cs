namespace Quarrion.Platform.Animation;

/// <summary>
/// The state machines of an animator, shared by every animator that uses it (like an asset): layers, each with
/// named states and transitions. Build it once, hand it to any number of <see cref="Animator"/>s.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorLayer AddLayer(string name = "Base Layer")
    {
        var layer = new AnimatorLayer(name, _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>One state machine. The first state added is the default one unless <see cref="DefaultState"/> is set.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyState = new();

    internal AnimatorLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    public int Index { get; }

    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions checked before the current state's own, whatever the current state is.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name))
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }
        var state = new AnimatorState(name, clip, this);
        _states.Add(state);
        _byName[name] = state;
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A transition taken from whatever state is current (not into itself unless allowed).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        CheckOwn(to);
        var t = new AnimatorTransition(null, to);
        _anyState.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Layer != this)
        {
            throw new ArgumentException($"State '{state.Name}' belongs to another layer.", nameof(state));
        }
    }
}

/// <summary>A named state playing one clip (or none: an empty state of one second).</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, AnimatorLayer layer)
    {
        Name = name;
        Clip = clip;
        Layer = layer;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public AnimatorLayer Layer { get; }

    /// <summary>Rate of this state, times the animator's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>When set, the float parameter of this name multiplies the state's rate (a walk driven by speed).</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Seconds of one pass of the clip; an empty state lasts one second.</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool Loop => Clip?.Loop ?? false;

    public AnimatorState WithSpeed(float speed, string? parameter = null)
    {
        Speed = speed;
        SpeedParameter = parameter;
        return this;
    }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        Layer.CheckOwn(to);
        var t = new AnimatorTransition(this, to);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => $"state '{Name}'";
}

public enum AnimatorCompare
{
    Greater,
    Less,
}

/// <summary>What a transition waits for: a trigger, a float against a threshold, or a bool.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, string Parameter, float Threshold = 0)
{
    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionKind.Trigger, name);
}

public enum AnimatorConditionKind
{
    Trigger,
    Greater,
    Less,
    IfTrue,
    IfFalse,
}

/// <summary>
/// A move to another state of the layer, taken at once (no cross-fade) when all its conditions hold and, if it has
/// one, its exit time has been reached. The triggers it tests are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>
    /// Normalized time of the source state from which the transition may be taken. Below 1 on a looping state it
    /// is checked on every loop (the moment must be crossed); otherwise once the time has reached it.
    /// </summary>
    public float? ExitTime { get; set; }

    /// <summary>Normalized time at which the target state starts.</summary>
    public float Offset { get; set; }

    /// <summary>Only for transitions from any state: whether it may re-enter the state that is already current.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string trigger)
    {
        _conditions.Add(new AnimatorCondition(AnimatorConditionKind.Trigger, trigger));
        return this;
    }

    public AnimatorTransition WhenFloat(string parameter, AnimatorCompare compare, float threshold)
    {
        _conditions.Add(new AnimatorCondition(compare == AnimatorCompare.Greater ? AnimatorConditionKind.Greater : AnimatorConditionKind.Less, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        _conditions.Add(new AnimatorCondition(value ? AnimatorConditionKind.IfTrue : AnimatorConditionKind.IfFalse, parameter));
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any State"} -> {To.Name}";
}
