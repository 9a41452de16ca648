using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes at the end of a turn once the inspected civilisation owns enough hexes, of one
/// terrain or of any; land it already holds when the step starts between turns counts at once.</summary>
public sealed class TutorialStepOwnHexes : TutorialStepWithGameController
{
    /// <summary>Whether only hexes of <see cref="HexType"/> count.</summary>
    public bool CheckHexType { get; set; } = true;

    /// <summary>The terrain that counts.</summary>
    public HexType HexType { get; set; }

    /// <summary>The hexes needed.</summary>
    public int AtLeast { get; set; } = 1;

    /// <summary>The hexes of the civilisation that count.</summary>
    public int Count(CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        if (!CheckHexType)
        {
            return civ.HexState.OwnedHexes.Count;
        }

        var map = civ.SimulationEngine.GameConfig.MapData;
        return civ.HexState.OwnedHexes.Count(h => map[h]?.HexType == HexType);
    }

    /// <inheritdoc />
    protected override void Listen(GameController controller, CivController local)
    {
        controller.EndedETS += OnEndedTurn;

        // A turn can end within the frame the player ended it, before this step starts: land already held
        // between turns counts at once.
        if (!controller.AdvancingRound)
        {
            OnEndedTurn();
        }
    }

    /// <inheritdoc />
    protected override void StopListening(GameController controller, CivController local) => controller.EndedETS -= OnEndedTurn;

    private void OnEndedTurn()
    {
        if (GameController is { HasInspectedCivilisation: true } controller && Count(controller.InspectedCivilisation) >= AtLeast)
        {
            CompleteStep();
        }
    }
}
