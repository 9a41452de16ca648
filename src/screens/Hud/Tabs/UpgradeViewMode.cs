using HexCrowns.Foundation;
using HexCrowns.MapView.Terrain;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>The view mode of the upgrade panel: beside the dimming and the lit land it shows the terrain of every
/// owned hex, since the tech lines raise the yields of terrains. The lighting stays on the civilisation the mode
/// was entered with when another one is inspected meanwhile.</summary>
public sealed class UpgradeViewMode : HudPanelViewMode
{
    /// <summary>The terrain icons.</summary>
    public HexTypeDisplaySystem? HexTypeDisplaySystem { get; set; }

    /// <inheritdoc />
    protected override bool RelightsOnInspect => false;

    /// <inheritdoc />
    protected override void AddToDisplay(DisposablesList display, CivController civ)
    {
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(civ);
        if (HexTypeDisplaySystem is { } terrain)
        {
            display.Add(terrain.GetIndicatorHandles(civ.HexState.OwnedHexes));
        }
    }
}
