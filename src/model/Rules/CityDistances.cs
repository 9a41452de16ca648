using System.Runtime.InteropServices;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The distance from a hex to the nearest city of one civilisation, kept per map hex: the city-site
/// weights ask it of every site at every draw and each flag's price of every hex of the border.</summary>
/// <remarks>An answer is kept until the city list changes (a city's position is set only before it joins the
/// list). Cities added at the end of a list otherwise as it was lower the answers kept by their own distances;
/// any other change drops them. A hex off the map is measured every time.</remarks>
public sealed class CityDistances
{
    /// <summary>The answer for a civilisation without cities.</summary>
    public const int NO_CITY = int.MaxValue;

    private const int UNMEASURED = -1;

    private readonly MapData _mapData;
    private readonly CityState _cityState;

    // The answers by map number (UNMEASURED where not asked yet), the numbers measured, and the index, list and
    // version they hold for, with the cities' hexes as the list had them then.
    private int[] _distances = [];
    private readonly List<int> _measured = [];
    private MapIndex? _index;
    private object? _list;
    private int _version = -1;
    private readonly List<Hex> _cityHexes = [];

    /// <summary>The distances to the cities of cityState on the map of mapData.</summary>
    public CityDistances(MapData mapData, CityState cityState)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(cityState);
        _mapData = mapData;
        _cityState = cityState;
    }

    /// <summary>The hex distance from hex to the nearest city; <see cref="NO_CITY"/> without cities.</summary>
    /// <param name="hex">Any hex.</param>
    /// <param name="check">When given, the answer is compared with the city list walked.</param>
    public int Nearest(Hex hex, RuleCheck? check = null)
    {
        var index = _mapData.Index.Get();
        if (!index.TryGetNumber(hex, out var number))
        {
            return Measure(hex);
        }

        var cities = _cityState.Cities;
        if (_version != cities.Version || !ReferenceEquals(_index, index) || !ReferenceEquals(_list, cities))
        {
            Keep(index, cities);
        }

        ref var distance = ref _distances[number];
        if (distance == UNMEASURED)
        {
            // The cities' hexes as the list had them when the answers were last brought up to date: the same list.
            var nearest = NO_CITY;
            foreach (var position in CollectionsMarshal.AsSpan(_cityHexes))
            {
                nearest = Math.Min(nearest, Hex.Distance(hex, position));
            }

            distance = nearest;
            _measured.Add(number);
        }

        check?.Compare(distance, Measure(hex), nameof(CityDistances), hex);
        return distance;
    }

    // The city list walked, keeping nothing.
    private int Measure(Hex hex) => _cityState.GetClosestCity(hex, out _, out var distance) ? distance : NO_CITY;

    // Brings the kept answers to the city list as it is now: lowered by the cities appended to a list that is
    // otherwise as it was, else dropped.
    private void Keep(MapIndex index, VersionedList<City> cities)
    {
        if (ReferenceEquals(_index, index) && ReferenceEquals(_list, cities) && CityState.OnlyAddedTo(cities, _cityHexes))
        {
            for (var i = _cityHexes.Count; i < cities.Count; i++)
            {
                var position = cities[i].Position;
                _cityHexes.Add(position);
                foreach (var number in _measured)
                {
                    _distances[number] = Math.Min(_distances[number], Hex.Distance(index[number], position));
                }
            }
        }
        else
        {
            if (_distances.Length != index.Count)
            {
                _distances = new int[index.Count];
            }

            Array.Fill(_distances, UNMEASURED);
            _measured.Clear();
            _cityHexes.Clear();
            foreach (var city in cities)
            {
                _cityHexes.Add(city.Position);
            }
        }

        _index = index;
        _list = cities;
        _version = cities.Version;
    }
}
