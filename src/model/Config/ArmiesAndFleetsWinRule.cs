using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The number of armies and fleets, placed or not.</summary>
public sealed class ArmiesAndFleetsWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.UnitState.Units.Count;
}
