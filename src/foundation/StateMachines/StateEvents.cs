using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.StateMachines;

/// <summary>Turns a state's entering and leaving into the callbacks that scene-building code wires to
/// <see cref="Enter"/> and <see cref="Exit"/>.</summary>
/// <remarks>While enabled it raises <see cref="Enter"/> each time <see cref="State"/> is entered and
/// <see cref="Exit"/> each time it is left; with <see cref="CheckWhenEnabled"/> it also raises one of the
/// two when it is enabled, by the state at that moment. A failing callback is logged and the others
/// still run.</remarks>
public sealed class StateEvents : Component
{
    private BaseState? _watched;

    /// <summary>Callbacks for the state being entered.</summary>
    public event Action? Enter;

    /// <summary>Callbacks for the state being left.</summary>
    public event Action? Exit;

    /// <summary>The state watched.</summary>
    public BaseState? State { get; set; }

    /// <summary>When true (the default), the relay handles the state once whenever it is enabled.</summary>
    public bool CheckWhenEnabled { get; set; } = true;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (State is null)
        {
            Log.Error($"{this} has no state to watch");
            return;
        }

        _watched = State;
        _watched.StateChanged += Handle;
        if (CheckWhenEnabled)
        {
            Handle(_watched);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_watched is not null)
        {
            _watched.StateChanged -= Handle;
            _watched = null;
        }
    }

    private void Handle(BaseState state)
    {
        if (state.InState)
        {
            Enter.SafeInvoke();
        }
        else
        {
            Exit.SafeInvoke();
        }
    }
}
