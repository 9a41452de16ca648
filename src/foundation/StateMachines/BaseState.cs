using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.StateMachines;

/// <summary>A state of a <see cref="StateMachine"/>: a component that the machine enters and leaves. It
/// announces both through <see cref="StateChanged"/>.</summary>
/// <remarks>Subclasses that override <see cref="OnEnter"/>, <see cref="OnExit"/> or
/// <see cref="Initialize"/> call the base, so that the machine is stored and the event still fires.</remarks>
public abstract class BaseState : Component
{
    private StateMachine? _stateMachine;

    /// <summary>Raised with the state itself when it is entered and when it is left; read
    /// <see cref="InState"/> to tell which.</summary>
    public event Action<BaseState>? StateChanged;

    /// <summary>The owning machine; null until <see cref="Initialize"/>.</summary>
    public StateMachine? StateMachine => _stateMachine;

    /// <summary>True when the state has a machine and is that machine's current state.</summary>
    public bool InState => _stateMachine is { } machine && ReferenceEquals(machine.GameState, this);

    /// <summary>True when the state has a machine and is not its current state.</summary>
    public bool CanChange() => _stateMachine is not null && !InState;

    /// <summary>Makes this state current, unless it has no machine or already is.</summary>
    public void GoToThisState()
    {
        if (CanChange())
        {
            _stateMachine!.GoToState(this);
        }
    }

    /// <summary>Asks the machine to go to another state (null leaves the current one); nothing without a
    /// machine.</summary>
    public void GoToState(BaseState? state) => _stateMachine?.GoToState(state);

    /// <summary>Asks the machine to go to its first state of type T; null without a machine or such a state.</summary>
    public T? GoToState<T>() where T : BaseState => _stateMachine?.GoToState<T>();

    /// <summary>Binds the state to its machine; called by the machine when it starts.</summary>
    public virtual void Initialize(StateMachine machine) => _stateMachine = machine;

    /// <summary>The machine's way in to <see cref="OnEnter"/>.</summary>
    internal void Enter() => OnEnter();

    /// <summary>The machine's way in to <see cref="OnExit"/>.</summary>
    internal void Exit() => OnExit();

    /// <summary>Called when the state becomes current; the base raises <see cref="StateChanged"/>.</summary>
    protected virtual void OnEnter() => StateChanged?.Invoke(this);

    /// <summary>Called when the state stops being current; the base raises <see cref="StateChanged"/>.</summary>
    protected virtual void OnExit() => StateChanged?.Invoke(this);
}
