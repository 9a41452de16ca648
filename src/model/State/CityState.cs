using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.State;

/// <summary>One city; cities have identity, and a captured city moves to its conqueror's list.</summary>
public sealed class City
{
    /// <summary>The highest city level.</summary>
    public const int MAX_LEVEL = 7;

    // The list that last took this city in (see CityState.LevelsStamp() and MembersStamp()), told of every
    // change of a member: every setter goes through Set, so no writer can change a city unseen.
    private CityState? _holder;
    private Hex _position;
    private int _level;
    private bool _justUpgraded;
    private bool _captured;

    /// <summary>The city's hex.</summary>
    public Hex Position
    {
        get => _position;
        set => Set(ref _position, value, level: false);
    }

    /// <summary>The city level, 0 to 7.</summary>
    public int Level
    {
        get => _level;
        set => Set(ref _level, value, level: true);
    }

    /// <summary>True when the city cannot grow any more (level above 6).</summary>
    public bool MaxLevel => Level > MAX_LEVEL - 1;

    /// <summary>Level + 1.</summary>
    public int Population => Level + 1;

    /// <summary>The city was built or grew this turn.</summary>
    public bool JustUpgraded
    {
        get => _justUpgraded;
        set => Set(ref _justUpgraded, value, level: false);
    }

    /// <summary>The city was taken from another civilisation.</summary>
    public bool Captured
    {
        get => _captured;
        set => Set(ref _captured, value, level: false);
    }

    // The one place every member is written: a change is told to the holding list, a write of the same value
    // is not.
    private void Set<T>(ref T field, T value, bool level)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            _holder?.MemberChanged(level);
        }
    }

    internal void HeldBy(CityState holder) => _holder = holder;
}

/// <summary>A civilisation's cities, in the order they were added.</summary>
/// <remarks>A city's position is set before it joins the list and never changes afterwards (a captured
/// city keeps its hex): the lookup by hex is built from the list and follows only the list's changes.</remarks>
public sealed class CityState : IState
{
    // The first city of each hex, rebuilt when the list changed: the yields, move costs and city tests ask
    // it for every hex of the territory, and a walk of the list each time made them grow with the square
    // of the empire.
    private readonly Dictionary<Hex, City> _byHex = new(HexComparer.Instance);
    private int _indexedVersion = -1;

    // The levels' and the members' stamps: the cities of the list as last taken in tell it of their changes.
    private int _heldVersion = -1;
    private int _levelChanges;
    private int _memberChanges;

    /// <summary>The cities; the list's version follows additions and removals, a city's own changes show
    /// in the digest.</summary>
    public VersionedList<City> Cities { get; } = [];

    /// <summary>Whether cities starts with the cities of positions, in their order: since those hexes were taken
    /// from it, the list only had cities added at its end (or is the same).</summary>
    public static bool OnlyAddedTo(VersionedList<City> cities, List<Hex> positions)
    {
        ArgumentNullException.ThrowIfNull(cities);
        ArgumentNullException.ThrowIfNull(positions);
        if (cities.Count < positions.Count)
        {
            return false;
        }

        for (var i = 0; i < positions.Count; i++)
        {
            if (cities[i].Position != positions[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A stamp that changes whenever the list changes or a listed city's level changes in place:
    /// the cities' support and whatever else reads the levels keep their answers while it stays the same.</summary>
    /// <remarks>Each city tells the list that last took it in of its level changes; the list takes its
    /// cities in again at the first stamp asked after the list changed, so a captured city reports to its
    /// new list from then on (and, until then, the new list's version already differs). A method, not a
    /// property, so that the record's JSON form stays as it is.</remarks>
    public long LevelsStamp()
    {
        HoldCities();
        return ((long)Cities.Version << 32) | (uint)_levelChanges;
    }

    /// <summary>A stamp that changes whenever the list changes or a listed city's member (its hex, level,
    /// growth or capture mark) changes in place: the record's stamp reads it in place of walking the cities.</summary>
    /// <remarks>Held as LevelsStamp() is; a method so that the record's JSON form stays as it is.</remarks>
    public long MembersStamp()
    {
        HoldCities();
        return ((long)Cities.Version << 32) | (uint)_memberChanges;
    }

    private void HoldCities()
    {
        if (_heldVersion != Cities.Version)
        {
            foreach (var city in Cities)
            {
                city.HeldBy(this);
            }

            _heldVersion = Cities.Version;
        }
    }

    internal void MemberChanged(bool level)
    {
        _memberChanges++;
        if (level)
        {
            _levelChanges++;
        }
    }

    /// <summary>The first city on hex.</summary>
    public bool TryGetState(Hex hex, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out City? city)
    {
        if (_indexedVersion != Cities.Version)
        {
            _byHex.Clear();
            foreach (var candidate in Cities)
            {
                _byHex.TryAdd(candidate.Position, candidate);
            }

            _indexedVersion = Cities.Version;
        }

        return _byHex.TryGetValue(hex, out city);
    }

    /// <summary>Whether a city stands on hex.</summary>
    public bool AnyAt(Hex hex) => TryGetState(hex, out _);

    /// <summary>Removes the first city on hex, keeping the order of the rest.</summary>
    public bool TryRemove(Hex hex, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out City? city)
    {
        for (var i = 0; i < Cities.Count; i++)
        {
            if (Cities[i].Position == hex)
            {
                city = Cities[i];
                Cities.RemoveAt(i);
                return true;
            }
        }

        city = null;
        return false;
    }

    /// <summary>The position and distance of the city closest to a hex; the earliest wins a tie. Without
    /// cities: false, (0, 0, 0) and int.MaxValue.</summary>
    public bool GetClosestCity(Hex to, out Hex closestCity, out int minDist)
    {
        closestCity = Hex.Zero;
        minDist = int.MaxValue;
        var found = false;
        foreach (var city in Cities)
        {
            var distance = Hex.Distance(city.Position, to);
            if (distance < minDist)
            {
                minDist = distance;
                closestCity = city.Position;
                found = true;
            }
        }

        return found;
    }

    /// <summary>The sum of the cities' populations.</summary>
    public int TotalCityPop()
    {
        var total = 0;
        foreach (var city in Cities)
        {
            total += city.Population;
        }

        return total;
    }

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        digest.Append(Cities.Count);
        foreach (var city in Cities)
        {
            Hash128Utils.Append(digest, city.Position);
            digest.Append(city.Captured);
            digest.Append(city.JustUpgraded);
            digest.Append(city.Level);
        }
    }

    /// <inheritdoc />
    public void Reset() => Cities.Clear();
}
