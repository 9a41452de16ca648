using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The number of owned hexes.</summary>
public sealed class SpacesOnTheMapWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.HexState.OwnedHexes.Count;
}
