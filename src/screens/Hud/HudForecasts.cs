using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud;

/// <summary>What a civilisation's stocks and unit power will be after its next economic step, worked out
/// from its records and rule systems without changing anything.</summary>
public static class HudForecasts
{
    /// <summary>The power one unit will have next turn: bought power, less decay, plus the stored power, the
    /// recurring bonus and the 1 by which every unit's shown power exceeds the stored one.</summary>
    public static int Power(CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var wealth = civ.ResourcesState[Model.State.Resource.Wealth];
        var gained = ExchangePower(civ, wealth, out _);
        var unitPower = civ.UnitState.UnitPower;
        var decay = civ.WasteSystem.GetWasteValue(TechResource.Power, unitPower);
        return gained - decay + unitPower + civ.ResourcesState.GetRecurringBonus(TechResource.Power) + 1;
    }

    /// <summary>The stock of a resource next turn, its recurring bonus included.</summary>
    public static int Resource(CivController civ, Resource resource)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var stocks = civ.ResourcesState;
        var wealth = stocks[Model.State.Resource.Wealth];
        int forecast;
        if (resource == Model.State.Resource.Wealth)
        {
            // Each target's allowance is its share of the whole stock: all three read the same wealth.
            var exchange = civ.WealthExchangeSystem;
            exchange.Exchange(Model.State.Resource.Food, wealth, out var food);
            exchange.Exchange(Model.State.Resource.Knowledge, wealth, out var knowledge);
            ExchangePower(civ, wealth, out var power);
            var rest = wealth - food - knowledge - power;
            forecast = rest + civ.YieldSystem.GetTotalYield(resource) - civ.WasteSystem.GetWasteValue(resource, rest);
        }
        else
        {
            var gained = civ.WealthExchangeSystem.Exchange(resource, wealth, out _);
            forecast = stocks[resource] + civ.YieldSystem.GetTotalYield(resource) + gained - civ.WasteSystem.GetWasteValue(resource);
        }

        return forecast + stocks.GetRecurringBonus(resource);
    }

    // Without units power buys nothing: the exchange says so with an error, which a display redrawn at
    // every change must not repeat.
    private static int ExchangePower(CivController civ, int wealth, out int consumed)
    {
        if (civ.UnitState.Units.Count == 0)
        {
            consumed = 0;
            return 0;
        }

        return civ.WealthExchangeSystem.Exchange(TechResource.Power, wealth, out consumed);
    }
}
