using HexCrowns.Foundation.StateMachines;
using HexCrowns.Game;

namespace HexCrowns.MapView.Modes;

/// <summary>The map's view modes as the states of one machine, kept bound to the civilisation being
/// inspected: no mode stays open through an undo or the end of a turn.</summary>
public sealed class ViewModeStateMachine : StateMachine
{
    private GameController? _subscribed;

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        _subscribed = GameController;
        if (_subscribed is { } controller)
        {
            controller.BeforeReset += LeaveState;
            controller.BegunETS += LeaveState;
            controller.GameStarted += BindModes;
            controller.InspectedCivilisationChanged += BindModes;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is { } controller)
        {
            controller.BeforeReset -= LeaveState;
            controller.BegunETS -= LeaveState;
            controller.GameStarted -= BindModes;
            controller.InspectedCivilisationChanged -= BindModes;
            _subscribed = null;
        }

        base.OnDestroy();
    }

    // A failing mode ends the loop: the modes after it stay bound to the previous civilisation.
    private void BindModes()
    {
        if (_subscribed is not { Started: true } controller)
        {
            return;
        }

        var inspected = controller.InspectedCivilisation;
        foreach (var state in States.ToArray())
        {
            if (state is GameViewMode { IsActiveAndEnabled: true } mode)
            {
                mode.Initialize(controller, inspected);
            }
        }
    }
}
