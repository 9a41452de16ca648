using HexCrowns.Foundation.Collections;

namespace HexCrowns.Model.State;

/// <summary>A civilisation's technology levels and the exemptions, discounts and bonuses cards grant.</summary>
public sealed class TechState : IState
{
    /// <summary>The level of each technology line; level 0 is never stored.</summary>
    public VersionedDictionary<TechId, int> State { get; } = new();

    /// <summary>Resources (or power) exempt from decay.</summary>
    public VersionedList<TechResource> NoDecay { get; } = [];

    /// <summary>Price cuts of single technology lines.</summary>
    public VersionedList<TechPriceDiscount> PriceDiscounts { get; } = [];

    /// <summary>Fixed additions to the yield of single technology lines.</summary>
    public VersionedList<YeldBonus> YeldBonuses { get; } = [];

    /// <summary>The level of a line, 0 when it has none; setting 0 removes the entry.</summary>
    public int this[TechId id]
    {
        get => State.GetValueOrDefault(id, 0);
        set
        {
            if (value == 0)
            {
                State.Remove(id);
            }
            else if (!State.TryGetValue(id, out var stored) || stored != value)
            {
                State[id] = value;
            }
        }
    }

    /// <summary>The discount of the first price cut of the line; later cuts of the same line are never used.</summary>
    public bool TryGetDiscount(TechId id, out float discount)
    {
        foreach (var entry in PriceDiscounts)
        {
            if (entry.Tech == id)
            {
                discount = entry.Discount;
                return true;
            }
        }

        discount = 0f;
        return false;
    }

    /// <summary>The bonus of the first yield bonus of the line.</summary>
    public bool TryGetYieldBonus(TechId id, out int bonus)
    {
        foreach (var entry in YeldBonuses)
        {
            if (entry.TechId == id)
            {
                bonus = entry.Bonus;
                return true;
            }
        }

        bonus = 0;
        return false;
    }

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        digest.Append(State.Count);
        foreach (var pair in State)
        {
            Hash128Utils.Append(digest, pair);
        }

        digest.Append(NoDecay.Count);
        foreach (var resource in NoDecay)
        {
            Hash128Utils.Append(digest, resource);
        }

        digest.Append(PriceDiscounts.Count);
        foreach (var discount in PriceDiscounts)
        {
            Hash128Utils.Append(digest, discount);
        }

        digest.Append(YeldBonuses.Count);
        foreach (var bonus in YeldBonuses)
        {
            Hash128Utils.Append(digest, bonus);
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        State.Clear();
        NoDecay.Clear();
        PriceDiscounts.Clear();
        YeldBonuses.Clear();
    }
}
