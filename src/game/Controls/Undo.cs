using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;

namespace HexCrowns.Game.Controls;

/// <summary>Undo: leaves the map's view mode, reloads the turn's snapshot, closes the panels.</summary>
public sealed class Undo : GameControl
{
    /// <summary>The map's view modes.</summary>
    public StateMachine? ViewModes { get; set; }

    /// <summary>Raised to close the HUD's panels.</summary>
    public ScriptableEvent? ClosePanelsEvent { get; set; }

    /// <inheritdoc />
    public override void Click()
    {
        if (GameController is not { } controller)
        {
            return;
        }

        ViewModes?.LeaveState();
        controller.RevertChanges();
        ClosePanelsEvent?.Invoke();
    }
}
