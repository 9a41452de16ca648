using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Simulation;

/// <summary>One civilisation's claim on a flagged hex at the end of a turn.</summary>
/// <param name="CivController">The claimant.</param>
/// <param name="Power">Its defence power on the hex.</param>
/// <param name="OwnedAdjacent">How many neighbours of the hex it owns.</param>
public readonly record struct ExpansionInfo(CivController CivController, int Power, int OwnedAdjacent)
{
    /// <summary>True when both claims weigh the same: equal power and equal owned neighbours.</summary>
    public bool EqualWeight(ExpansionInfo other) => Power == other.Power && OwnedAdjacent == other.OwnedAdjacent;
}

/// <summary>A hex flagged by two or more civilisations in one turn, with their claims.</summary>
/// <param name="Hex">The flagged hex.</param>
/// <param name="Claims">The claims in the order the claimants come; the settling sorts this very list.</param>
public readonly record struct FlagConflict(Hex Hex, List<ExpansionInfo> Claims);

/// <summary>One attacked hex at the end of a turn: who holds it, with what power, and who attacks.</summary>
public sealed class AttackData
{
    /// <summary>The civilisation holding the hex; none when no civilisation in play had it marked as threatened.</summary>
    public CivController? Owner { get; set; }

    /// <summary>The holder's defence power on the hex.</summary>
    public int DefenderPower { get; set; }

    /// <summary>The attackers with their attack power, in the order they were gathered.</summary>
    public List<(CivController Civ, int AttackPower)> Attackers { get; } = [];
}

/// <summary>Reports a conquered hex before it changes hands.</summary>
/// <param name="oldOwner">The civilisation that held the hex.</param>
/// <param name="newOwner">The conqueror.</param>
/// <param name="hex">The conquered hex.</param>
/// <param name="city">The city that stood there, already one level lower (−1 when razed), or none.</param>
public delegate void HexCapturedDelegate(CivController oldOwner, CivController newOwner, Hex hex, City? city);
