using System.Diagnostics.CodeAnalysis;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The game-wide answer to "who owns this hex", over every civilisation of the game.</summary>
/// <remarks>The simulation answers it from its owned-hex table; a rule system that must respect the other
/// civilisations' territory is given one at construction.</remarks>
public interface IHexOwnership
{
    /// <summary>The civilisation that owns hex, if any.</summary>
    bool TryGetOwner(Hex hex, [NotNullWhen(true)] out ICivilisationRecords? owner);
}
