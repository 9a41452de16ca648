using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The power of one unit: the unit power plus 1.</summary>
public sealed class PowerWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.UnitState.UnitPower + 1;
}
