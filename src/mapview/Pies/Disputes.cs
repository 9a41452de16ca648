using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;

namespace HexCrowns.MapView.Pies;

/// <summary>A hex civilisations fight over, with the contenders in the order they were met.</summary>
public sealed record DisputedHex(Hex Hex, IReadOnlyList<CivController> Contenders, CivController? Owner);

/// <summary>Finds the disputed hexes of the map and each side's power there.</summary>
public static class Disputes
{
    /// <summary>Every map hex next to a civilisation's land that it does not own, with the civilisations it
    /// is next to (in the order of <paramref name="civilisations"/>) and its owner; hexes in the order they
    /// were first met.</summary>
    public static List<DisputedHex> Find(IEnumerable<CivController> civilisations, IReadOnlyDictionary<Hex, CivController> owners)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        ArgumentNullException.ThrowIfNull(owners);
        var contenders = new VersionedDictionary<Hex, List<CivController>>();
        foreach (var civ in civilisations)
        {
            foreach (var hex in civ.HexSystem.Adjacent())
            {
                if (!contenders.TryGetValue(hex, out var list))
                {
                    list = [];
                    contenders[hex] = list;
                }

                if (!list.Contains(civ))
                {
                    list.Add(civ);
                }
            }
        }

        var found = new List<DisputedHex>(contenders.Count);
        foreach (var (hex, list) in contenders)
        {
            found.Add(new DisputedHex(hex, list, owners.GetValueOrDefault(hex)));
        }

        return found;
    }

    /// <summary>The sides of an attacked hex: each attacker with attack power above 0, then the owner with its
    /// defend power (even 0); empty when no attacker has power there.</summary>
    public static List<(CivController Civ, int Power)> OwnedHexPowers(IReadOnlyList<CivController> attackers, Hex hex, CivController? owner)
    {
        ArgumentNullException.ThrowIfNull(attackers);
        var powers = new List<(CivController, int)>();
        foreach (var civ in attackers)
        {
            // The owner among its own attackers, or a civilisation owning the hex, cannot attack it.
            if (ReferenceEquals(civ, owner) || civ.HexState.OwnedHexes.Contains(hex))
            {
                continue;
            }

            var power = civ.PowerSystem.CalculateAttackPower(hex);
            if (power > 0)
            {
                powers.Add((civ, power));
            }
        }

        if (powers.Count > 0 && owner is not null)
        {
            powers.Add((owner, owner.PowerSystem.CalculateDefendPower(hex)));
        }

        return powers;
    }

    /// <summary>The sides of a free hex: with at least two claimants, each one's defend power when above 0;
    /// empty otherwise.</summary>
    public static List<(CivController Civ, int Power)> FreeHexPowers(IReadOnlyList<CivController> claimants, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(claimants);
        var powers = new List<(CivController, int)>();
        if (claimants.Count < 2)
        {
            return powers;
        }

        foreach (var civ in claimants)
        {
            var power = civ.PowerSystem.CalculateDefendPower(hex);
            if (power > 0)
            {
                powers.Add((civ, power));
            }
        }

        return powers;
    }
}
