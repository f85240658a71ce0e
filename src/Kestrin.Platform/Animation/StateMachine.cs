namespace Kestrin.Platform;

public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>
/// How a transition condition reads its parameter: Greater and Less for floats and ints, Equals and NotEquals
/// for ints, True and False for bools, Trigger for triggers (the trigger is used up when the transition is taken).
/// </summary>
public enum ConditionMode { Greater, Less, Equals, NotEquals, True, False, Trigger }

public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

public sealed record AnimatorParameter(string Name, ParameterKind Kind, float DefaultValue);

/// <summary>
/// The shape of a state machine: named parameters and layers of states joined by transitions. One machine is
/// shared by every <see cref="Animator"/> that runs it; each animator keeps its own parameter values and times.
/// Build it fully before the first animator runs it.
/// </summary>
public sealed class StateMachine
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new();
    private readonly List<AnimatorLayer> _layers = new();

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public StateMachine AddFloat(string name, float value = 0f) => AddParameter(name, ParameterKind.Float, value);
    public StateMachine AddInt(string name, int value = 0) => AddParameter(name, ParameterKind.Int, value);
    public StateMachine AddBool(string name, bool value = false) => AddParameter(name, ParameterKind.Bool, value ? 1f : 0f);
    public StateMachine AddTrigger(string name) => AddParameter(name, ParameterKind.Trigger, 0f);

    public StateMachine AddParameter(string name, ParameterKind kind, float value)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' is already defined.", nameof(name));
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, kind, value));
        return this;
    }

    /// <summary>The index of a parameter, or -1.</summary>
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Adds a layer. Layer 0 is the base; each later layer is laid over the ones before it with its weight.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name, weight, _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }
}

/// <summary>One layer of a state machine: its states, the state it starts in, and the transitions from any state.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    internal AnimatorLayer(string name, float weight, int index)
    {
        Name = name;
        Weight = weight;
        Index = index;
    }

    public string Name { get; }
    public int Index { get; }

    /// <summary>How strongly the layer lies over the ones below, 0 to 1 (each animator can change its own copy).</summary>
    public float Weight { get; set; }

    /// <summary>Bone paths this layer drives, each with everything below it ("Hips/Spine" for the upper body). Empty: every bone.</summary>
    public List<string> Mask { get; } = new();

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Adds a state. Without <paramref name="loop"/>, it loops when its motion is a looping clip or a blend tree.</summary>
    public AnimatorState AddState(string name, Motion? motion = null, bool? loop = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, motion, _states.Count)
        {
            Loop = loop ?? motion switch { AnimationClip c => c.IsLooping, BlendTree1D => true, _ => false },
        };
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorState State(string name) => FindState(name) ?? throw new ArgumentException($"Layer '{Name}' has no state '{name}'.", nameof(name));

    public AnimatorTransition AddTransition(string from, string to) => State(from).AddTransition(State(to));

    /// <summary>A transition that can be taken from whatever state the layer is in (checked before the state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, State(to));
        _anyState.Add(t);
        return t;
    }
}

/// <summary>A state: what it plays, how fast, whether it loops, where it can go next, and the hooks told about it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, Motion? motion, int index)
    {
        Name = name;
        Motion = motion;
        Index = index;
    }

    public string Name { get; }
    public int Index { get; }

    /// <summary>A clip or a blend tree; none leaves the bones to the layers below (or rest, on the base layer).</summary>
    public Motion? Motion { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by; none when empty.</summary>
    public string SpeedParameter { get; set; } = "";

    /// <summary>Runs round again at the end; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>No transition from "any state" leaves this state (deaths).</summary>
    public bool IgnoresAnyState { get; set; }

    /// <summary>Hooks every animator running this machine calls; see also <see cref="Animator.AddStateHook"/> for one animator's own.</summary>
    public List<IStateHook> Hooks { get; } = new();

    /// <summary>Transitions out of this state, tried in order after the layer's any-state transitions.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, to);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state (or any state) to another. It is taken when every condition holds and, with an exit time,
/// once the state has played that far (as a fraction of its length; in a looping state below 1, at that point of
/// each loop). The two states then blend over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<TransitionCondition> Conditions { get; } = new();
    public float? ExitTime { get; set; }
    public float Duration { get; set; } = 0.2f;

    /// <summary>For any-state transitions: whether it may restart the state it leads to while already in it.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}

/// <summary>What a layer is playing, as its hooks and callers see it.</summary>
public readonly struct StateInfo
{
    public StateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    /// <summary>The state's name; empty when there is no state.</summary>
    public string Name { get; }

    /// <summary>How far it has played as a fraction of its length; past 1 after a loop (1.5 is halfway through the second).</summary>
    public float NormalizedTime { get; }

    /// <summary>The length of one pass in seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => Name == name;

    public override string ToString() => $"{Name} @{NormalizedTime:0.###}";
}

/// <summary>
/// Told when an animator enters, updates and leaves a state it is registered on. Implement only what is needed;
/// components and plain objects both can be hooks. Order: entering a state (when a transition into it starts)
/// comes before leaving the state it came from (when the blend ends, at once for a jump); every evaluation updates
/// the current state and, while blending, the next one.
/// </summary>
public interface IStateHook
{
    void OnStateEnter(Animator animator, StateInfo state, int layer) { }
    void OnStateUpdate(Animator animator, StateInfo state, int layer) { }
    void OnStateExit(Animator animator, StateInfo state, int layer) { }
}

/// <summary>
/// A hook shared by one or more states that reports going into the first of them and coming out of the last:
/// moving from one of its states straight to another (or restarting one) does not flicker it off.
/// </summary>
public sealed class StateToggle : IStateHook
{
    private int _inside;

    /// <summary>Called with true on the way in and false on the way out.</summary>
    public Action<Animator, bool>? Changed { get; set; }

    public bool IsInside => _inside > 0;

    void IStateHook.OnStateEnter(Animator animator, StateInfo state, int layer)
    {
        if (_inside++ == 0) Changed?.Invoke(animator, true);
    }

    void IStateHook.OnStateExit(Animator animator, StateInfo state, int layer)
    {
        if (_inside == 0) return;
        if (--_inside == 0) Changed?.Invoke(animator, false);
    }
}
