using HexCrowns.Model.HexGrid;

namespace HexCrowns.Game;

/// <summary>The map's spotlights: hexes lit on both spotlight layers while a handle is held.</summary>
public interface IMapLights
{
    /// <summary>Lights the given hexes (as they are at the call); disposing the handle puts them out.</summary>
    IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes);
}

/// <summary>No map to light: handles that do nothing.</summary>
public sealed class NoMapLights : IMapLights
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static NoMapLights Instance { get; } = new();

    /// <inheritdoc />
    public IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes) => Foundation.Handle.None;
}
