namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>The mode of a purchase row, forced by the map's modes and the card popup.</summary>
public enum DisplayViewMode
{
    /// <summary>Prices and availability as the rules say.</summary>
    Normal = 0,

    /// <summary>Nothing in the row can be bought.</summary>
    ForceDisable = 1,

    /// <summary>The next purchase of the row costs nothing and is made without paying.</summary>
    ForceFree = 2,
}
