using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.StateMachines;

/// <summary>A finite-state machine made of components: it owns a list of <see cref="BaseState"/>s, of
/// which at most one is current, and announces every change of the current state.</summary>
/// <remarks>
/// With <see cref="AutoFillStates"/> the states are the <see cref="BaseState"/> components on the
/// machine's object and its active descendants, depth first, collected when the machine is created. The
/// machine initialises them when it starts (a machine without states switches itself off) and leaves
/// its state when it is destroyed. No state is current until the first <see cref="GoToState"/>.
/// Subclasses extend <see cref="OnCreate"/>, <see cref="OnStart"/> and <see cref="OnDestroy"/> and call
/// the base. Main thread only.
/// </remarks>
[ExecutionOrder(ExecutionOrders.STATE_MACHINE)]
public class StateMachine : Component
{
    private readonly List<BaseState> _states = [];
    private BaseState? _gameState;
    // The state whose OnEnter ran and whose OnExit has not: while a change is under way (the old state
    // exiting) it differs from the current state, and a change made from inside that exit must not exit
    // a state that was never entered.
    private BaseState? _entered;
    private long _changes;

    /// <summary>Raised with the machine after every change of the current state.</summary>
    public event Action<StateMachine>? StateChanged;

    /// <summary>When true (the default), the states are collected from the hierarchy when the machine is
    /// created; when false, scene-building code sets them with <see cref="SetStates"/>.</summary>
    public bool AutoFillStates { get; set; } = true;

    /// <summary>The states, in order.</summary>
    public IReadOnlyList<BaseState> States => _states;

    /// <summary>The current state, or null; a state whose component has been destroyed counts as none.</summary>
    public BaseState? GameState => _gameState.IsAlive() ? _gameState : null;

    /// <summary>Sets the states of a machine that does not fill them itself, in order.</summary>
    public void SetStates(IEnumerable<BaseState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        _states.Clear();
        _states.AddRange(states.Where(s => s is not null));
    }

    /// <summary>Makes <paramref name="state"/> current (null: no state is current): the old state's
    /// <see cref="BaseState.OnExit"/> runs, then the new state's <see cref="BaseState.OnEnter"/>, then
    /// <see cref="StateChanged"/> is raised. Going to the current state does nothing.</summary>
    /// <remarks>The current state changes before either callback runs, so while the old state exits
    /// <see cref="GameState"/> already names the new one. A failing exit or entry is logged and the change
    /// goes on; a failing <see cref="StateChanged"/> subscriber reaches the caller. A state destroyed
    /// meanwhile counts as none and is not asked to exit. When a callback changes the state again, that
    /// inner change completes the work (entry and announcement) and this one stops.</remarks>
    public void GoToState(BaseState? state)
    {
        if (!state.IsAlive())
        {
            state = null;
        }

        if (ReferenceEquals(state, GameState))
        {
            return;
        }

        var change = ++_changes;
        _gameState = state;
        var leaving = _entered;
        _entered = null;
        if (leaving.IsAlive())
        {
            Call(leaving, static s => s.Exit(), "exit");
        }

        if (change != _changes)
        {
            return;
        }

        if (GameState is { } entering)
        {
            _entered = entering;
            Call(entering, static s => s.Enter(), "enter");
            if (change != _changes)
            {
                return;
            }
        }

        StateChanged?.Invoke(this);
    }

    /// <summary>Goes to the first state of type T and returns it; logs an error and changes nothing when
    /// there is none.</summary>
    public T? GoToState<T>() where T : BaseState
    {
        if (!TryGetState<T>(out var state))
        {
            Log.Error("State " + typeof(T).Name + " not found");
            return null;
        }

        GoToState(state);
        return state;
    }

    /// <summary>The first state of type T in list order, with true; null and false when there is none.</summary>
    public bool TryGetState<T>(out T state) where T : BaseState
    {
        foreach (var candidate in _states)
        {
            if (candidate is T typed && typed.IsAlive())
            {
                state = typed;
                return true;
            }
        }

        state = null!;
        return false;
    }

    /// <summary>Leaves the current state, so that none is current.</summary>
    public void LeaveState() => GoToState(null);

    /// <summary>Collects the states from the hierarchy when <see cref="AutoFillStates"/> is set.</summary>
    protected override void OnCreate()
    {
        if (!AutoFillStates)
        {
            return;
        }

        _states.Clear();
        _states.AddRange(Owner.GetComponentsInChildren<BaseState>(includeInactive: false));
    }

    /// <summary>Initialises every state in order; a machine without states switches itself off. A failing
    /// initialisation stops the rest.</summary>
    protected override void OnStart()
    {
        if (_states.Count == 0)
        {
            Enabled = false;
            return;
        }

        foreach (var state in _states.ToArray())
        {
            state.Initialize(this);
        }
    }

    /// <summary>Leaves the current state.</summary>
    protected override void OnDestroy() => GoToState(null);

    private static void Call(BaseState state, Action<BaseState> callback, string what)
    {
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The state {state.GetType().Name} on '{state.Owner.Name}' failed to {what}");
        }
    }
}
