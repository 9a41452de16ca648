using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.State;

/// <summary>A civilisation's armies and fleets, its attack marks and its move discounts.</summary>
public sealed class UnitState : IState
{
    // The units of each type, counted when the table's version moved.
    private int _countedVersion = -1;
    private int _fleets;
    private int _armies;

    /// <summary>Where bought but unplaced units wait, far outside any map.</summary>
    public static readonly Hex Unplaced = new(32767, -32767, 0);

    /// <summary>Every army and fleet with its hex (<see cref="Unplaced"/> until placed).</summary>
    public VersionedDictionary<UnitId, Hex> Units { get; } = new();

    /// <summary>Foreign hexes this civilisation attacks in the next end-of-turn sequence.</summary>
    public VersionedSet<Hex> Attacked { get; } = new(HexComparer.Instance);

    /// <summary>Own hexes another civilisation attacks in the next end-of-turn sequence.</summary>
    public VersionedSet<Hex> Threatened { get; } = new(HexComparer.Instance);

    /// <summary>One power value shared by all the civilisation's units.</summary>
    public int UnitPower { get; set; }

    /// <summary>The last unit number handed out.</summary>
    public ushort IdCounter { get; set; }

    /// <summary>Move cost cuts added by card rewards.</summary>
    public VersionedList<MoveCostDiscount> CostDiscounts { get; } = [];

    /// <summary>Hands out the next unit number (wrapping at 16 bits); the unit is not added to <see cref="Units"/>.</summary>
    public UnitId CreateUnitId(UnitType type)
    {
        IdCounter = unchecked((ushort)(IdCounter + 1));
        return new UnitId(IdCounter, type);
    }

    /// <summary>The number of units of a type, placed or not.</summary>
    /// <remarks>Both types are counted in one walk of the table and kept while its version stays the same:
    /// the players' fronts and the scripts ask at every reading.</remarks>
    public int Count(UnitType type)
    {
        if (_countedVersion != Units.Version)
        {
            _fleets = 0;
            _armies = 0;
            foreach (var id in Units.Keys)
            {
                if (id.Type == UnitType.Fleet)
                {
                    _fleets++;
                }
                else if (id.Type == UnitType.Army)
                {
                    _armies++;
                }
            }

            _countedVersion = Units.Version;
        }

        return type == UnitType.Fleet ? _fleets : type == UnitType.Army ? _armies : CountFresh(type);
    }

    /// <summary>The number of units of a type, placed or not, counted afresh in the table: what a checking
    /// mode compares <see cref="Count"/> with.</summary>
    public int CountFresh(UnitType type)
    {
        var count = 0;
        foreach (var id in Units.Keys)
        {
            if (id.Type == type)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A new list of the unplaced units (of one type when given), in table order.</summary>
    public List<UnitId> GetUnplacedUnits(UnitType? type = null)
    {
        var result = new List<UnitId>();
        foreach (var (id, hex) in Units)
        {
            if (hex == Unplaced && (type is null || id.Type == type))
            {
                result.Add(id);
            }
        }

        return result;
    }

    /// <summary>Whether any unit stands on hex.</summary>
    public bool AnyAt(Hex hex)
    {
        foreach (var position in Units.Values)
        {
            if (position == hex)
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        digest.Append(Units.Count);
        foreach (var pair in Units)
        {
            Hash128Utils.Append(digest, pair);
        }

        digest.Append(Attacked.Count);
        foreach (var hex in Attacked)
        {
            Hash128Utils.Append(digest, hex);
        }

        digest.Append(Threatened.Count);
        foreach (var hex in Threatened)
        {
            Hash128Utils.Append(digest, hex);
        }

        digest.Append(CostDiscounts.Count);
        foreach (var discount in CostDiscounts)
        {
            Hash128Utils.Append(digest, discount);
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        Units.Clear();
        Attacked.Clear();
        Threatened.Clear();
        UnitPower = 0;
        IdCounter = 0;
        CostDiscounts.Clear();
    }
}
