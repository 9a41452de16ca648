using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when the local player moves a unit next to a rival's territory: next to a
/// hex of the named civilisation, or, without the check, within two steps of any other civilisation's hex.</summary>
public sealed class TutorialStepOwnArmyNextToOther : TutorialStepWithGameController
{
    /// <summary>How far from the unit a foreign hex may lie when any civilisation will do.</summary>
    public const int ANY_CIVILISATION_REACH = 2;

    /// <summary>Whether only the named civilisation's land counts.</summary>
    public bool CheckCivilisation { get; set; } = true;

    /// <summary>The civilisation whose border the unit must reach.</summary>
    public CivilisationInfo? Civilisation { get; set; }

    /// <inheritdoc />
    protected override void Listen(GameController controller, CivController local) => local.UnitSystem.UnitMoved += OnUnitMoved;

    /// <inheritdoc />
    protected override void StopListening(GameController controller, CivController local) => local.UnitSystem.UnitMoved -= OnUnitMoved;

    private void OnUnitMoved(UnitSystem system, UnitId unit, Hex hex, int cost)
    {
        if (Civ is not { } local || GameController is not { } controller || !local.UnitState.Units.ContainsKey(unit))
        {
            return;
        }

        if (Reached(controller, local, hex))
        {
            CompleteStep();
        }
    }

    private bool Reached(GameController controller, CivController local, Hex hex)
    {
        if (!CheckCivilisation)
        {
            foreach (var near in HexUtils.Disc(hex, ANY_CIVILISATION_REACH))
            {
                if (controller.SimulationEngine!.TryGetOwner(near, out var owner) && !ReferenceEquals(owner, local))
                {
                    return true;
                }
            }

            return false;
        }

        // The player's own people are no rival to reach.
        if (Civilisation is null || ReferenceEquals(local.CivInfo, Civilisation))
        {
            return false;
        }

        var target = controller.Civilisations.FirstOrDefault(c => ReferenceEquals(c.CivInfo, Civilisation));
        if (target is null)
        {
            return false;
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (target.HexState.OwnedHexes.Contains(neighbour))
            {
                return true;
            }
        }

        return false;
    }
}
