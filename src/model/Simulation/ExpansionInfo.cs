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
