using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The sum of the power technology levels of every terrain and of cities.</summary>
public sealed class PowerTechnologiesWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ)
    {
        var tech = civ.TechState;
        return PowerTechItem.CountPowerLevels(id => tech[id]);
    }
}
