using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Animation;

/// <summary>Runs an <see cref="AnimatorController"/>: holds the current state and the parameter values,
/// plays the state's clip and takes transitions, driven by explicit updates.</summary>
/// <remarks>Each update first plays the current state's clip on by delta × the state's speed, then takes
/// at most one transition. Entering a state restarts its clip at time 0 and samples it at once. A trigger
/// stays set until a transition uses it or it is reset. Setting a parameter the controller does not declare
/// is logged as a warning and ignored.</remarks>
public sealed class Animator
{
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    private AnimatorState _state;

    /// <summary>An animator in the controller's first state.</summary>
    public Animator(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.States.Count == 0)
        {
            throw new ArgumentException("An animator needs at least one state", nameof(controller));
        }

        Controller = controller;
        _state = controller.States[0];
        Reset();
    }

    /// <summary>Raised after a state was entered, with its name.</summary>
    public event Action<Animator, string>? StateEntered;

    /// <summary>The definition this animator runs.</summary>
    public AnimatorController Controller { get; }

    /// <summary>The name of the current state.</summary>
    public string CurrentState => _state.Name;

    /// <summary>Seconds of clip time played in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>The fraction of the current state's clip played (counting loops; 1 at once without a clip).</summary>
    public float NormalizedTime => _state.Clip is { Length: > 0f } clip ? StateTime / clip.Length : 1f;

    /// <summary>Whether the named state is current.</summary>
    public bool IsInState(string name) => string.Equals(_state.Name, name, StringComparison.Ordinal);

    /// <summary>Sets a trigger.</summary>
    public void SetTrigger(string name) => Write(name, AnimatorParameterKind.Trigger, true);

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name) => Write(name, AnimatorParameterKind.Trigger, false);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Read(name, AnimatorParameterKind.Trigger);

    /// <summary>Sets a bool.</summary>
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterKind.Bool, value);

    /// <summary>The value of a bool (false for an unknown name, with a warning).</summary>
    public bool GetBool(string name) => Read(name, AnimatorParameterKind.Bool);

    /// <summary>Goes back to how it started: the first state at time 0, its clip sampled there, and every
    /// parameter (triggers too) at its default. No state is entered: nothing is raised.</summary>
    public void Reset()
    {
        foreach (var name in Controller.ParameterNames)
        {
            Controller.TryGetParameter(name, out _, out var defaultValue);
            _values[name] = defaultValue;
        }

        _state = Controller.States[0];
        StateTime = 0f;
        _state.Clip?.Sample(0f);
    }

    /// <summary>Jumps into a state at once, at the given fraction of its clip, without a transition.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        Enter(Controller.RequireState(state), normalizedTime);
    }

    /// <summary>Plays the current state on by deltaTime seconds and takes the first transition that holds.</summary>
    public void Update(float deltaTime)
    {
        if (float.IsFinite(deltaTime) && deltaTime > 0f)
        {
            StateTime += deltaTime * _state.Speed;
            _state.Clip?.Sample(StateTime);
        }

        foreach (var transition in Controller.Transitions.Where(t => t.From is null)
                     .Concat(Controller.Transitions.Where(t => t.From == _state.Name)))
        {
            if (!Holds(transition))
            {
                continue;
            }

            foreach (var (name, kind, _) in transition.Conditions)
            {
                if (kind == AnimatorParameterKind.Trigger)
                {
                    _values[name] = false;
                }
            }

            Enter(Controller.RequireState(transition.To), 0f);
            return;
        }
    }

    private bool Holds(AnimatorTransition transition)
    {
        if (transition.From is null && !transition.CanTransitionToSelf && transition.To == _state.Name)
        {
            return false;
        }

        if (transition.ExitTime is { } exit && NormalizedTime < exit)
        {
            return false;
        }

        return transition.Conditions.All(c => _values[c.Name] == c.Value);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        StateTime = state.Clip is { } clip ? normalizedTime * clip.Length : 0f;
        state.Clip?.Sample(StateTime);
        StateEntered?.Invoke(this, state.Name);
    }

    private void Write(string name, AnimatorParameterKind kind, bool value)
    {
        if (Check(name, kind))
        {
            _values[name] = value;
        }
    }

    private bool Read(string name, AnimatorParameterKind kind) => Check(name, kind) && _values[name];

    private bool Check(string name, AnimatorParameterKind kind)
    {
        if (name is not null && Controller.TryGetParameter(name, out var actual, out _) && actual == kind)
        {
            return true;
        }

        Log.Warning($"The animator has no {kind.ToString().ToLowerInvariant()} {name}");
        return false;
    }
}
