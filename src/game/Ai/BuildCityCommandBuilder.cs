using HexCrowns.Expression.Binding;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes a level-1 city on every owned hex that may take one, borders no other civilisation and
/// can be paid for.</summary>
/// <remarks>The sites and their prices are worked out again only when a territory, the cities or the
/// threatened hexes changed; after cities founded alone, the sites kept are only thinned out and priced again.</remarks>
public sealed class BuildCityCommandBuilder(CivController civilisation) : CommandBuilder<(Hex Hex, int Price)>(civilisation)
{
    /// <summary>The action type of new cities.</summary>
    public const string ACTION_TYPE = "BuildCity";

    private readonly List<(Hex Hex, int Price, HexType Type)> _sites = [];
    private (long Territories, int Cities, int Threats) _sitesKey = (-1, -1, -1);

    // The cities' hexes as the list had them when the sites were last brought up to date.
    private readonly List<Hex> _sitesCities = [];

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var key = (WorldKeys.Territories(civ), civ.CityState.Cities.Version, civ.UnitState.Threatened.Version);
        if (key != _sitesKey)
        {
            if (key.Item1 == _sitesKey.Territories && key.Item3 == _sitesKey.Threats && CityState.OnlyAddedTo(civ.CityState.Cities, _sitesCities))
            {
                civ.CitySystem.KeepSites(civ, civ.SimulationEngine.GetOwnedHexes(), civ.HexState.OwnedHexes, _sites);
            }
            else
            {
                FillSites(civ);
            }

            _sitesKey = key;
            _sitesCities.Clear();
            foreach (var city in civ.CityState.Cities)
            {
                _sitesCities.Add(city.Position);
            }
        }

        var food = civ.ResourcesState[Resource.Food];
        foreach (var (hex, price, type) in _sites)
        {
            if (food < price)
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(hex, type);
            Propose(list, (hex, price));
        }
    }

    /// <inheritdoc />
    protected override void Carry((Hex Hex, int Price) candidate) => Build(Civilisation, candidate.Hex, candidate.Price);

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private void FillSites(CivController civ) =>
        civ.CitySystem.ListSites(civ, civ.SimulationEngine.GetOwnedHexes(), civ.HexState.OwnedHexes, _sites);

    private static void Build(CivController civ, Hex hex, int price)
    {
        if (civ.CitySystem.TryBuild(hex, 1, out _))
        {
            civ.ResourcesState.Spend(Resource.Food, price);
            Log.Info($"Placed city at {hex}");
        }
        else
        {
            Log.Error($"Failed to place city at {hex}");
        }
    }
}
