using HexCrowns.MapView.Modes;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>The view mode of a HUD side panel: current while the panel is out; a tap on the bare map closes it.</summary>
public sealed class HudPanelViewMode : PanelViewMode
{
}
