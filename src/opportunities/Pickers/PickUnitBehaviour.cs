using HexCrowns.Foundation;
using HexCrowns.MapView.Units;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Opportunities.Pickers;

/// <summary>The map picker of a unit (a card's disband goal): the ordinary unit markers hide, and a marker of its
/// own stands on each of the civilisation's placed units of the type; the tapped one is the answer.</summary>
public sealed class PickUnitBehaviour : MapPickerBehaviour
{
    private readonly List<UnitIndicator> _markers = [];

    /// <summary>The template of the pick's unit markers.</summary>
    public Template? UnitIndicator { get; set; }

    /// <summary>The ordinary unit markers, hidden during a pick.</summary>
    public DisplayUnitsSystem? DisplayUnitsSystem { get; set; }

    /// <summary>The territory display, whose city markers hide under the pick's unit markers.</summary>
    public MapView.Territory.PlayerZonesBehaviour? Zones { get; set; }

    /// <summary>The pick's markers standing now.</summary>
    public IReadOnlyList<UnitIndicator> Markers => _markers;

    /// <summary>Lets the player choose one of the civilisation's placed units, of the type when given; none when
    /// it has none.</summary>
    public Task<UnitId?> PickUnitAsync(CivController civ, UnitType? type, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civ);
        List<UnitId> candidates = type is { } only
            ? RewardCandidates.UnitsToDisband(civ, only)
            : [.. RewardCandidates.UnitsToDisband(civ, UnitType.Army), .. RewardCandidates.UnitsToDisband(civ, UnitType.Fleet)];
        return PickUnitAsync(civ, candidates, token);
    }

    /// <summary>Lets the player choose one of the units; none at once when there is none.</summary>
    public Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token) =>
        PickAsync(civ, candidates, (unit, list, tapped) => Place(civ, unit, list, tapped), token,
            around: () => DisplayUnitsSystem?.TempHide() ?? Handle.None, beforeRelease: DestroyMarkers);

    /// <summary>Developer hook: a unit pick for the inspected civilisation, logged.</summary>
    public void Test(UnitType? type) => RunTest("Unit pick", civ => PickUnitAsync(civ, type, CancellationToken.None));

    /// <inheritdoc />
    protected override void OnDestroy() => DestroyMarkers();

    private void Place(CivController civ, UnitId unit, DisposablesList list, Action tapped)
    {
        if (UnitIndicator is not { } template || HexGrid is not { } grid || Owner.Instantiate(template).GetComponent<UnitIndicator>() is not { } marker)
        {
            return;
        }

        marker.Initialize(unit, civ, unit.Type, grid);
        marker.Clicked = _ => tapped();
        _markers.Add(marker);
        // The city marker under the unit would show through its pennant.
        if (civ.UnitState.Units.TryGetValue(unit, out var hex) && Zones is { } zones && zones.TryGetCityIndicator(hex, civ, out var city))
        {
            list.Add(city.GetHideHandle());
        }
    }

    private void DestroyMarkers()
    {
        foreach (var marker in _markers)
        {
            if (marker.Owner.IsAlive())
            {
                marker.Owner.Destroy();
            }
        }

        _markers.Clear();
    }
}
