using HexCrowns.Game;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView;

/// <summary>Lights the map for the game control once the map view exists; until then nothing is lit.</summary>
public sealed class MapLightsRelay : IMapLights
{
    /// <summary>The lights that do the work, or null.</summary>
    public IMapLights? Target { get; set; }

    /// <inheritdoc />
    public IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes) =>
        Target?.CreateTempMasks(hexes) ?? NoMapLights.Instance.CreateTempMasks(hexes);
}
