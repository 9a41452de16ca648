namespace HexCrowns.Platform.Animation;

/// <summary>The two kinds of animator parameter.</summary>
public enum AnimatorParameterKind
{
    /// <summary>Set by a call and used up by the first transition it lets through.</summary>
    Trigger,

    /// <summary>A flag that stays as set.</summary>
    Bool,
}

/// <summary>One state of an animator: a clip played at a speed (a state without a clip holds still).</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed);

/// <summary>The definition of a small animation state machine: parameters, states and transitions.</summary>
/// <remarks>The first state added is where an animator starts. Transitions are tried in the order they
/// were added, those from any state before those from the current one; the first whose conditions hold is
/// taken, at most one per update. A definition may be shared by several animators.</remarks>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterKind Kind, bool Default)> _parameters =
        new(StringComparer.Ordinal);

    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _stateOrder = [];
    private readonly List<AnimatorTransition> _transitions = [];

    /// <summary>The states in the order they were added; the first is the default.</summary>
    public IReadOnlyList<AnimatorState> States => _stateOrder;

    /// <summary>The transitions in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Declares a trigger parameter.</summary>
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, false);

    /// <summary>Declares a bool parameter with its starting value.</summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        AddParameter(name, AnimatorParameterKind.Bool, defaultValue);

    /// <summary>Adds a state; the first one added is where animators start.</summary>
    public AnimatorController AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(name, clip, speed);
        if (!_states.TryAdd(name, state))
        {
            throw new ArgumentException($"The animator already has a state {name}", nameof(name));
        }

        _stateOrder.Add(state);
        return this;
    }

    /// <summary>Adds a transition from one state to another; give it conditions and an exit time.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        RequireState(from);
        return Add(new AnimatorTransition(this, from, RequireState(to).Name));
    }

    /// <summary>Adds a transition that may be taken from whatever state is current.</summary>
    public AnimatorTransition AddTransitionFromAny(string to) =>
        Add(new AnimatorTransition(this, null, RequireState(to).Name));

    internal bool TryGetParameter(string name, out AnimatorParameterKind kind, out bool defaultValue)
    {
        if (_parameters.TryGetValue(name, out var parameter))
        {
            kind = parameter.Kind;
            defaultValue = parameter.Default;
            return true;
        }

        kind = default;
        defaultValue = false;
        return false;
    }

    internal IEnumerable<string> ParameterNames => _parameters.Keys;

    internal AnimatorState RequireState(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return _states.TryGetValue(name, out var state)
            ? state
            : throw new ArgumentException($"Unknown animator state {name}", nameof(name));
    }

    internal void RequireParameter(string name, AnimatorParameterKind kind)
    {
        if (!TryGetParameter(name, out var actual, out _) || actual != kind)
        {
            throw new ArgumentException($"Unknown animator {kind.ToString().ToLowerInvariant()} {name}", nameof(name));
        }
    }

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_parameters.TryAdd(name, (kind, defaultValue)))
        {
            throw new ArgumentException($"The animator already has a parameter {name}", nameof(name));
        }

        return this;
    }

    private AnimatorTransition Add(AnimatorTransition transition)
    {
        _transitions.Add(transition);
        return transition;
    }
}

/// <summary>A transition of an animator: where from (any state when null), where to, and when.</summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<(string Name, AnimatorParameterKind Kind, bool Value)> _conditions = [];

    internal AnimatorTransition(AnimatorController controller, string? from, string to)
    {
        _controller = controller;
        From = from;
        To = to;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public string? From { get; }

    /// <summary>The state it enters.</summary>
    public string To { get; }

    /// <summary>The fraction of the current state's clip that must have played, when required.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Whether a transition from any state may re-enter the state that is current.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<(string Name, AnimatorParameterKind Kind, bool Value)> Conditions => _conditions;

    /// <summary>Requires the trigger to be set; taking the transition uses it up.</summary>
    public AnimatorTransition WhenTrigger(string name)
    {
        _controller.RequireParameter(name, AnimatorParameterKind.Trigger);
        _conditions.Add((name, AnimatorParameterKind.Trigger, true));
        return this;
    }

    /// <summary>Requires the bool to have the given value.</summary>
    public AnimatorTransition WhenBool(string name, bool value)
    {
        _controller.RequireParameter(name, AnimatorParameterKind.Bool);
        _conditions.Add((name, AnimatorParameterKind.Bool, value));
        return this;
    }

    /// <summary>Requires the current state to have played the given fraction of its clip (1 = its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Lets a transition from any state re-enter the current state.</summary>
    public AnimatorTransition AllowTransitionToSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}
