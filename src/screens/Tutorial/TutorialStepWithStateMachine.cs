using HexCrowns.Foundation.StateMachines;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Units;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when the map's view-mode machine changes to a mode of the target kind, and the
/// kind's extra condition holds.</summary>
public class TutorialStepWithStateMachine : TutorialStep
{
    // The view modes by target.
    private static readonly Dictionary<States, Type> ModeTypes = new()
    {
        [States.Expand] = typeof(ExpandViewMode),
        [States.Yield] = typeof(YieldViewMode),
        [States.Power] = typeof(PowerViewMode),
        [States.Combined] = typeof(CombinedPowerMode),
        [States.Units] = typeof(UnitViewMode),
        [States.Wealth] = typeof(Hud.Tabs.WealthViewMode),
        [States.Upgrade] = typeof(Hud.Tabs.UpgradeViewMode),
    };

    private StateMachine? _subscribed;

    /// <summary>The kinds of view mode a step can wait for.</summary>
    public enum States
    {
        /// <summary>Any change, leaving every mode included.</summary>
        Any = 0,

        /// <summary>The expansion mode.</summary>
        Expand = 1,

        /// <summary>The yield view.</summary>
        Yield = 2,

        /// <summary>The power view, or a mode derived from it.</summary>
        Power = 3,

        /// <summary>The combined power view.</summary>
        Combined = 4,

        /// <summary>The unit mode.</summary>
        Units = 5,

        /// <summary>The wealth mode.</summary>
        Wealth = 6,

        /// <summary>The upgrade mode.</summary>
        Upgrade = 7,
    }

    /// <summary>The kind of mode waited for.</summary>
    public States TargetState { get; set; }

    /// <summary>The machine; the scene's view-mode machine when none is set.</summary>
    public StateMachine? StateMachine { get; set; }

    /// <summary>Whether the machine's new state matches the target: any change for <see cref="States.Any"/> (and
    /// for values of no kind), else a current mode of the target's kind or one derived from it.</summary>
    public static bool Matches(States target, BaseState? state)
    {
        if (target is < States.Expand or > States.Upgrade)
        {
            return true;
        }

        return state is not null && ModeTypes.TryGetValue(target, out var type) && type.IsInstanceOfType(state);
    }

    /// <summary>A further condition of the kind, asked on a matching change; true in the base.</summary>
    protected virtual bool CheckForExtraCondition() => true;

    /// <inheritdoc />
    protected override void Listen()
    {
        StateMachine ??= Owner.Scene.FindFirst<ViewModeStateMachine>();
        _subscribed = StateMachine;
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.StateChanged += OnStateChanged;

        // A player who opened the mode while reading the step before has done what this step asks.
        if (TargetState is >= States.Expand and <= States.Upgrade && Matches(TargetState, _subscribed.GameState) && CheckForExtraCondition())
        {
            CompleteStep();
        }
    }

    /// <inheritdoc />
    protected override void StopListening()
    {
        if (_subscribed is not null)
        {
            _subscribed.StateChanged -= OnStateChanged;
            _subscribed = null;
        }
    }

    private void OnStateChanged(StateMachine machine)
    {
        if (Matches(TargetState, machine.GameState) && CheckForExtraCondition())
        {
            CompleteStep();
        }
    }
}
