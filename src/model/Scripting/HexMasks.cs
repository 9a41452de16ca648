using System.Collections.Immutable;
using System.Runtime.InteropServices;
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

    private readonly Dictionary<Hex, HexFlag> _masks;
    private readonly Hex[] _hexes;

    /// <summary>The table of the map with the static bits of every hex and no dynamic bit.</summary>
    public HexMasks(MapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _masks = new Dictionary<Hex, HexFlag>(map.Map.Count, HexComparer.Instance);
        _hexes = new Hex[map.Map.Count];
        var i = 0;
        foreach (var (hex, config) in map.Map)
        {
            var mask = HexFlag.Any | TerrainBit(config.HexType);
            if (map.IsCoastal(hex, config))
            {
                mask |= HexFlag.Coastal;
            }

            _masks[hex] = mask;
            _hexes[i++] = hex;
        }
    }

    /// <summary>The set of a map hex.</summary>
    public bool TryGet(Hex hex, out HexFlag mask) => _masks.TryGetValue(hex, out mask);

    /// <summary>True when hex is a map hex whose set holds every bit of flag.</summary>
    public bool Matches(Hex hex, HexFlag flag) => _masks.TryGetValue(hex, out var mask) && (flag & ~mask) == 0;

    /// <summary>Rewrites the dynamic bits of every hex from the current owners, cities, threat marks and
    /// flags, and marks the given ring around the civilisation's territory.</summary>
    /// <param name="local">The civilisation whose view the table gives.</param>
    /// <param name="owners">The owner of every owned hex.</param>
    /// <param name="civilisations">Every civilisation of the game.</param>
    /// <param name="ring1">The hexes next to local's territory, with repeats.</param>
    public void Refresh(CivController local, OwnedHexTable owners, ImmutableArray<CivController> civilisations, List<Hex> ring1)
    {
        foreach (var hex in _hexes)
        {
            ref var mask = ref CollectionsMarshal.GetValueRefOrNullRef(_masks, hex);
            var bits = mask & ~DYNAMIC_BITS;
            if (owners.TryGetValue(hex, out var owner))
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
        ref var mask = ref CollectionsMarshal.GetValueRefOrNullRef(_masks, hex);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref mask))
        {
            mask |= bit;
        }
    }
}
