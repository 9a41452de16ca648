using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>The keyboard's way into the view modes: F opens or closes the expansion mode, Escape leaves the
/// current mode; only while the player may act (the game started, no turn ending, nothing holding the game).</summary>
public sealed class ViewModeShortcuts : Component
{
    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The view modes.</summary>
    public ViewModeStateMachine? Machine { get; set; }

    /// <summary>The expansion mode.</summary>
    public ExpandViewMode? Expand { get; set; }

    /// <summary>The keyboard.</summary>
    public IShortcutInput? Input { get; set; }

    /// <summary>Opens the expansion mode, or closes it when it is open.</summary>
    public void ToggleExpansion()
    {
        if (Expand is not { } expand || Machine is not { } machine)
        {
            return;
        }

        if (expand.InState)
        {
            machine.LeaveState();
        }
        else
        {
            machine.GoToState(expand);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameController is not { Started: true, AdvancingRound: false, IsPaused: false, IsRewardingPlayer: false } || Input is not { } input)
        {
            return;
        }

        if (input.WasPressed(ShortcutKey.F) && !input.IsControlHeld)
        {
            ToggleExpansion();
        }
        else if (input.WasPressed(ShortcutKey.Escape))
        {
            Machine?.LeaveState();
        }
    }
}
