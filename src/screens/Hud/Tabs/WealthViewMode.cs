namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>The view mode of the spending panel: the map dims around the inspected civilisation's land, and the
/// lighting moves with the inspection to another civilisation's land.</summary>
public sealed class WealthViewMode : HudPanelViewMode
{
}
