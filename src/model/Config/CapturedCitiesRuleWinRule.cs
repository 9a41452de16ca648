/*
 * Recounts on every call the cities in a civilisation's state that are flagged as captured,
 * storing nothing between calls.
 */
using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The number of cities taken from other civilisations.</summary>
public sealed class CapturedCitiesRuleWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ)
    {
        // Stays 0 when the civilisation holds no cities or none is flagged.
        var count = 0;
        foreach (var city in civ.CityState.Cities)
        {
            if (city.Captured)
            {
                count++;
            }
        }

        return count;
    }
}
