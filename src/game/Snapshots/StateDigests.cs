using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Snapshots;

/// <summary>128-bit digests over whole civilisations, for telling whether anything changed since a moment.</summary>
public static class StateDigests
{
    /// <summary>The digest of the civilisation's seven records fed in <see cref="CivController.States"/> order
    /// into one digest.</summary>
    public static UInt128 Full(CivController civ, StateDigest digest)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(digest);
        digest.Reset();
        foreach (var record in civ.States)
        {
            record.BuildHash(digest);
        }

        return digest.Current;
    }

    /// <summary>The digest of every civilisation's records and random state, in the given order.</summary>
    public static UInt128 Game(IEnumerable<CivController> civilisations, StateDigest digest)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        ArgumentNullException.ThrowIfNull(digest);
        digest.Reset();
        foreach (var civ in civilisations)
        {
            foreach (var record in civ.States)
            {
                record.BuildHash(digest);
            }

            var random = civ.Random.State;
            digest.Append(unchecked((int)random));
            digest.Append(unchecked((int)(random >> 32)));
        }

        return digest.Current;
    }
}
