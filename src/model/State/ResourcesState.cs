using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.State;

/// <summary>A civilisation's stocks, its spending, its recurring bonuses and its last decay.</summary>
public sealed class ResourcesState : IState
{
    /// <summary>The stock of each resource; a missing entry reads as 0.</summary>
    public VersionedDictionary<Resource, int> State { get; } = new();

    /// <summary>Everything spent through <see cref="Spend"/> in the whole game, per resource.</summary>
    public VersionedDictionary<Resource, int> TotalSpent { get; } = new();

    /// <summary>The bonuses paid out at each turn advance.</summary>
    public VersionedList<RecurringBonus> RecurringBonuses { get; } = [];

    /// <summary>What each resource (and power) lost to decay at the last turn advance.</summary>
    public VersionedDictionary<TechResource, int> RecentDecay { get; } = new();

    /// <summary>The stock of a resource; setting the stored value again leaves the table untouched.</summary>
    public int this[Resource resource]
    {
        get => State.GetValueOrDefault(resource, 0);
        set
        {
            if (!State.TryGetValue(resource, out var stored) || stored != value)
            {
                State[resource] = value;
            }
        }
    }

    /// <summary>Takes amount off the stock and counts it as spent. It never refuses: callers test
    /// affordability first, and a shortfall or a negative amount is logged and still applied.</summary>
    public void Spend(Resource resource, int amount)
    {
        if (amount < 0)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Spend amount is negative {amount}, it should be positive!"));
        }

        var stock = this[resource];
        if (stock < amount)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Not enough resource {resource} to spend {amount}"));
        }

        this[resource] = stock - amount;
        TotalSpent[resource] = TotalSpent.GetValueOrDefault(resource, 0) + amount;
    }

    /// <summary>The sum of the recurring bonuses of one resource (or power); 0 when there are none.</summary>
    public int GetRecurringBonus(TechResource resource)
    {
        var sum = 0;
        foreach (var bonus in RecurringBonuses)
        {
            if (bonus.Resource == resource)
            {
                sum += bonus.Bonus;
            }
        }

        return sum;
    }

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        digest.Append(State.Count);
        foreach (var pair in State)
        {
            Hash128Utils.Append(digest, pair);
        }

        digest.Append(RecurringBonuses.Count);
        foreach (var bonus in RecurringBonuses)
        {
            Hash128Utils.Append(digest, bonus);
        }

        digest.Append(TotalSpent.Count);
        foreach (var pair in TotalSpent)
        {
            Hash128Utils.Append(digest, pair);
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        State.Clear();
        TotalSpent.Clear();
        RecurringBonuses.Clear();
        RecentDecay.Clear();
    }
}
