using HexCrowns.MapView.Units;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>Hands a unit bought in the HUD's unit rows to the map's unit mode, which charges its price and lets
/// the player put it on the map.</summary>
public sealed class MapUnitPlacement(UnitViewMode mode) : IUnitPlacementStarter
{
    private readonly UnitViewMode _mode = mode ?? throw new ArgumentNullException(nameof(mode));

    /// <inheritdoc />
    public bool IsPlacing => _mode.InState;

    /// <inheritdoc />
    public Task<bool> PlaceAsync(UnitType type, CancellationToken token) => _mode.PlaceAsync(type, token);
}
