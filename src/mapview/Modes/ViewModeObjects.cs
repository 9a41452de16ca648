namespace HexCrowns.MapView.Modes;

/// <summary>The view modes of a gameplay scene and what they show with.</summary>
/// <param name="Machine">The machine holding the modes.</param>
/// <param name="Expand">The expansion mode.</param>
/// <param name="ExpandHighlight">The dimming of the map while the expansion mode is open.</param>
/// <param name="Popup">The price popup of the purchase markers.</param>
/// <param name="Shortcuts">The keyboard entry, none without a keyboard.</param>
public sealed record ViewModeObjects(
    ViewModeStateMachine Machine,
    ExpandViewMode Expand,
    StateHighlight ExpandHighlight,
    Purchase.PopupHexInfoAtBuy Popup,
    ViewModeShortcuts? Shortcuts)
{
    /// <summary>The yield view.</summary>
    public required YieldViewMode Yield { get; init; }

    /// <summary>The power view: the heat map and the dispute pies.</summary>
    public required PowerViewMode Power { get; init; }

    /// <summary>The power view with each hex's power written on it.</summary>
    public required CombinedPowerMode CombinedPower { get; init; }
}
