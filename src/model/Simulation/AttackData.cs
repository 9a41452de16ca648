using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Simulation;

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
