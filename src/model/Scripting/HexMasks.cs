using System.Collections.Immutable;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using static HexCrowns.Model.Scripting.GameExtensions;

namespace HexCrowns.Model.Scripting;

/// <summary>The property set of every map hex as one civilisation's scripts see it: terrain and coast,
/// written once, and who holds the hex, written at each refresh.</summary>
/// <remarks>Holds exactly the hexes the map had when the table was made; a hex off the map has no set and
/// matches nothing.</remarks>
internal sealed class HexMasks
{
    /// <summary>The bits a refresh rewrites; the others never change.</summary>
    public const HexFlag DYNAMIC_BITS =
        HexFlag.Unowned | HexFlag.City | HexFlag.EnemyTerritory | HexFlag.Flags | HexFlag.Threatened | HexFlag.Away1;

    // The masks by the hexes' numbers in the map's index as it was when the masks were made.
    private readonly MapIndex _index;
    private readonly HexFlag[] _masks;

    /// <summary>The table of the map with the static bits of every hex and no dynamic bit.</summary>
    public HexMasks(MapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _index = map.Index.Get();
        _masks = new HexFlag[_index.Count];
        for (var i = 0; i < _masks.Length; i++)
        {
            var mask = HexFlag.Any | TerrainBit(_index.Config(i).HexType);
            if (_index.IsCoastal(i))
            {
                mask |= HexFlag.Coastal;
            }

            _masks[i] = mask;
        }
    }

    /// <summary>The set of a map hex.</summary>
    public bool TryGet(Hex hex, out HexFlag mask)
    {
        if (_index.TryGetNumber(hex, out var number))
        {
            mask = _masks[number];
            return true;
        }

        mask = default;
        return false;
    }

    /// <summary>True when hex is a map hex whose set holds every bit of flag.</summary>
    public bool Matches(Hex hex, HexFlag flag) => _index.TryGetNumber(hex, out var number) && (flag & ~_masks[number]) == 0;

    /// <summary>Rewrites the dynamic bits of every hex from the current owners, cities, threat marks and
    /// flags, and marks the given ring around the civilisation's territory.</summary>
    /// <param name="local">The civilisation whose view the table gives.</param>
    /// <param name="owners">The owner of every owned hex.</param>
    /// <param name="civilisations">Every civilisation of the game.</param>
    /// <param name="ring1">The hexes next to local's territory, with repeats.</param>
    public void Refresh(CivController local, OwnedHexTable owners, ImmutableArray<CivController> civilisations, List<Hex> ring1)
    {
        var byNumber = owners.TryGetOwnersByNumber(out var numbered, out var ownersIndex) && ReferenceEquals(ownersIndex, _index) ? numbered : null;
        for (var number = 0; number < _masks.Length; number++)
        {
            ref var mask = ref _masks[number];
            var bits = mask & ~DYNAMIC_BITS;
            var hex = _index[number];
            if (byNumber is not null ? byNumber[number] is { } owner : owners.TryGetValue(hex, out owner))
            {
                if (owner != local)
                {
                    bits |= HexFlag.EnemyTerritory;
                }

                if (owner.CityState.AnyAt(hex))
                {
                    bits |= HexFlag.City;
                }

                if (owner.UnitState.Threatened.Contains(hex))
                {
                    bits |= HexFlag.Threatened;
                }
            }
            else
            {
                bits |= HexFlag.Unowned;
            }

            mask = bits;
        }

        // A flag is planted on a hex its planter does not own, so the bit follows every civilisation's
        // flags rather than the owner's: the owner never has a flag on its own hex.
        foreach (var civ in civilisations)
        {
            foreach (var hex in civ.HexState.PlacedFlags)
            {
                Set(hex, HexFlag.Flags);
            }
        }

        foreach (var hex in ring1)
        {
            Set(hex, HexFlag.Away1);
        }
    }

    /// <summary>The terrain bit of a hex type; none for a value outside the eight types.</summary>
    public static HexFlag TerrainBit(HexType hexType) =>
        hexType <= HexType.Plains ? (HexFlag)(1 << ((int)hexType + 1)) : 0;

    private void Set(Hex hex, HexFlag bit)
    {
        if (_index.TryGetNumber(hex, out var number))
        {
            _masks[number] |= bit;
        }
    }
}
