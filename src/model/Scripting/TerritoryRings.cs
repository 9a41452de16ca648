using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Model.Scripting;

/// <summary>The bands of map hexes around one civilisation's territory that the vocabulary counts in: the
/// rings one to four hexes away and the band within two, each recomputed into the same list on its first
/// use after the territory changed.</summary>
/// <remarks>Each band lists its hexes exactly as <see cref="HexUtils.GetNeighboursOfSet"/> does, repeats
/// included, in memory kept between refreshes: the territory changes every turn and the rings follow it
/// within the frame.</remarks>
internal sealed class TerritoryRings
{
    private readonly MapData _mapData;
    private readonly VersionedSet<Hex> _owned;

    // Scratch of the outer rings' refresh, kept so a refresh allocates nothing: the territory grown by the
    // ring's inner distance, as a set and in the order it grew.
    private readonly HashSet<Hex> _grown;
    private readonly List<Hex> _grownOrder;

    /// <summary>The bands around the civilisation's territory on the map.</summary>
    public TerritoryRings(MapData mapData, CivController civilisation)
    {
        _mapData = mapData;
        _owned = civilisation.HexState.OwnedHexes;

        // Sized by the map, so a territory that grows during play rarely makes them grow in a frame.
        var mapSize = mapData.Map.Count;
        _grown = new HashSet<Hex>(mapSize, HexComparer.Instance);
        _grownOrder = new List<Hex>(mapSize);
        Away1 = CreateRing(minDistance: 0, size: 1);
        Away2 = CreateRing(minDistance: 1, size: 1);
        Away3 = CreateRing(minDistance: 2, size: 1);
        Away4 = CreateRing(minDistance: 3, size: 1);
        Within2 = CreateRing(minDistance: 0, size: 2);
    }

    /// <summary>The hexes next to the territory.</summary>
    public CollectionCache<List<Hex>> Away1 { get; }

    /// <summary>The hexes two away from the territory.</summary>
    public CollectionCache<List<Hex>> Away2 { get; }

    /// <summary>The hexes three away from the territory.</summary>
    public CollectionCache<List<Hex>> Away3 { get; }

    /// <summary>The hexes four away from the territory.</summary>
    public CollectionCache<List<Hex>> Away4 { get; }

    /// <summary>The hexes one or two away from the territory.</summary>
    public CollectionCache<List<Hex>> Within2 { get; }

    private CollectionCache<List<Hex>> CreateRing(int minDistance, int size)
    {
        return new CollectionCache<List<Hex>>(
            (ref List<Hex>? list) =>
            {
                list ??= new List<Hex>(_mapData.Map.Count);
                list.Clear();
                FillRing(minDistance, size, list);
            },
            () => CacheUtils.GetVersion(_owned));
    }

    /// <summary>Appends the map hexes of the band around the territory.</summary>
    private void FillRing(int minDistance, int size, List<Hex> ring)
    {
        var owned = _owned;
        var valid = _mapData.ValidHexes.Get();
        var band = HexUtils.DiscOffsets(size);
        if (minDistance == 0)
        {
            // The territory grown by nothing is the territory: no copy is needed.
            foreach (var member in owned)
            {
                for (var i = 1; i < band.Length; i++)
                {
                    var candidate = member + band[i];
                    if (!owned.Contains(candidate) && valid.Contains(candidate))
                    {
                        ring.Add(candidate);
                    }
                }
            }

            return;
        }

        _grown.Clear();
        _grownOrder.Clear();
        var grow = HexUtils.DiscOffsets(minDistance);
        foreach (var hex in owned)
        {
            foreach (var offset in grow)
            {
                var grown = hex + offset;
                if (_grown.Add(grown))
                {
                    _grownOrder.Add(grown);
                }
            }
        }

        foreach (var member in _grownOrder)
        {
            for (var i = 1; i < band.Length; i++)
            {
                var candidate = member + band[i];
                if (!_grown.Contains(candidate) && valid.Contains(candidate))
                {
                    ring.Add(candidate);
                }
            }
        }

        _grown.Clear();
        _grownOrder.Clear();
    }
}
