using System.Diagnostics.CodeAnalysis;
using HexCrowns.Model.Config;

namespace HexCrowns.Model.Rules;

/// <summary>An owner table that also lists the owner of every map hex by its number in the map's index, so
/// the rules walk neighbours through arrays instead of asking the table hex by hex.</summary>
/// <typeparam name="TOwner">The owners.</typeparam>
public interface IOwnersByNumber<TOwner>
{
    /// <summary>The owner of every map hex by number (null: nobody) and the index the numbers belong to;
    /// false when the table holds a hex off the map, and then only the table itself answers.</summary>
    bool TryGetOwnersByNumber([NotNullWhen(true)] out TOwner?[]? owners, [NotNullWhen(true)] out MapIndex? index);
}
