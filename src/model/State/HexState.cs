using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.State;

/// <summary>A civilisation's territory and flags.</summary>
public sealed class HexState : IState
{
    /// <summary>The civilisation's territory.</summary>
    public VersionedSet<Hex> OwnedHexes { get; } = new(HexComparer.Instance);

    /// <summary>Hexes flagged during this turn, claimed at its end.</summary>
    public VersionedSet<Hex> PlacedFlags { get; } = new(HexComparer.Instance);

    /// <summary>Hexes whose claim failed in the last end-of-turn sequence.</summary>
    public VersionedSet<Hex> RecentlyFailedFlags { get; } = new(HexComparer.Instance);

    /// <summary>Hexes taken from the civilisation in the last end-of-turn sequence.</summary>
    public VersionedSet<Hex> RecentlyLostHexes { get; } = new(HexComparer.Instance);

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        digest.Append(OwnedHexes.Count);
        foreach (var hex in OwnedHexes)
        {
            Hash128Utils.Append(digest, hex);
        }

        digest.Append(PlacedFlags.Count);
        foreach (var hex in PlacedFlags)
        {
            Hash128Utils.Append(digest, hex);
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        OwnedHexes.Clear();
        PlacedFlags.Clear();
        RecentlyFailedFlags.Clear();
        RecentlyLostHexes.Clear();
    }
}
