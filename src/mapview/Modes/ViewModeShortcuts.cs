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

/// <summary>The view modes of a gameplay scene and what they show with.</summary>
/// <param name="Machine">The machine holding the modes.</param>
/// <param name="Expand">The expansion mode.</param>
/// <param name="ExpandHighlight">The dimming of the map while the expansion mode is open.</param>
/// <param name="Popup">The price popup of the purchase markers.</param>
/// <param name="Shortcuts">The keyboard entry, none without a keyboard.</param>
public sealed record ViewModeObjects(
    ViewModeStateMachine Machine,
    ExpandViewMode Expand,
    StateHighlight ExpandHighlight,
    Purchase.PopupHexInfoAtBuy Popup,
    ViewModeShortcuts? Shortcuts);
