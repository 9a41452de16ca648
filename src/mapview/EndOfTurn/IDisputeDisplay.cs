using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;

namespace HexCrowns.MapView.EndOfTurn;

/// <summary>Shows who fights over a hex during the end of turn (the dispute pies), each shown until its
/// handle is disposed.</summary>
public interface IDisputeDisplay
{
    /// <summary>Shows the claimants of a hex nobody owns.</summary>
    IDisposable HandleNonOwnedHex(IReadOnlyList<CivController> claimants, Hex hex);

    /// <summary>Shows the attackers of a hex and its holder (none when nobody holds it).</summary>
    IDisposable HandleOwnedHex(IReadOnlyList<CivController> attackers, Hex hex, CivController? owner);
}
