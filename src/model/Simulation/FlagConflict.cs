using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Simulation;

/// <summary>A hex flagged by two or more civilisations in one turn, with their claims.</summary>
/// <param name="Hex">The flagged hex.</param>
/// <param name="Claims">The claims in the order the claimants come; the settling sorts this very list.</param>
public readonly record struct FlagConflict(Hex Hex, List<ExpansionInfo> Claims);
