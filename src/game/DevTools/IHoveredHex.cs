using HexCrowns.Model.HexGrid;

namespace HexCrowns.Game.DevTools;

/// <summary>The map hex under the pointer.</summary>
public interface IHoveredHex
{
    /// <summary>The hex of the level's map under the pointer; false off the map or without a pointer.</summary>
    bool TryGetHoveredHex(out Hex hex);
}
