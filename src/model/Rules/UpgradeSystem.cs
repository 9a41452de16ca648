using HexCrowns.Model.Config;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>Which price <see cref="UpgradeSystem.TryGetPrice"/> gives.</summary>
public enum CalcMode
{
    /// <summary>The step from the given level.</summary>
    Current = 0,

    /// <summary>The step after it, as it will be once the step from the given level is bought.</summary>
    Next = 1,
}

/// <summary>The rules of one civilisation's technology levels: the price of the next level and its
/// resource, buying it, and raising levels for free as card rewards.</summary>
public partial class UpgradeSystem
{
    /// <summary>The label of a card's price cut.</summary>
    public const string OPPORTUNITY_DISCOUNT = "Opportunity Discount";

    private readonly TechConfig _techConfig;
    private readonly ResourcesState _resourcesState;
    private readonly TechState _techState;

    /// <summary>The technology rules of the civilisation whose records are given.</summary>
    /// <param name="techConfig">The level's technology lines.</param>
    /// <param name="resourcesState">The civilisation's stocks (upgrades are paid from them).</param>
    /// <param name="techState">The civilisation's levels and card discounts.</param>
    public UpgradeSystem(TechConfig techConfig, ResourcesState resourcesState, TechState techState)
    {
        ArgumentNullException.ThrowIfNull(techConfig);
        ArgumentNullException.ThrowIfNull(resourcesState);
        ArgumentNullException.ThrowIfNull(techState);
        _techConfig = techConfig;
        _resourcesState = resourcesState;
        _techState = techState;
    }

    /// <summary>Raised after a bought upgrade with the line and its new level.</summary>
    public event Action<TechId, int>? OnUpgrade;

    /// <summary>The level's technology lines.</summary>
    public TechConfig TechConfig => _techConfig;

    /// <summary>The trait and difficulty lines that price the technologies of one type.</summary>
    public List<TechTypeModifier> TechTypeModifiers { get; } = [];

    /// <summary>The trait and difficulty lines that price the technologies of one resource.</summary>
    public List<TechResourceModifier> TechResourceModifiers { get; } = [];

    /// <summary>The civilisation's level of a line (0 when it has none).</summary>
    public int GetLevel(TechId id) => _techState[id];

    /// <summary>The line's highest level; 0 for a line the level does not have.</summary>
    public int GetMaxLevel(TechId id) => _techConfig.MaxLevel(id);

    /// <summary>Shapes a price by the type lines, then the resource lines that apply to the line, then a
    /// card's discount; a price never falls below 0.</summary>
    /// <remarks>The lines are summed as they are found, in that order, as the list of them would give:
    /// every computer player prices every line again after each of its purchases.</remarks>
    public void ApplyPriceModifiers(TechId techId, ref int price)
    {
        var sum = default(PriceSum);
        var any = false;
        foreach (var line in TechTypeModifiers)
        {
            if (line.Validate(techId))
            {
                sum.Add(line.Linear, line.Value);
                any = true;
            }
        }

        foreach (var line in TechResourceModifiers)
        {
            if (line.Validate(techId))
            {
                sum.Add(line.Linear, line.Value);
                any = true;
            }
        }

        if (_techState.TryGetDiscount(techId, out var discount))
        {
            sum.Add(false, -discount);
            any = true;
        }

        if (any)
        {
            price = sum.Result(price);
        }

        // A discount above 100 % or a negative line would otherwise pay the civilisation for upgrading.
        price = Math.Max(0, price);
    }

    /// <summary>The shaped price of a step of a line, for display: the step from level (Current) or the
    /// one after it (Next). False, with price 0 and Food, when the level does not have the line, level is
    /// outside 0 to below the line's maximum, or a list item has no step after the next one.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mode is neither Current nor Next.</exception>
    public bool TryGetPrice(TechId techId, int level, out int price, out Resource usedResource, CalcMode mode = CalcMode.Current)
    {
        price = 0;
        usedResource = Resource.Food;
        if (!_techConfig.TryGetValue(techId, out var item) || level < 0 || level >= item.MaxLevel)
        {
            return false;
        }

        switch (mode)
        {
            case CalcMode.Current:
                price = item.GetPrice(this, level);
                break;
            case CalcMode.Next when item is ICalcNextPrice next:
                price = next.GetNextPrice(this, level);
                break;
            case CalcMode.Next:
                // The top step of a list has nothing after it: its price would be read past the list.
                if (level + 1 >= item.MaxLevel)
                {
                    return false;
                }

                price = item.GetPrice(this, level + 1);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown price mode");
        }

        ApplyPriceModifiers(techId, ref price);
        usedResource = item.UsedResource;
        return true;
    }

    /// <summary>The civilisation's level of a line and the shaped price of its next step. False when the
    /// level does not have the line (level 0) or the line is at its maximum (the level reported, price 0).</summary>
    public bool TryGetInfo(TechId techId, out int price, out Resource usedResource, out int level)
    {
        price = 0;
        usedResource = Resource.Food;
        level = 0;
        if (!_techConfig.TryGetValue(techId, out var item))
        {
            return false;
        }

        level = GetLevel(techId);
        if (level >= item.MaxLevel)
        {
            return false;
        }

        price = item.GetPrice(this, level);
        ApplyPriceModifiers(techId, ref price);
        usedResource = item.UsedResource;
        return true;
    }

    /// <summary>Buys the next level of a line, paying its price when pay is set (card rewards do not);
    /// refused, changing nothing, at the maximum or when the stock is short.</summary>
    /// <returns>True when the level was raised.</returns>
    public bool TryUpgradeTech(TechId techId, bool pay)
    {
        if (!TryGetInfo(techId, out var price, out var usedResource, out var level))
        {
            return false;
        }

        if (pay)
        {
            if (_resourcesState[usedResource] < price)
            {
                return false;
            }

            _resourcesState.Spend(usedResource, price);
        }

        _techState[techId] = level + 1;
        OnUpgrade?.Invoke(techId, _techState[techId]);
        return true;
    }

    /// <summary>Whether the civilisation's level of a line is at or above its maximum.</summary>
    /// <exception cref="ArgumentException">The level does not have the line.</exception>
    public bool IsMaxed(TechId techId) => GetLevel(techId) >= ItemOf(techId).MaxLevel;

    /// <summary>Sets the line to its maximum, for free and without an event.</summary>
    /// <exception cref="ArgumentException">The level does not have the line.</exception>
    public void MaxOutTech(TechId techId) => _techState[techId] = ItemOf(techId).MaxLevel;

    /// <summary>Raises the line by one unless it is at its maximum, for free and without an event.</summary>
    /// <exception cref="ArgumentException">The level does not have the line.</exception>
    public void IncrementLevel(TechId techId)
    {
        if (!IsMaxed(techId))
        {
            _techState[techId] = GetLevel(techId) + 1;
        }
    }

    private TechItemConfig ItemOf(TechId techId) =>
        _techConfig.TryGetValue(techId, out var item)
            ? item
            : throw new ArgumentException($"The level has no technology line {techId}", nameof(techId));
}
