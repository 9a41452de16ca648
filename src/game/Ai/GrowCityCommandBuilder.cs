/*
 * Proposes city growth as weighted candidates and carries out the one drawn. Collect sets the
 * price, tile and terrain before each Propose, because the weight expression reads them through
 * the names bound in RegisterNames. The drawn city and price come back through Carry to Grow.
 */
using HexCrowns.Expression.Binding;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes one growth step for every city that may grow this turn and can be paid for.</summary>
public sealed class GrowCityCommandBuilder(CivController civilisation) : CommandBuilder<(City City, int Price)>(civilisation)
{
    /// <summary>The action type of city growth.</summary>
    public const string ACTION_TYPE = "GrowCity";

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var cities = civ.CitySystem;
        var food = civ.ResourcesState[Resource.Food];
        foreach (var city in civ.CityState.Cities)
        {
            // Food equal to the price is enough. Each city is measured against the whole stock,
            // not against what earlier candidates would leave: with 10 food, cities priced 6 and 7
            // are both proposed.
            if (!cities.TryGetGrowth(city, out var price, out var type) || food < price)
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(city.Position, type);
            Propose(list, (city, price));
        }
    }

    /// <inheritdoc />
    protected override void Carry((City City, int Price) candidate) => Grow(Civilisation, candidate.City, candidate.Price);

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private static void Grow(CivController civ, City city, int price)
    {
        // The price is spent only after the upgrade succeeds, so a refused upgrade takes no food
        // here and is just logged.
        if (civ.CitySystem.TryUpgrade(city))
        {
            civ.ResourcesState.Spend(Resource.Food, price);
            Log.Info($"Upgraded city at {city.Position}");
        }
        else
        {
            Log.Error($"Failed to upgrade {city.Position}");
        }
    }
}
