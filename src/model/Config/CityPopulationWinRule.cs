using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The total population of the cities.</summary>
public sealed class CityPopulationWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.CityState.TotalCityPop();
}
