using HexCrowns.Foundation;
using HexCrowns.Foundation.Pools;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Rewards;

namespace HexCrowns.Opportunities.Pickers;

/// <summary>The map picker of a free city: a city marker priced 0 on every owned hex where one may be founded, or a
/// growth marker priced 0 over every city that may grow (its own marker hidden meanwhile).</summary>
public sealed class ChoseBonusCityBehaviour : MapPickerBehaviour
{
    /// <summary>The pool of growth markers.</summary>
    public PoolBehaviour? UpgradeCityPool { get; set; }

    /// <summary>The pool of city-site markers.</summary>
    public PoolBehaviour? BuildCityPool { get; set; }

    /// <summary>The territory display, whose city markers hide under the pick's markers.</summary>
    public PlayerZonesBehaviour? Zones { get; set; }

    /// <summary>Lets the player choose an owned hex for a free new city, of the terrain when given (on Sea the land
    /// test is skipped); none when no hex qualifies.</summary>
    public Task<Hex?> PickNewCityAsync(CivController civ, HexType? type, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civ);
        return PickNewCityAsync(civ, RewardCandidates.NewCityHexes(civ, type), token);
    }

    /// <summary>Lets the player choose one of the hexes for a free new city; none at once when there is none.</summary>
    public Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        PickAsync(civ, candidates, (hex, list, tapped) => PlaceSite(civ, hex, list, tapped), token);

    /// <summary>Lets the player choose one of the civilisation's cities that may grow, on the terrain when given;
    /// none when no city qualifies.</summary>
    public Task<City?> PickCityUpgradeAsync(CivController civ, HexType? type, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civ);
        return PickCityUpgradeAsync(civ, RewardCandidates.CitiesToGrow(civ, type), token);
    }

    /// <summary>Lets the player choose one of the cities to grow for free; none at once when there is none.</summary>
    public Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token) =>
        PickObjectAsync(civ, candidates, (city, list, tapped) => PlaceGrowth(civ, city, list, tapped), token);

    /// <summary>Developer hook: a free-city pick for the inspected civilisation, logged.</summary>
    public void TestNewCity(HexType? type) => RunTest("Free city", civ => PickNewCityAsync(civ, type, CancellationToken.None));

    /// <summary>Developer hook: a free-growth pick for the inspected civilisation, logged.</summary>
    public void TestUpgradeCity(HexType? type) => RunTest("Free growth", civ => PickCityUpgradeAsync(civ, type, CancellationToken.None));

    private void PlaceSite(CivController civ, Hex hex, DisposablesList list, Action tapped)
    {
        if (RentMarker<BuildCityIndicator>(BuildCityPool, m => m.Initialize(civ, hex, 0)) is not { } marker)
        {
            return;
        }

        StandAsAnswer(marker, BuildCityPool!, hex, list, tapped);
        HideCityMarker(civ, hex, list);
    }

    private void PlaceGrowth(CivController civ, City city, DisposablesList list, Action tapped)
    {
        if (RentMarker<UpgradeCityIndicator>(UpgradeCityPool, m => m.Initialize(civ, city, 0)) is not { } marker)
        {
            return;
        }

        StandAsAnswer(marker, UpgradeCityPool!, city.Position, list, tapped);
        // The growth marker stands in the city marker's place.
        HideCityMarker(civ, city.Position, list);
    }

    private void HideCityMarker(CivController civ, Hex hex, DisposablesList list)
    {
        if (Zones is { } zones && zones.TryGetCityIndicator(hex, civ, out var cityMarker))
        {
            list.Add(cityMarker.GetHideHandle());
        }
    }
}
