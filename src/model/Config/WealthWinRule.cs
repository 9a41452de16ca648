using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The Wealth stock.</summary>
public sealed class WealthWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.ResourcesState[Resource.Wealth];
}
